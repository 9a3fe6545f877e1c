/*
 * Drives a text field through simulated taps, keys and typing, and checks its text, caret, focus,
 * events and what is drawn. A field must have focus, from a tap or from ActivateInputField, before
 * typing reaches it. Some checks read the field itself and others read the draw commands, because
 * the two may differ: a password keeps its real text in the field while dots are drawn, and an
 * empty field draws its placeholder.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    private string DrawnText() => ui.DrawnText();

    [Fact]
    public void A_click_focuses_the_field_and_typing_with_diacritics_and_backspace_edits_it()
    {
        var field = ui.Field("user", 100, 100, 400, 60);
        ui.Host.Step();
        // Nothing has been typed yet, so the text drawn is the placeholder.
        Assert.Equal("Přezdívka", DrawnText());

        ui.Host.Tap(UIFixture.Centre(field));
        Assert.True(field.IsFocused);
        ui.Host.Type("Žluťoučký kůň");
        Assert.Equal("Žluťoučký kůň", field.text);
        Assert.Equal("Žluťoučký kůň", DrawnText());
        // Two backspaces take off "ň" and "ů", leaving "k", so typing "ón" makes "kón".
        ui.Host.PressKey(Key.Backspace);
        ui.Host.PressKey(Key.Backspace);
        ui.Host.Type("ón");
        Assert.Equal("Žluťoučký kón", field.text);

        // Two steps left put the caret between "k" and "ó". The letter is typed as "c" followed by
        // the combining caron U+030C and must come out as "č".
        ui.Host.PressKey(Key.Left);
        ui.Host.PressKey(Key.Left);
        ui.Host.Type("c\u030C");
        ui.Host.PressKey(Key.Home);
        ui.Host.PressKey(Key.Delete);
        Assert.Equal("luťoučký kčón", field.text);
        // Delete removes the letter after the caret, here the leading "Ž", so the caret stays at
        // 0.
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        var field = ui.Field("user", 100, 100, 400, 60);
        field.text = "abcdefghij";
        field.ActivateInputField();
        ui.Host.Step();

        // KeyDown without KeyUp keeps the key held across the steps that follow; the first
        // deletion comes at once.
        ui.Host.KeyDown(Key.Backspace);
        ui.Host.Step();
        Assert.Equal("abcdefghi", field.text);
        // The key is still held, but the repeat must not have begun after 0.3 seconds; during the
        // next 0.3 it must.
        ui.Host.StepSeconds(0.3f);
        Assert.Equal("abcdefghi", field.text);
        ui.Host.StepSeconds(0.3f);
        ui.Host.KeyUp(Key.Backspace);
        ui.Host.Step(5);

        // A range and not an exact length, so the repeat rate can vary: of 10 letters, one goes at
        // once and two to six more by repeating.
        Assert.InRange(field.text.Length, 3, 7);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_a_press_elsewhere_ends_it_too()
    {
        var field = ui.Field("user", 100, 100, 400, 60);
        int submits = 0, ends = 0;
        field.onSubmit.AddListener(() => submits++);
        field.onEndEdit.AddListener(() => ends++);
        ui.Host.Step();

        ui.Host.Tap(UIFixture.Centre(field));
        ui.Host.Type("Ema");
        ui.Host.PressKey(Key.Enter);
        // Enter raises both events and drops the focus.
        Assert.Equal((1, 1, false), (submits, ends, field.IsFocused));

        ui.Host.Tap(UIFixture.Centre(field));
        Assert.True(field.IsFocused);
        // The point lies outside the field, which spans 100 to 500 across and 100 to 160 down.
        // Leaving this way raises onEndEdit alone, so submits stays at 1, and the "x" typed
        // afterwards must be ignored.
        ui.Host.Tap(new Vector2(1000, 600));
        ui.Host.Type("x");
        Assert.Equal((1, 2, false, "Ema"), (submits, ends, field.IsFocused, field.text));
    }

    [Fact]
    public void Typing_respects_the_character_limit_and_drops_control_characters()
    {
        var field = ui.Field("user", 100, 100, 400, 60);
        field.characterLimit = 5;
        field.ActivateInputField();
        ui.Host.Step();

        // Tab, carriage return and line feed are dropped and use up none of the limit: "abc" fills
        // 3 of 5 places, so two letters of the next input fit.
        ui.Host.Type("ab\tc\r\n");
        ui.Host.Type("ďěščř");

        Assert.Equal("abcďě", field.text);
    }

    [Fact]
    public void A_password_is_drawn_only_as_dots_and_never_reaches_the_text_graphic_or_the_log()
    {
        const string secret = "Heslo*Řeřicha9";
        var field = ui.Field("password", 100, 200, 400, 60, InputContentType.Password);
        ui.Host.Step();

        ui.Host.Tap(UIFixture.Centre(field));
        ui.Host.Type(secret);
        ui.Host.PressKey(Key.Backspace);
        ui.Host.Step(30);

        // The field itself keeps the real text, less the last character removed by the backspace.
        Assert.Equal(secret[..^1], field.text);
        Assert.Equal(new string('\u2022', secret.Length - 1), DrawnText());
        Assert.Equal(new string('\u2022', secret.Length - 1), field.textComponent!.text);
        foreach (var c in ui.Screen())
        {
            // Commands without text, such as the caret's quad, have nothing to check.
            if (c.Text == null)
                continue;
            // Looks at the code points of each drawn run as well as its string, since either could
            // carry the password to the renderer.
            foreach (int cp in c.Text.Codepoints)
                Assert.True(cp == '\u2022', $"a drawn text holds U+{cp:X4}");
            Assert.DoesNotContain("Heslo", c.Text.Text, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(ui.Host.Log.Messages, m => m.Contains("Heslo", StringComparison.Ordinal));
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty_and_the_caret_blinks_while_focused()
    {
        var field = ui.Field("user", 100, 100, 400, 60);
        ui.Host.Step();
        Assert.True(field.placeholder!.Enabled);

        field.ActivateInputField();
        ui.Host.Type("a");
        Assert.False(field.placeholder.Enabled);

        // The caret is recognised as a quad with no texture in the caret colour. Ninety steps must
        // cover both a visible and a hidden phase, so a much slower blink would fail the test.
        var caretSeen = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            ui.Host.Step();
            bool caret = false;
            foreach (var c in ui.Screen())
                caret |= c.Kind == DrawKind.Quad && c.Texture == null && c.Color == field.caretColor;
            caretSeen.Add(caret);
        }
        Assert.Contains(true, caretSeen);
        Assert.Contains(false, caretSeen);

        // The field still has focus here, so the placeholder depends on the text being empty and
        // not on focus.
        field.text = string.Empty;
        ui.Host.Step();
        Assert.True(field.placeholder.Enabled);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_letter_boundary()
    {
        var field = ui.Field("user", 100, 100, 400, 60);
        // Eight letters of very different widths give the boundaries 0 to 8. A tap just inside the
        // left edge must choose the first, and one at the far right the last.
        field.text = "iiiiWWWW";
        ui.Host.Step();
        var label = field.textComponent!;
        var rect = label.GetComponent<RectTransform>()!.ScreenRect;

        ui.Host.Tap(new Vector2(rect.X + 1, rect.Center.Y));
        Assert.Equal(0, field.CaretPosition);
        ui.Host.Tap(new Vector2(rect.XMax - 1, rect.Center.Y));
        Assert.Equal(8, field.CaretPosition);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_inside_the_field_and_is_clipped_to_it()
    {
        var field = ui.Field("user", 100, 100, 200, 60);
        // Stops the blinking so that the search for the caret's quad below can't meet a frame
        // where it is hidden; Single throws if it finds none.
        field.caretBlinkRate = 0f;
        var padded = field.textComponent!.GetComponent<RectTransform>()!;
        // The padding makes the text's box differ from the field's, so the checks below show that
        // scrolling and clipping follow the text's own box.
        padded.OffsetMin = new Vector2(12, 4);
        padded.OffsetMax = new Vector2(-12, -4);
        ui.Host.Step();
        ui.Host.Tap(UIFixture.Centre(field));

        ui.Host.Type("Příliš žluťoučký kůň úpěl ďábelské ódy");

        var box = padded.ScreenRect;
        var commands = ui.Screen();
        var line = commands.Single(c => c.Kind == DrawKind.Text);
        var caret = commands.Single(c => c.Kind == DrawKind.Quad && c.Color == field.caretColor);
        var caretX = ui.Corners(caret)[0].X;
        Assert.True(line.Matrix.Translation.X < box.X, "the start of the text scrolled out to the left");
        Assert.InRange(caretX, box.X, box.XMax);
        Assert.True(line.Clipped && caret.Clipped);
        Assert.Equal(new Vector4(box.X, box.Y, box.Width, box.Height), line.ClipRect);

        // Home moves the caret to the start, so the text must scroll back until it begins at the
        // box's left edge. The commands are fetched again because the earlier ones describe the
        // old frame.
        ui.Host.PressKey(Key.Home);
        commands = ui.Screen();
        line = commands.Single(c => c.Kind == DrawKind.Text);
        Assert.Equal(box.X, line.Matrix.Translation.X, 2);
    }
}
