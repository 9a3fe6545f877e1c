// The parents' page of the children, behind the parents' gate (opened from the parents' area): a row per
// child with its picture (tap to choose another drawing), its name in a field with "Rename", and "Remove";
// under them a row to add a child while there are fewer than four. A name that will not do is said in the
// panel's message line. Removing asks first, then deletes the child's book and options on this computer,
// and says that its copy in the portal's save slot stays there.
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Lumivo.Family;

/// <summary>
/// Draws the children's page from the stored profiles and turns its buttons into changes of them.
/// Open builds the page, and a successful change goes through Changed, which builds it anew and
/// then raises ProfilesChanged, so what is shown follows the store. A refused name goes to Say
/// instead, which leaves the page standing. The picture chooser and the removal's question share
/// one overlay, a second canvas beside the page, so opening one closes the other. The picture for
/// the next child is kept here between builds until a child is added.
/// </summary>
public sealed class ChildrenPanel : Component
{
    /// <summary>Above the parents' area.</summary>
    public const int Order = ParentsArea.PanelOrder + 10;

    /// <summary>
    /// A row is 72 high, which leaves a gap of 12 to the next.
    /// </summary>
    private const float RowHeight = 84f;

    private SceneObject? page;
    private SceneObject? overlay;
    private Text? message;
    private string newPicture = ChildProfiles.DefaultPicture;
    /// <summary>
    /// True once a parent picked the new child's drawing by hand; Build then leaves that choice
    /// alone, even when another child has the same one.
    /// </summary>
    private bool pictureChosen;

    /// <summary>Raised after a child was added, renamed, given another picture or removed.</summary>
    public event Action? ProfilesChanged;

    /// <summary>
    /// Null also when the page was destroyed from elsewhere, as the field alone would still hold
    /// the dead object.
    /// </summary>
    public SceneObject? Page => page is { IsDestroyed: false } ? page : null;

    /// <summary>The picture chooser or the removal's question, when one is open.</summary>
    public SceneObject? Overlay => overlay is { IsDestroyed: false } ? overlay : null;

    /// <summary>What the message line says now.</summary>
    public string Message => message?.text ?? string.Empty;

    public void Open()
    {
        Build(string.Empty);
        Log.Info("Parents' children page opened");
    }

    /// <summary>
    /// The overlay hangs under this component's object and not under the page, so destroying the
    /// page would leave it on screen; it has to be closed by itself. Calling this with nothing open
    /// does no harm. ProfilesChanged is not raised here.
    /// </summary>
    public void Close()
    {
        CloseOverlay();
        if (page != null && !page.IsDestroyed)
            World.Destroy(page);
        page = null;
    }

    /// <summary>
    /// Loaded anew at each call, so a language changed since the last build shows at the next one.
    /// </summary>
    private TextTable Texts() => TextTable.Load(World.Assets.Root, FamilyLanguage.Current(World));

    /// <summary>
    /// Replaces the whole page, an open overlay included. The name fields are filled from the
    /// stored profiles again. The text given here is shown as it is, whereas Say takes a key.
    /// </summary>
    private void Build(string said)
    {
        Close();
        var t = Texts();
        var profiles = ChildProfiles.Of(World);
        page = FamilyUi.Canvas("Children", Order);
        page.Transform.SetParent(Transform, false);
        var size = page.GetComponent<Canvas>()!.Size;
        FamilyUi.Box(FamilyUi.Fill("Backdrop", page), new Color(0.05f, 0.06f, 0.1f, 0.6f), raycast: true);
        var centre = new Vector2(0.5f, 0.5f);
        // 100 for the title, the rows, and 90 at the foot for the message line, which reaches up
        // to 16 + 72 = 88. With four children at most that is 100 + 5 * 84 + 90 = 610.
        float height = 100 + (ChildProfiles.Most + 1) * RowHeight + 90;
        var card = FamilyUi.Node("Card", page, centre, centre, new Vector2(760, height), Vector2.Zero);
        // Shrinks the card to keep 16 free on each side, but never enlarges it: a canvas of 800 x
        // 480 gives min(768 / 760, 448 / 610), about 0.73, and one of 1280 x 720 stays at 1.
        float scale = MathF.Min(1f, MathF.Min((size.X - 32) / 760f, (size.Y - 32) / height));
        card.Transform.LocalScale = new Vector3(scale, scale, 1f);
        FamilyUi.Box(card, FamilyUi.Paper, "sprites/ui/panel.png", raycast: true);
        var top = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        FamilyUi.Label(FamilyUi.Node("Title", card, top, top, new Vector2(460, 60), new Vector2(32, -20)), t["parents.children"], 34, FamilyUi.Ink, TextAnchor.MiddleLeft, bold: true);
        FamilyUi.Button(card, "Done", topRight, topRight, new Vector2(180, 60), new Vector2(-28, -20), t["parents.close"], 26, Done, "sprites/ui/button_orange.png");

        // Offsets run down from the card's top edge, so they are negative: -100 for the first row,
        // -184 for the second.
        float y = -100;
        foreach (var p in profiles.All)
        {
            Row(card, t, p, profiles.All.Count > 1, new Vector2(32, y));
            y -= RowHeight;
        }
        if (profiles.All.Count < ChildProfiles.Most)
        {
            // A new child starts with a drawing no other child has, so the pictures tell them apart.
            if (!pictureChosen && profiles.All.Any(p => p.Picture == newPicture))
                newPicture = FreePicture(profiles) ?? newPicture;
            AddRow(card, t, new Vector2(32, y));
        }
        var line = FamilyUi.Node("Message", card, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(700, 72), new Vector2(32, 16));
        message = FamilyUi.Label(line, said, 21, new Color(0.62f, 0.16f, 0.1f, 1f), TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Unlike Close, this tells the listeners too, even when nothing was changed, so they hear that
    /// the parent has left the page.
    /// </summary>
    private void Done()
    {
        Close();
        ProfilesChanged?.Invoke();
    }

    /// <summary>
    /// Places run from the row's left edge: picture 0 to 72, name 88 to 388, "Rename" 406 to 556,
    /// "Remove" 564 to 700. The listeners keep the child's number and look the profile up again
    /// when clicked.
    /// </summary>
    private void Row(SceneObject card, TextTable t, ChildProfile p, bool removable, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node(string.Create(CultureInfo.InvariantCulture, $"Child {p.Number}"), card, top, top, new Vector2(700, 72), at);
        PictureButton(row, p.Picture, () => ChoosePicture(picture => SetPicture(p.Number, picture)));
        var field = Field(row, p.Name, t["parents.children.namePlaceholder"]);
        // The field is read at the click, so the name passed on is the one typed by then.
        FamilyUi.Button(row, "Rename", top, top, new Vector2(150, 64), new Vector2(406, -4), t["parents.children.rename"], 22, () => Rename(p.Number, field.text));
        // The only child gets no "Remove", so the page offers no way to empty the list; AskRemove
        // itself does not check this.
        if (removable)
            FamilyUi.Button(row, "Remove", top, top, new Vector2(136, 64), new Vector2(564, -4), t["parents.children.remove"], 22, () => AskRemove(p.Number), "sprites/ui/button_orange.png");
    }

    private void AddRow(SceneObject card, TextTable t, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node("New Child", card, top, top, new Vector2(700, 72), at);
        // Nothing is stored yet: the choice waits in newPicture until "Add", and the page is built
        // again only to show it.
        PictureButton(row, newPicture, () => ChoosePicture(picture =>
        {
            newPicture = picture;
            pictureChosen = true;
            Build(string.Empty);
        }));
        var field = Field(row, string.Empty, t["parents.children.namePlaceholder"]);
        FamilyUi.Button(row, "Add", top, top, new Vector2(294, 64), new Vector2(406, -4), t["parents.children.add"], 22, () => Add(field.text), "sprites/ui/button_green.png");
    }

    private void PictureButton(SceneObject row, string picture, Action click)
    {
        var top = new Vector2(0f, 1f);
        var o = FamilyUi.Node("Picture", row, top, top, new Vector2(72, 72), Vector2.Zero);
        FamilyUi.Box(o, Color.White, "sprites/ui/button.png", raycast: true);
        var image = FamilyUi.Box(FamilyUi.Fill("Drawing", o, 8f), Color.White);
        image.sprite = FamilyUi.ObjectSprite(World, picture);
        image.preserveAspect = true;
        o.AddComponent<Button>().onClick.AddListener(click);
    }

    /// <summary>
    /// Returns the field so that the row's button can read its text later.
    /// </summary>
    private InputField Field(SceneObject row, string text, string placeholder)
    {
        var top = new Vector2(0f, 1f);
        var o = FamilyUi.Node("Name", row, top, top, new Vector2(300, 64), new Vector2(88, -4));
        FamilyUi.Box(o, Color.White, "sprites/ui/input_field.png", raycast: true);
        var shown = FamilyUi.Label(FamilyUi.Fill("Text", o, 14f), text, 24, FamilyUi.Ink, TextAnchor.MiddleLeft);
        var hint = FamilyUi.Label(FamilyUi.Fill("Placeholder", o, 14f), placeholder, 22, FamilyUi.Muted, TextAnchor.MiddleLeft);
        var field = o.AddComponent<InputField>();
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = ChildProfiles.NameMost;
        field.text = text;
        return field;
    }

    /// <summary>Adds a child with the typed name and the chosen picture, or says why not.</summary>
    public void Add(string typed)
    {
        var made = ChildProfiles.Of(World).Add(typed, newPicture, out var refusal);
        if (made == null)
        {
            Say(refusal!);
            return;
        }
        // Reset before Changed builds the page, so that the next "add" row looks for a free
        // drawing again. After a refusal the chosen picture stays.
        newPicture = ChildProfiles.DefaultPicture;
        pictureChosen = false;
        Log.Info($"Child profile {made.Number} added");
        Changed(string.Empty);
    }

    /// <summary>
    /// On success the page is built again and shows the name as the profile holds it; on refusal
    /// the field keeps the typed one.
    /// </summary>
    public void Rename(int number, string typed)
    {
        if (!ChildProfiles.Of(World).Rename(number, typed, out var refusal))
        {
            Say(refusal ?? "parents.children.nameEmpty");
            return;
        }
        Changed(string.Empty);
    }

    public void SetPicture(int number, string picture)
    {
        ChildProfiles.Of(World).SetPicture(number, picture);
        Changed(string.Empty);
    }

    /// <summary>Asks before removing: what goes (the book here) and what stays (the portal's copy).</summary>
    public void AskRemove(int number)
    {
        var profiles = ChildProfiles.Of(World);
        var p = profiles.All.FirstOrDefault(q => q.Number == number);
        // The child may be gone since its row was drawn; then no question is asked.
        if (p == null)
            return;
        var t = Texts();
        CloseOverlay();
        overlay = FamilyUi.Canvas("Remove Child", Order + 5);
        overlay.Transform.SetParent(Transform, false);
        FamilyUi.Box(FamilyUi.Fill("Backdrop", overlay), new Color(0.05f, 0.06f, 0.1f, 0.5f), raycast: true);
        var centre = new Vector2(0.5f, 0.5f);
        var card = FamilyUi.Node("Card", overlay, centre, centre, new Vector2(640, 330), Vector2.Zero);
        FamilyUi.Box(card, FamilyUi.Paper, "sprites/ui/panel.png", raycast: true);
        var top = new Vector2(0f, 1f);
        // The question's text takes the child's name as {0} and the portal's save slot as {1}.
        var question = string.Format(CultureInfo.InvariantCulture, t["parents.children.removeQuestion"], Shown(p, t), SlotOf(number));
        FamilyUi.Label(FamilyUi.Node("Question", card, top, top, new Vector2(580, 200), new Vector2(30, -24)), question, 23, FamilyUi.Ink, TextAnchor.UpperLeft);
        var bottom = new Vector2(0f, 0f);
        FamilyUi.Button(card, "Keep", bottom, bottom, new Vector2(250, 64), new Vector2(30, 26), t["parents.children.keep"], 24, CloseOverlay);
        FamilyUi.Button(card, "Confirm", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(250, 64), new Vector2(-30, 26), t["parents.children.remove"], 24, () => Remove(number), "sprites/ui/button_orange.png");
    }

    private void Remove(int number)
    {
        // Fetched before the removal, because the closing message still needs the name once the
        // profile is out of the list.
        var p = ChildProfiles.Of(World).All.FirstOrDefault(q => q.Number == number);
        CloseOverlay();
        // When the removal is refused, the question has closed but the page stays as it was and no
        // event is raised.
        if (p == null || !FamilyServices.RemoveProfile(World, number))
            return;
        var t = Texts();
        Changed(string.Format(CultureInfo.InvariantCulture, t["parents.children.removed"], Shown(p, t), SlotOf(number)));
    }

    /// <summary>
    /// The first drawing, in the sticker book's order, that no child has; null without a book or
    /// when each one is taken, and Build then keeps the picture it had.
    /// </summary>
    private string? FreePicture(ChildProfiles profiles)
    {
        var book = World.FindFirst<StickerBook>();
        if (book == null)
            return null;
        foreach (var (name, _) in book.StickersOf(FamilyLanguage.Current(World)))
        {
            if (!profiles.All.Any(p => p.Picture == name))
                return name;
        }
        return null;
    }

    private int SlotOf(int number) => ChildProfiles.Slot(FamilyAppOptions.Of(World).ProgressSlot, number);

    private static string Shown(ChildProfile p, TextTable t) => p.Name.Length > 0 ? p.Name : t["parents.children.unnamed"];

    /// <summary>The drawings to choose from: every object's of the content language, in its order.</summary>
    private void ChoosePicture(Action<string> chosen)
    {
        var book = World.FindFirst<StickerBook>();
        var names = new List<string>();
        if (book != null)
        {
            foreach (var (name, _) in book.StickersOf(FamilyLanguage.Current(World)))
                names.Add(name);
        }
        // Without a sticker book, or with an empty one, the chooser still offers one drawing.
        if (names.Count == 0)
            names.Add(ChildProfiles.DefaultPicture);
        CloseOverlay();
        overlay = FamilyUi.Canvas("Pictures", Order + 5);
        overlay.Transform.SetParent(Transform, false);
        var size = overlay.GetComponent<Canvas>()!.Size;
        FamilyUi.Box(FamilyUi.Fill("Backdrop", overlay), new Color(0.05f, 0.06f, 0.1f, 0.5f), raycast: true);
        var card = FamilyUi.Fill("Card", overlay, 24f);
        FamilyUi.Box(card, FamilyUi.Paper, "sprites/ui/panel.png", raycast: true);
        // Takes off the card's margin of 24 on both sides and 48 more within it: 1280 x 720 leaves
        // 1184 x 624 for the grid.
        var (columns, cell) = StickerBook.Grid(names.Count, size - new Vector2(2 * 24 + 48, 2 * 24 + 48));
        var centre = new Vector2(0.5f, 0.5f);
        // Rounded up so that a part-filled last row counts: 10 drawings in 4 columns need 3 rows.
        var grid = FamilyUi.Node("Grid", card, centre, centre, new Vector2(columns * cell, MathF.Ceiling(names.Count / (float)columns) * cell), Vector2.Zero);
        var top = new Vector2(0f, 1f);
        for (int i = 0; i < names.Count; i++)
        {
            // A variable of its own for each pass, so each button's listener keeps its own
            // drawing.
            var name = names[i];
            // Fills row by row from the top left: with 4 columns, number 6 lands in column 2 of
            // row 1, at (2 * cell, -cell).
            var o = FamilyUi.Node(name, grid, top, top, new Vector2(cell, cell), new Vector2(i % columns * cell, -(i / columns) * cell));
            var frame = FamilyUi.Fill("Frame", o, cell * 0.05f);
            FamilyUi.Box(frame, Color.White, "sprites/ui/button.png", raycast: true);
            var image = FamilyUi.Box(FamilyUi.Fill("Drawing", frame, cell * 0.08f), Color.White);
            image.sprite = FamilyUi.ObjectSprite(World, name);
            image.preserveAspect = true;
            frame.AddComponent<Button>().onClick.AddListener(() =>
            {
                // Closed before the callback, which builds the page again.
                CloseOverlay();
                chosen(name);
            });
        }
    }

    private void CloseOverlay()
    {
        if (overlay != null && !overlay.IsDestroyed)
            World.Destroy(overlay);
        overlay = null;
    }

    /// <summary>Says why in the message line, keeping what was typed.</summary>
    private void Say(string key)
    {
        if (message != null)
            message.text = Texts()[key];
        // Logs the reason's key and not the name that was typed.
        Log.Info($"Parents' children page: {key}");
    }

    /// <summary>
    /// The page is built before the event, so listeners find it already showing the change.
    /// </summary>
    private void Changed(string said)
    {
        Build(said);
        ProfilesChanged?.Invoke();
    }
}
