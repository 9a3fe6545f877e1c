/*
 * Drives the DemoInput scene in a real window with simulated pointer, keys and text, then checks
 * the captured pictures. Each test does its scene work inside window.Run and returns pictures,
 * rectangles and texts, which are asserted afterwards. Input only takes effect when frames run, so
 * each change of input is followed by RunFrames. Pictures are compared with stored references, and
 * single pixels, pixel counts and the draw list then pin down what a reference alone would not
 * explain.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using GameInputController;
using Support;

namespace Engine.Raylib.Tests;

/// <summary>The input demo in a real window: the how-to, then a drag on the touch handle and a filled form.</summary>
[Collection("Window")]
public sealed class DemoInputWindowTests
{
    /// <summary>
    /// In screen pixels of a 1280 × 720 window, with y growing downwards; the drag and the arrow
    /// checks are both offsets from this point.
    /// </summary>
    private static readonly Vector2 HandlePoint = new(300, 420);
    private static readonly Color32 ArrowYellow = new(0xFF, 0xD2, 0x3F, 255);

    private readonly WindowFixture window;

    public DemoInputWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// Press and release each get a frame of their own; set both before one frame and the press
    /// would be overwritten unseen.
    /// </summary>
    private static void Click(RaylibHost host, Vector2 at)
    {
        host.World.Input.SetPointer(at, true);
        host.RunFrames(1);
        host.World.Input.SetPointer(at, false);
        host.RunFrames(1);
    }

    /// <summary>
    /// The object must exist, or this throws. Read it only after a frame has run in the loaded
    /// scene, so that the layout is there to read.
    /// </summary>
    private static ScreenRect RectOf(RaylibHost host, string path) => host.World.FindObject(path)!.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void The_handle_arrow_turns_towards_a_drag_and_the_form_shows_the_name_and_a_masked_password()
    {
        var (howTo, shot, user, password, drawn) = window.Run(host =>
        {
            // The fixture's window is shared by the collection, and the fixed points and reference
            // pictures hold for this size only.
            if (Raylib_cs.Raylib.GetScreenWidth() != 1280 || Raylib_cs.Raylib.GetScreenHeight() != 720)
                Raylib_cs.Raylib.SetWindowSize(1280, 720);
            host.World.Input.SetPointer(new Vector2(640, 700), false);
            host.LoadScene("DemoInput");
            host.RunFrames(60);
            var howToShot = host.CaptureFrame();
            Png.Save(window.Artifact("demo-input-howto.png"), howToShot.RawPixels, howToShot.Width, howToShot.Height);
            // Waits for the how-to to go by itself, as it covers the stage; the limit of 400
            // frames keeps a how-to that stays from hanging the run.
            for (int i = 0; i < 400 && host.World.FindFirst<HowTo>() != null; i++)
                host.RunFrames(1);

            // Typed text carries no target, so the field is clicked first, and a frame runs before
            // the next click moves on to the other field.
            Click(host, RectOf(host, "Form/Panel/User").Center);
            host.World.Input.AddText("Šárka Nováková");
            host.RunFrames(1);
            Click(host, RectOf(host, "Form/Panel/Password").Center);
            host.World.Input.AddText("tajné heslo");
            host.RunFrames(1);
            // Enter sends the form, which brings up the greeting checked below.
            host.World.Input.SetKey(Key.Enter, true);
            host.RunFrames(1);
            host.World.Input.SetKey(Key.Enter, false);
            host.RunFrames(1);

            // A finger on the handle dragged up and to the right (the rosette's up-right sector).
            host.World.Input.SetPointer(HandlePoint, true);
            host.RunFrames(1);
            for (int i = 1; i <= 4; i++)
            {
                // Moves in four steps of 25 pixels each way, from (300, 420) to (400, 320). The
                // pointer stays down until the picture and texts are taken, so they show the
                // handle while it is held.
                host.World.Input.SetPointer(HandlePoint + new Vector2(25 * i, -25 * i), true);
                host.RunFrames(1);
            }
            var picture = host.CaptureFrame();
            Png.Save(window.Artifact("demo-input.png"), picture.RawPixels, picture.Width, picture.Height);
            // The draw list still holds the captured frame here, as no other frame has run since.
            // It gives the exact strings, which pixels could not.
            var texts = new List<string>();
            foreach (var c in host.RenderSystem.DrawList.Commands)
            {
                if (c.Kind == DrawKind.Text && c.Space == DrawSpace.Screen)
                    texts.Add(c.Text!.Text);
            }
            host.World.Input.SetPointer(HandlePoint, false);
            host.RunFrames(1);
            return (howToShot, new Shot(picture, Camera.Main!), RectOf(host, "Form/Panel/User/Text"), RectOf(host, "Form/Panel/Password/Text"), texts);
        });

        window.AssertMatchesReference(howTo, "demo-input-howto");
        window.AssertMatchesReference(shot.Picture, "demo-input");

        // The how-to covers the stage first.
        Assert.False(Pixels.Near(howTo.GetPixel(640, 719 - 360), shot.AtScreen(640, 360), 4), "the how-to card shows in the first second");

        // The arrow points up-right (turned 315° counter-clockwise): its yellow head lies that way, not down-left.
        Assert.True(Pixels.Near(shot.AtScreen((int)HandlePoint.X + 30, (int)HandlePoint.Y - 30), ArrowYellow, 40), $"arrow head up-right: {shot.AtScreen((int)HandlePoint.X + 30, (int)HandlePoint.Y - 30)}");
        // The looser tolerance of 60 makes this stricter than the check above: even a colour only
        // roughly like the arrow's yellow fails it.
        Assert.False(Pixels.Near(shot.AtScreen((int)HandlePoint.X - 30, (int)HandlePoint.Y + 30), ArrowYellow, 60), "no arrow down-left");
        Assert.False(Pixels.Near(shot.AtScreen((int)HandlePoint.X - 30, (int)HandlePoint.Y - 30), ArrowYellow, 60), "no arrow up-left");

        // The form draws the name and only dots for the password.
        Assert.Contains("Šárka Nováková", drawn);
        Assert.Contains("Vítej, Šárka Nováková!", drawn);
        // One dot per character, the space included: 11 for this password.
        Assert.Contains(new string('\u2022', "tajné heslo".Length), drawn);
        // Searches for the second word alone, so a partly masked password fails too. The
        // comparison minds case, so a label with a capital H would pass.
        Assert.DoesNotContain(drawn, t => t.Contains("heslo", StringComparison.Ordinal));
        Assert.True(DarkPixels(shot, user, 0f, 0.3f) > 0, "the name's capitals and accents reach the top of its line");
        Assert.True(DarkPixels(shot, password, 0.35f, 0.75f) > 20, "the dots sit in the middle of the line");
        // Dots leave the top of the line empty, whereas tall letters and accents would darken it,
        // as they do for the name.
        Assert.Equal(0, DarkPixels(shot, password, 0f, 0.3f));
    }

    [Fact]
    public void A_name_longer_than_its_field_is_cut_at_the_field_edges()
    {
        var (shot, field, text) = window.Run(host =>
        {
            if (Raylib_cs.Raylib.GetScreenWidth() != 1280 || Raylib_cs.Raylib.GetScreenHeight() != 720)
                Raylib_cs.Raylib.SetWindowSize(1280, 720);
            host.LoadScene("DemoInput");
            host.RunFrames(1);
            // Ends the how-to at once instead of waiting for it, as this test is about the field
            // alone.
            host.World.FindFirst<HowTo>()?.HowToFinished();
            var user = host.World.FindObject("Form/Panel/User")!.GetComponent<InputField>()!;
            user.characterLimit = 0;
            user.text = "Žofie Anna Marie Kateřina Šťastná-Dvořáková";
            // With no blinking, the caret looks the same whenever the frame is taken, which the
            // reference picture needs.
            user.caretBlinkRate = 0f;
            user.ActivateInputField();
            host.RunFrames(2);
            var picture = host.CaptureFrame();
            Png.Save(window.Artifact("demo-input-long-name.png"), picture.RawPixels, picture.Width, picture.Height);
            return (new Shot(picture, Camera.Main!), RectOf(host, "Form/Panel/User"), RectOf(host, "Form/Panel/User/Text"));
        });

        window.AssertMatchesReference(shot.Picture, "demo-input-long-name");
        Assert.True(DarkPixels(shot, text, 0.2f, 0.8f) > 50, "the name shows inside its field");
        // Nothing past the text's own rectangle: neither in the field's padding nor beyond the field.
        var right = new ScreenRect(text.XMax + 1, field.Y, field.XMax + 8 - text.XMax, field.Height);
        // The strip runs from one pixel past the text's rectangle to 8 pixels past the field. With
        // the text ending at 300 and the field at 310, it covers columns 301 to 318.
        Assert.Equal(0, DarkPixels(shot, right, 0f, 1f));
    }

    /// <summary>Text-coloured pixels in a band (fractions of the height from the top) of a screen rectangle.</summary>
    private static int DarkPixels(Shot shot, ScreenRect rect, float from, float to)
    {
        int n = 0;
        // The lower bound is included and the upper one is not, so bands that meet share no row. A
        // rectangle at Y 100 and 40 high, from 0.25 to 0.75, gives rows 110 to 129.
        for (int y = (int)(rect.Y + rect.Height * from); y < (int)(rect.Y + rect.Height * to); y++)
        {
            for (int x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                var p = shot.AtScreen(x, y);
                // All three channels must be low, so white, yellow and the pale edges of smoothed
                // letters do not count.
                if (p.r < 110 && p.g < 110 && p.b < 130)
                    n++;
            }
        }
        return n;
    }
}
