// The API demo harness's test scenes on the real content: every button runs its call against the local
// portal, and the trace lines show on screen as they reach the log; the arrows step through the scenes.
using Engine;
using Engine.UI;

namespace Game.Tests.Overlay;

/// <summary>
/// Drives the two API demo scenes by tapping their buttons and waiting for the trace line of each
/// answer. The first test enters through the home scene, which starts the kit, and then works
/// through scene 3, scene 4 and scene 3 again; the second goes straight to scene 4 to see the
/// message shown without the kit. Press does the common work: it finds the button by path, waits
/// for a new answer, and checks both the screen and the log.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class TestScenesTests(PortalRun run)
{
    [Fact]
    public void Every_button_of_both_test_scenes_traces_its_answer_on_screen()
    {
        using var home = new HomeWorld(run).Home();
        home.Host.LoadScene(3);
        home.Host.Step();

        home.TypeInto(Field("Demo/User"), PortalRun.User);
        home.TypeInto(Field("Demo/Password"), run.Password);
        foreach (var call in new[] { "CreateToken", "GetStatus", "Login", "GetAppConfig", "GetServerStatus" })
            Press(home, call, call is "GetStatus" ? "GetStatusHandler eventStatus: OK" : $"{call}Handler eventStatus: OK");
        run.Secret(Vanteo.Network.RestAPI.Token);

        home.Tap(Object(home, "Demo/Next").GetComponent<Button>()!);
        Assert.Equal(4, home.World.Scenes.ActiveScene.BuildIndex);
        // The order matters for the state calls: a state is saved before it is listed and loaded,
        // and removed last.
        foreach (var call in new[] { "SaveAppState", "GetAppStates", "LoadAppState", "RemoveAppState", "SaveRank", "GetCounter", "IncrementCounter" })
            Press(home, call, $"{call}Handler eventStatus: OK");
        var view = TraceView(home);
        Assert.Contains(view.Lines, l => l.StartsWith("AppState: LoadAppStateHandler eventStatus: OK, code: 200, error: , state: \n{\"level\": 3}", StringComparison.Ordinal));

        home.Tap(Object(home, "Demo/Back").GetComponent<Button>()!);
        Assert.Equal(3, home.World.Scenes.ActiveScene.BuildIndex);
        // Pressed after all the other calls, once the Back arrow has returned to the scene that
        // has this button.
        Press(home, "KillToken", "KillTokenHendler eventStatus: OK");
        Assert.DoesNotContain(home.Lines, l => l.Contains(run.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_kit_the_buttons_say_that_the_home_scene_starts_it()
    {
        // Home() is not called here, so the home scene never loads and the kit is not started.
        using var home = new HomeWorld(run);
        home.Host.LoadScene(4);
        home.Host.Step();

        home.Tap(Object(home, "Demo/OpGetAppStates").GetComponent<Button>()!);
        home.Host.Step();

        const string notRunning = "Sada portálu neběží: otevři nejdřív domovskou scénu.";
        Assert.Equal(notRunning, TraceView(home).Lines.Last());
        Assert.Equal(notRunning, home.World.FindObject("Demo/TracePanel/Trace")!.GetComponent<Text>()!.text);
    }

    private static void Press(HomeWorld home, string call, string answer)
    {
        var view = TraceView(home);
        // Counts matching lines before the tap and waits for more, so an older identical answer
        // cannot satisfy the wait: with one already there, it takes a second.
        int before = view.Lines.Count(l => l.Contains(answer, StringComparison.Ordinal));
        home.Tap(Object(home, "Demo/Op" + call).GetComponent<Button>()!);
        home.StepUntil(() => view.Lines.Count(l => l.Contains(answer, StringComparison.Ordinal)) > before);
        // One more step lets the on-screen text catch up with the view's lines before it is read.
        home.Host.Step();
        var shown = home.World.FindObject("Demo/TracePanel/Trace")!.GetComponent<Text>()!.text;
        Assert.Contains(answer, shown, StringComparison.Ordinal);
        Assert.Contains(home.Lines, l => l.StartsWith("RestAPIExamples: ", StringComparison.Ordinal) && l.Contains(answer, StringComparison.Ordinal));
    }

    private static TraceView TraceView(HomeWorld home) => home.World.FindFirst<TraceView>()!;

    /// <summary>
    /// A missing path fails with its name in the message instead of a bare null reference.
    /// </summary>
    private static SceneObject Object(HomeWorld home, string path) => home.World.FindObject(path) ?? throw new InvalidOperationException($"no {path}");

    private static InputField Field(string path) => World.Current.FindObject(path)!.GetComponent<InputField>()!;
}
