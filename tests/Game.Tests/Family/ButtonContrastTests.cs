// Every label on a button of the account panel, the parental gate and the parents' area stands out from the
// button's face by at least 4.5:1, the contrast asked of normal text: grown-ups read these.
using Engine;
using Engine.UI;
using Game.Tests.Overlay;
using Lumivo.Family;

namespace Game.Tests.Family;

/// <summary>
/// The collection hands the shared PortalRun to the constructor and keeps its test classes from
/// running in parallel with one another.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class ButtonContrastTests(PortalRun run)
{
    [Fact]
    public void Every_button_label_is_at_least_4_5_to_1_against_its_button()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        ParentalGate.Ask(home.World, () => { });
        home.World.FindFirst<ParentsArea>()!.OpenPanel();
        home.Host.Step();

        // Records which sprites were really measured, so the test cannot pass merely because no
        // labelled button was found.
        var checkedSprites = new HashSet<string>();
        var low = new List<string>();
        foreach (var button in home.World.FindAll<Button>(includeInactive: true))
        {
            var image = button.SceneObject.GetComponent<Image>();
            if (image?.sprite is not { } sprite)
                continue;
            var rect = sprite.rect;
            // The face is the sprite's centre pixel times the image's tint, as the label sits over
            // the middle of the button.
            var face = Multiply(sprite.texture.GetPixel(rect.x + rect.width / 2, rect.y + rect.height / 2), image.color);
            var labels = new List<Text>();
            button.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
            foreach (var label in labels.Where(l => l.text.Trim().Length > 0))
            {
                checkedSprites.Add(sprite.name);
                double ratio = Contrast(face, label.color);
                if (ratio < 4.5)
                    low.Add($"{button.SceneObject.Name} \"{label.text}\" on {sprite.name}: {ratio:0.00}:1");
            }
        }
        Assert.Contains(checkedSprites, s => s.Contains("button_green", StringComparison.Ordinal));
        Assert.Contains(checkedSprites, s => s.Contains("button_orange", StringComparison.Ordinal));
        Assert.Empty(low);
    }

    /// <summary>
    /// Brings byte channels from 0..255 to 0..1 before tinting; the result is made opaque.
    /// </summary>
    private static Color Multiply(Color32 pixel, Color tint) => new(pixel.r / 255f * tint.r, pixel.g / 255f * tint.g, pixel.b / 255f * tint.b, 1f);

    /// <summary>
    /// The larger luminance goes on top, so the order of the arguments does not matter. Black on
    /// white gives (1 + 0.05) / (0 + 0.05) = 21, equal colours give 1.
    /// </summary>
    private static double Contrast(Color x, Color y)
    {
        double a = Luminance(x), b = Luminance(y);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each channel is made linear, then weighted. The
    /// weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }
}
