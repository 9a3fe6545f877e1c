// The input script that drives end-to-end runs: what each command feeds the frames, how waits end, and
// how a broken script or a wait that runs out stops the run with a reason.
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Writes what the input looks like each frame.</summary>
public sealed class InputRecorder : Component
{
    /// <summary>
    /// Gets one entry per frame, an empty string when nothing happened, so positions in the list
    /// are frame numbers. Being static, it outlives each test's host and has to be cleared before
    /// the next.
    /// </summary>
    public static List<string> Frames { get; } = new();

    protected internal override void OnUpdate()
    {
        var input = World.Input;
        var parts = new List<string>();
        // The press is tested before the hold, so the frame of a press reads "down" and only later
        // ones "held". The release is tested on its own and could share a frame with either.
        if (input.PointerPressedThisFrame)
            parts.Add($"down {input.PointerPosition.X} {input.PointerPosition.Y}");
        else if (input.PointerHeld)
            parts.Add($"held {input.PointerPosition.X} {input.PointerPosition.Y}");
        if (input.PointerReleasedThisFrame)
            parts.Add("up");
        if (input.TextInput.Length > 0)
            parts.Add("text " + input.TextInput);
        if (input.GetKeyDown(Key.Enter))
            parts.Add("enter");
        if (input.GetKeyDown(Key.Backspace))
            parts.Add("backspace");
        Frames.Add(string.Join(", ", parts));
    }
}

public sealed class InputScriptTests : IDisposable
{
    private readonly HeadlessHost host = new(settings: new Content.ProjectManifest());

    public InputScriptTests()
    {
        InputRecorder.Frames.Clear();
        host.World.Scenes.NewEmptyScene("Board");
        new SceneObject("Recorder").AddComponent<InputRecorder>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Commands_feed_the_frames_that_follow_them_in_order()
    {
        using var script = InputScript.Parse("""
            # a press and release, a short wait, text and a key
            click 10 20
            wait 0.05
            type "Žluť ok"
            type-env LUMIVO_SCRIPT_TEST_TEXT
            key Enter
            down 5 5
            move 7 9
            up
            """);

        // Set only after the script was parsed, so type-env has to read the variable when the
        // command runs.
        Environment.SetEnvironmentVariable("LUMIVO_SCRIPT_TEST_TEXT", "tajné");
        var frames = Run(script, 13);

        Assert.True(script.Finished);
        Assert.Null(script.Failure);
        // The first entry is empty because a frame runs before the script first advances. The
        // click takes two frames, down and up, and the wait of 0.05 s gives three empty ones at
        // 1/60 s each. The last entry is the frame after the script's end.
        Assert.Equal(["", "down 10 20", "up", "", "", "", "text Žluť ok", "text tajné", "enter", "down 5 5", "held 7 9", "up", ""], frames);
    }

    [Fact]
    public void Every_press_of_a_key_given_twice_in_a_row_is_a_press_of_its_own()
    {
        using var script = InputScript.Parse("key Backspace\nkey Backspace\nkey Backspace\nkey Enter\nkey Backspace");

        var frames = Run(script, 8);

        Assert.True(script.Finished);
        // A repeated key needs an empty frame between its presses, or the second would look like
        // one long hold and GetKeyDown would not report it. Enter after Backspace is a different
        // key and follows without a gap.
        Assert.Equal(["", "backspace", "", "backspace", "", "backspace", "enter", "backspace"], frames);
    }

    [Fact]
    public void Waits_end_on_the_scene_the_log_and_an_object()
    {
        using var script = InputScript.Parse("""
            wait-log "ready now" 5
            wait-object Ball* 5
            wait-scene Other 5
            screenshot done
            """);
        var shots = new List<string>();
        script.Screenshot = shots.Add;
        script.Start();

        Run(script, 3);
        Log.Info("we are ready now");
        Run(script, 3);
        new SceneObject("Ball Ž");
        Run(script, 3);
        // Two of the three waits have ended by now; a shot here would mean the wait for the scene
        // was skipped.
        Assert.Empty(shots);
        host.World.Scenes.NewEmptyScene("Other");
        Run(script, 3);

        Assert.Equal(["done"], shots);
        Assert.True(script.Finished);
    }

    [Fact]
    public void A_wait_that_runs_out_fails_the_script_with_its_line()
    {
        using var script = InputScript.Parse("wait 0\nwait-scene Nowhere 0.05\nclick 1 1", "flow.txt");

        // The loop ends when Advance returns false; the clock only keeps a wait that never gives
        // up from hanging the test.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (script.Advance(host.World) && clock.Elapsed.TotalSeconds < 5)
            host.World.Frame(1f / 60f);

        Assert.False(script.Finished);
        Assert.Equal("flow.txt:2: the scene 'Nowhere' did not open within 0.05 s", script.Failure);
    }

    [Theory]
    [InlineData("jump 1 2", "s:1: unknown command 'jump'")]
    [InlineData("click 1", "s:1: 'click' needs 2 argument(s)")]
    [InlineData("\nwait soon", "s:2: 'soon' is not a number")]
    [InlineData("key Enterr", "s:1: 'Enterr' is not a key name")]
    [InlineData("type \"open", "s:1: a quote is not closed")]
    [InlineData("drag-object Ball Hat 0 up", "s:1: 'up' is not a number")]
    public void A_broken_script_is_refused_before_it_runs(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "s"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Each frame runs before the script advances, so what a command feeds shows up in the
    /// following frame. Only the entries added by this call are returned, which lets a test call it
    /// several times. The result of Advance is ignored, so frames go on after the script has ended.
    /// </summary>
    private List<string> Run(InputScript script, int frames)
    {
        int start = InputRecorder.Frames.Count;
        for (int i = 0; i < frames; i++)
        {
            host.World.Frame(1f / 60f);
            script.Advance(host.World);
        }
        return InputRecorder.Frames.Skip(start).ToList();
    }
}
