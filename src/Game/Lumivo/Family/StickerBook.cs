// The sticker book on the home scene: a round book button at the bottom left opens a page of every object
// the game of the content language can summon, the current child's found ones as their pictures and the
// others as empty places, in the content's order. Tapping a sticker says the object's name (its voice clip,
// at the parents' voices volume). The page has no text, no count and no score; the big back button closes it.
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Lumivo.Family;

public sealed class StickerBook : Component
{
    /// <summary>Above the home scene's buttons, the children's pictures and the account overlay (100), below the parents' area.</summary>
    public const int PageOrder = 120;

    public const float ButtonSize = 120f;
    private const float Margin = 20f;

    private SceneObject? buttonCanvas;
    private SceneObject? page;
    private AudioSource? voice;
    private Vector2 laidOutFor;

    /// <summary>The book button on the home scene.</summary>
    public Button? OpenButton { get; private set; }

    /// <summary>The open page, if any.</summary>
    public SceneObject? Page => page is { IsDestroyed: false } ? page : null;

    /// <summary>The stickers of the open page by their drawing's name, found or not (an empty place has no button).</summary>
    public Dictionary<string, SceneObject> Places { get; } = new(StringComparer.Ordinal);

    /// <summary>The clip the last tapped sticker said.</summary>
    public AudioClip? LastSaid { get; private set; }

    protected override void OnCreate()
    {
        buttonCanvas = FamilyUi.Canvas("Sticker Book Button", 50);
        buttonCanvas.Transform.SetParent(Transform, false);
        var o = FamilyUi.Node("Book", buttonCanvas, Vector2.Zero, Vector2.Zero, new Vector2(ButtonSize, ButtonSize), new Vector2(Margin, Margin));
        var image = FamilyUi.Box(o, Color.White, raycast: true);
        image.sprite = World.Assets.Load<Engine.Sprite>("sprites/ui/button_book.png");
        OpenButton = o.AddComponent<Button>();
        OpenButton.onClick.AddListener(Toggle);
        voice = SceneObject.AddComponent<AudioSource>();
    }

    public void Toggle()
    {
        if (Page != null)
            Close();
        else
            Open();
    }

    public void Open()
    {
        if (Page != null)
            return;
        var keeper = ProgressKeeper.Of(World);
        var found = keeper?.Book.Stickers ?? new SortedSet<string>(StringComparer.Ordinal);
        var stickers = StickersOf(FamilyLanguage.Current(World));
        page = FamilyUi.Canvas("Sticker Book", PageOrder);
        page.Transform.SetParent(Transform, false);
        var canvas = page.GetComponent<Canvas>()!;
        laidOutFor = canvas.Size;
        FamilyUi.Box(FamilyUi.Fill("Backdrop", page), new Color(0.05f, 0.06f, 0.1f, 0.55f), raycast: true);
        var card = FamilyUi.Fill("Card", page, 16f);
        FamilyUi.Box(card, FamilyUi.Paper, "sprites/ui/panel.png", raycast: true);
        var top = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        var back = FamilyUi.Node("Back", card, topRight, topRight, new Vector2(96, 96), new Vector2(-20, -20));
        FamilyUi.Box(back, Color.White, raycast: true).sprite = World.Assets.Load<Engine.Sprite>("sprites/ui/button_back.png");
        back.AddComponent<Button>().onClick.AddListener(Close);

        // The grid takes the room beside the back button (and as much on the other side, to stand in the
        // middle), or under it on an upright screen: whichever gives the larger cells that fit every sticker.
        var beside = Grid(stickers.Count, canvas.Size - new Vector2(2 * 16 + 2 * 136, 2 * 16 + 48));
        var under = Grid(stickers.Count, canvas.Size - new Vector2(2 * 16 + 48, 2 * 16 + 136 + 24));
        bool below = under.Cell > beside.Cell;
        var (columns, cell) = below ? under : beside;
        var grid = FamilyUi.Node("Stickers", card, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(columns * cell, MathF.Ceiling(stickers.Count / (float)columns) * cell), new Vector2(0, below ? -136 : -24));
        Places.Clear();
        for (int i = 0; i < stickers.Count; i++)
        {
            var (name, clip) = stickers[i];
            var at = new Vector2(i % columns * cell, -(i / columns) * cell);
            var place = FamilyUi.Node("Sticker " + name, grid, top, top, new Vector2(cell, cell), at);
            Places[name] = place;
            var frame = FamilyUi.Fill("Place", place, cell * 0.05f);
            if (!found.Contains(name))
            {
                FamilyUi.Box(frame, new Color(0.86f, 0.84f, 0.78f, 1f), "sprites/ui/panel.png");
                continue;
            }
            FamilyUi.Box(frame, Color.White, "sprites/ui/panel.png", raycast: true);
            var picture = FamilyUi.Box(FamilyUi.Fill("Picture", frame, cell * 0.06f), Color.White);
            picture.sprite = FamilyUi.ObjectSprite(World, name);
            picture.preserveAspect = true;
            frame.AddComponent<Button>().onClick.AddListener(() => Say(clip));
        }
        Log.Info($"Sticker book opened: {found.Count} sticker(s)");
    }

    // A new window shape (F11, a turned tablet) lays the page out again.
    protected override void OnUpdate()
    {
        if (Page != null && page!.GetComponent<Canvas>()!.Size != laidOutFor)
        {
            Close();
            Open();
        }
    }

    public void Close()
    {
        if (page != null && !page.IsDestroyed)
            World.Destroy(page);
        page = null;
        Places.Clear();
    }

    private void Say(AudioClip? clip)
    {
        if (clip == null || voice == null)
            return;
        LastSaid = clip;
        voice.Stop();
        voice.clip = clip;
        voice.volume = FamilyOptions.Of(World).Volume(VolumeChannel.Voices);
        voice.Play();
    }

    /// <summary>Columns and cell size (canvas units) of the largest square cells that put <paramref name="count"/> in <paramref name="room"/>.</summary>
    public static (int Columns, float Cell) Grid(int count, Vector2 room)
    {
        int bestColumns = 1;
        float best = 0f;
        for (int c = 1; c <= Math.Max(1, count); c++)
        {
            int rows = (count + c - 1) / c;
            float cell = MathF.Min(room.X / c, room.Y / Math.Max(1, rows));
            if (cell > best)
            {
                best = cell;
                bestColumns = c;
            }
        }
        return (bestColumns, MathF.Floor(best));
    }

    /// <summary>Every drawing the language's game can summon, once each, in the content's order, with its spoken name.</summary>
    public List<(string Name, AudioClip? Clip)> StickersOf(string language)
    {
        var list = new List<(string, AudioClip?)>();
        try
        {
            var config = World.Assets.Load<GameConfigSO>(string.Format(CultureInfo.InvariantCulture, "game/{0}/GameConfig.json", language));
            foreach (var o in config.objects)
            {
                var name = GameFamily.StickerOf(o);
                if (name != null && !list.Exists(s => s.Item1 == name))
                    list.Add((name, o.summonedSound));
            }
        }
        catch (Engine.Content.ContentException e)
        {
            Log.Warning($"The sticker book cannot list the objects of '{language}': {e.Message}");
        }
        return list;
    }
}
