// Who plays: with two or more child profiles the home scene opens on the children's pictures, large, and the
// child taps its own (one tap) before it can play; the current child's picture then sits beside the book
// button, and tapping it shows the pictures again. With one profile there is nothing of this on screen.
// With one-switch play on (for the child who played last) a ring goes from picture to picture at the
// parents' pace and the switch (Space or Enter, on its release, so the same press does not also play)
// picks the ringed child.
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Lumivo.Family;

public sealed class ProfilePicker : Component
{
    /// <summary>Above the home scene's buttons, below the parents' button (60), which stays a grown-up's way in.</summary>
    public const int PickerOrder = 55;

    private const string PlateSprite = "sprites/ui/plate.png";

    private SceneObject? chooser;
    private SceneObject? badgeCanvas;
    private Vector2 laidOutFor;
    private SceneObject? ring;
    private int ringed;
    private float ringTime;
    private bool armed;

    /// <summary>The open pictures, if any.</summary>
    public SceneObject? Chooser => chooser is { IsDestroyed: false } ? chooser : null;

    /// <summary>The current child's picture beside the book button (two or more profiles).</summary>
    public Button? Badge { get; private set; }

    /// <summary>Each child's picture in the open chooser, by profile number.</summary>
    public Dictionary<int, Button> Pictures { get; } = new();

    protected override void OnStart()
    {
        ChildProfiles.Of(World).Changed += Refresh;
        Refresh();
        if (ChildProfiles.Of(World).All.Count >= 2)
            Show();
    }

    protected override void OnDestroy() => ChildProfiles.Of(World).Changed -= Refresh;

    /// <summary>The profile number the one-switch ring is on, or 0 without one-switch play.</summary>
    public int Ringed => ring != null && Chooser != null ? ringed : 0;

    protected override void OnUpdate()
    {
        // A new window shape (F11, a turned tablet) lays the pictures out again.
        if (Chooser != null && chooser!.GetComponent<Canvas>()!.Size != laidOutFor)
            Show();
        if (Chooser == null || ring == null)
            return;
        var input = World.Input;
        if (OneSwitch.SwitchPressed(input))
            armed = true;
        if (armed && !OneSwitch.SwitchHeld(input))
        {
            armed = false;
            Pick(ringed);
            return;
        }
        ringTime += World.Clock.DeltaTime;
        if (ringTime >= FamilyOptions.Of(World).SwitchPace)
        {
            ringTime = 0f;
            var numbers = new List<int>(Pictures.Keys);
            numbers.Sort();
            ringed = numbers[(numbers.IndexOf(ringed) + 1) % numbers.Count];
            PlaceRing();
        }
    }

    private void PlaceRing()
    {
        if (ring == null || !Pictures.TryGetValue(ringed, out var button))
            return;
        ring.Transform.SetParent(button.Transform, false);
    }

    /// <summary>The badge follows the profiles (made or removed in the parents' area, or another child chosen).</summary>
    public void Refresh()
    {
        if (badgeCanvas != null && !badgeCanvas.IsDestroyed)
            World.Destroy(badgeCanvas);
        badgeCanvas = null;
        Badge = null;
        var profiles = ChildProfiles.Of(World);
        if (profiles.All.Count < 2)
        {
            Hide();
            return;
        }
        badgeCanvas = FamilyUi.Canvas("Child Badge", 50);
        badgeCanvas.Transform.SetParent(Transform, false);
        var o = FamilyUi.Node("Child", badgeCanvas, Vector2.Zero, Vector2.Zero, new Vector2(StickerBook.ButtonSize, StickerBook.ButtonSize), new Vector2(20 + StickerBook.ButtonSize + 16, 20));
        Badge = Picture(o, profiles.CurrentProfile, current: true);
        Badge.onClick.AddListener(Show);
    }

    public void Show()
    {
        Hide();
        var profiles = ChildProfiles.Of(World);
        if (profiles.All.Count < 2)
            return;
        chooser = FamilyUi.Canvas("Who Plays", PickerOrder);
        chooser.Transform.SetParent(Transform, false);
        var size = chooser.GetComponent<Canvas>()!.Size;
        laidOutFor = size;
        FamilyUi.Box(FamilyUi.Fill("Backdrop", chooser), new Color(0.05f, 0.06f, 0.1f, 0.6f), raycast: true);
        int n = profiles.All.Count;
        // In a row on a wide screen, two by two on an upright one: whichever gives the larger pictures.
        float gap = 32f;
        float row = MathF.Min((size.X - 80 - (n - 1) * gap) / n, size.Y - 260);
        float square = MathF.Min((size.X - 80 - gap) / 2, (size.Y - 260 - gap) / 2);
        bool twoByTwo = n > 2 && square > row;
        float side = MathF.Min(320f, twoByTwo ? square : row);
        int columns = twoByTwo ? 2 : n;
        int rows = (n + columns - 1) / columns;
        var centre = new Vector2(0.5f, 0.5f);
        var all = FamilyUi.Node("Pictures", chooser, centre, centre, new Vector2(columns * side + (columns - 1) * gap, rows * (side + 44) + (rows - 1) * gap), Vector2.Zero);
        var top = new Vector2(0f, 1f);
        Pictures.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = profiles.All[i];
            var at = new Vector2(i % columns * (side + gap), -(i / columns) * (side + 44 + gap));
            var o = FamilyUi.Node(string.Create(CultureInfo.InvariantCulture, $"Child {p.Number}"), all, top, top, new Vector2(side, side), at);
            var button = Picture(o, p, p.Number == profiles.Current);
            int number = p.Number;
            button.onClick.AddListener(() => Pick(number));
            Pictures[number] = button;
            // The name is for the grown-ups around; the child goes by the picture.
            FamilyUi.Label(FamilyUi.Node("Name", o, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(side + gap, 40), new Vector2(0, -4)), p.Name, 26, Color.White, TextAnchor.MiddleCenter, bold: true);
        }
        ring = null;
        armed = false;
        if (FamilyOptions.Of(World).OneSwitch)
        {
            ringed = profiles.Current;
            ringTime = 0f;
            var first = Pictures[ringed].SceneObject;
            ring = FamilyUi.Node("Switch Ring", first, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * 1.16f, side * 1.16f), Vector2.Zero);
            FamilyUi.Box(ring, Color.White).sprite = World.Assets.Load<Engine.Sprite>(OneSwitch.RingSprite);
        }
    }

    public void Hide()
    {
        ring = null;
        if (chooser != null && !chooser.IsDestroyed)
            World.Destroy(chooser);
        chooser = null;
        Pictures.Clear();
    }

    /// <summary>The child with profile <paramref name="number"/> plays now.</summary>
    public void Pick(int number)
    {
        FamilyServices.SelectProfile(World, number);
        Hide();
        Refresh();
    }

    /// <summary>A round white plate with the profile's drawing on it; the current child's plate is ringed.</summary>
    private Button Picture(SceneObject o, ChildProfile p, bool current)
    {
        var plate = FamilyUi.Box(o, current ? new Color(1f, 0.82f, 0.25f, 1f) : Color.White, raycast: true);
        plate.sprite = World.Assets.Load<Engine.Sprite>(PlateSprite);
        var inner = FamilyUi.Fill("Plate", o, o.GetComponent<RectTransform>()!.sizeDelta.X * 0.09f);
        FamilyUi.Box(inner, Color.White).sprite = World.Assets.Load<Engine.Sprite>(PlateSprite);
        var picture = FamilyUi.Box(FamilyUi.Fill("Picture", inner, o.GetComponent<RectTransform>()!.sizeDelta.X * 0.12f), Color.White);
        picture.sprite = FamilyUi.ObjectSprite(World, p.Picture);
        picture.preserveAspect = true;
        return o.AddComponent<Button>();
    }
}
