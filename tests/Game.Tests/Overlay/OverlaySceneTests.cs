// The overlay and the director across scene loads: the menu bar follows the scene's name, a second home
// scene makes no second overlay or director, and the register button opens the portal's web site.
using Engine;
using Engine.Content;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

/// <summary>
/// Checks how the overlay starts, hides, opens and removes itself as scenes load and settings
/// change. Tests that need additional or altered scenes run on a temporary content tree, made of
/// links to the real content plus a few written files; the others use the default content. The
/// overlay is reached through static members such as Interface and Settings.instance, which show
/// the world most recently started, so a test reads them only after its HomeWorld has loaded the
/// home scene.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class OverlaySceneTests(PortalRun run) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own tree
    /// and may change it without affecting the others.
    /// </summary>
    private readonly string root = ContentWithExtraScenes();

    /// <summary>
    /// A recursive delete removes symbolic links themselves and does not follow them, so the real
    /// content stays. The test's own using has already disposed the home by now.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_menu_bar_shows_only_in_scenes_whose_name_contains_Home()
    {
        using var home = new HomeWorld(run, contentRoot: root).Home();
        var menu = Interface.Menu.body!;
        Assert.True(menu.ActiveSelf);

        var shown = new List<(string Scene, bool Shown)>();
        // The names probe the rule from several sides: "MyHomeRoom" has Home in the middle,
        // "homework" has it only in lower case and must not match, and returning to Home shows
        // that a hidden bar comes back.
        foreach (var scene in new[] { "scenes/extra/Board.json", "scenes/extra/MyHomeRoom.json", "scenes/extra/homework.json", "scenes/Home.json" })
        {
            home.World.Scenes.LoadSceneFileNow(scene);
            shown.Add((SceneManager.SceneName(scene), menu.ActiveSelf));
        }

        Assert.Equal([("Board", false), ("MyHomeRoom", true), ("homework", false), ("Home", true)], shown);
    }

    [Fact]
    public void Entering_the_home_scene_again_keeps_one_overlay_and_one_director_listening_once()
    {
        using var home = new HomeWorld(run, contentRoot: root).Home();
        var overlay = home.Overlay;
        var director = Director.instance;
        // Leaving for a scene without Home first makes the next load a real second entry.
        home.World.Scenes.LoadSceneFileNow("scenes/extra/Board.json");
        home.Host.LoadScene(1);
        home.Host.Step(2);

        Assert.Same(overlay, Settings.instance);
        Assert.Same(director, Director.instance);
        Assert.Single(home.World.FindAll<Settings>(includeInactive: true));
        Assert.Single(home.World.FindAll<Director>(includeInactive: true));
        Assert.True(Interface.Menu.body!.ActiveSelf);

        // The exact count is the point: a second subscription to the director's event would log
        // the same line twice for one press.
        overlay.ButtonMenuHandler_Inspector();
        Assert.Equal(1, home.Host.Log.Count("SettingsMenuOpenHandler eventStatus: OK"));
        overlay.ButtonMenuHandler_Inspector();
        Assert.Equal(1, home.Host.Log.Count("SettingsCloseHandler eventStatus: OK"));
    }

    [Fact]
    public void The_register_button_opens_the_portal_web_site_even_while_the_buttons_are_disabled()
    {
        // Not waiting for the sign-in returns while the buttons are still disabled, which is the
        // state this test needs.
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        Assert.Equal(Settings.StatusButtons.DISABLED, home.Overlay.ButtonsStatus);

        home.Overlay.ButtonRegisterHandler_Inspector();

        Assert.Equal([HomeWorld.WebSite], home.Browser.Opened);
        Assert.Equal("SettingsRegister", home.Analytics.Events[^1]);
        // Lets the work that keeps the buttons disabled finish before the home is disposed.
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
    }

    [Fact]
    public void Opening_and_closing_the_panel_shows_and_hides_the_login_form_background_and_console()
    {
        using var home = new HomeWorld(run).Home();
        var overlay = home.Overlay;

        overlay.ButtonMenuHandler_Inspector();
        var open = (Interface.FormLogin.body!.ActiveSelf, Interface.FormLogout.body!.ActiveSelf, Interface.Background.body!.ActiveSelf, Interface.Console.body!.ActiveSelf);
        // Text is planted while the panel is open, so the empty console checked below proves that
        // closing clears it.
        Interface.Console.textField!.text = "left over";
        overlay.ButtonMenuHandler_Inspector();
        var closed = (Interface.FormLogin.body!.ActiveSelf, Interface.FormLogout.body!.ActiveSelf, Interface.Background.body!.ActiveSelf, Interface.Console.body!.ActiveSelf);

        Assert.Equal((true, false, true, true), open);
        Assert.Equal((false, false, false, false), closed);
        Assert.Equal(string.Empty, Interface.Console.textField.text);
        Assert.Equal(["HomeOpen", "SettingsOpen", "SettingsClose"], home.Analytics.Events);
    }

    /// <summary>
    /// Each row spoils one setting of the home scene: an identifier that does not parse as a UUID,
    /// or network services switched off.
    /// </summary>
    [Theory]
    [InlineData("\"uuidEditor\": \"6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b\"", "\"uuidEditor\": \"not-a-uuid\"")]
    [InlineData("\"networkServicesEditor\": \"ENABLED\"", "\"networkServicesEditor\": \"DISABLED\"")]
    public void Without_a_working_client_nothing_is_asked_and_the_menu_stays_disabled(string authored, string changed)
    {
        var scene = Path.Combine(root, "scenes", "Home.json");
        var text = File.ReadAllText(scene);
        // Replace leaves the text unchanged when it finds nothing, so without this check a
        // reformatted scene file would quietly be tested unspoiled.
        Assert.Contains(authored, text, StringComparison.Ordinal);
        // The file in the copy is a link to the real scene. Deleting the link first makes the
        // write create a separate file; writing through it would change the real content.
        File.Delete(scene);
        File.WriteAllText(scene, text.Replace(authored, changed, StringComparison.Ordinal));
        using var home = new HomeWorld(run, contentRoot: root).Home(waitForSignIn: false);

        // Gives a request time to go out, so that the empty call list means something.
        home.StepFor(0.3);
        home.Overlay.ButtonMenuHandler_Inspector();

        Assert.Empty(home.Transport.Calls);
        Assert.Equal(Settings.StatusButtons.DISABLED, home.Overlay.ButtonsStatus);
        Assert.Equal(Settings.StatusMenu.CLOSED, home.Overlay.MenuStatus);
        Assert.Equal(home.Overlay.colors.buttonDisabled, Interface.Menu.button!.color);
        Assert.Empty(home.DirectorLines);
    }

    [Fact]
    public void In_a_web_page_the_overlay_removes_itself()
    {
        using var home = new HomeWorld(run);
        // The platform and its container are set before the home scene loads, so they are in place
        // when the overlay starts.
        home.World.Services.Platform = RuntimePlatform.WebPage;
        home.World.Services.Set<Vanteo.IWebContainer>(new NoContainer());
        home.Home(waitForSignIn: false);
        home.Host.Step();

        // Inactive objects are searched too, so an overlay that was only hidden would fail here.
        Assert.Empty(home.World.FindAll<Settings>(includeInactive: true));
    }

    /// <summary>A copy of the content's folder tree by links, with two scenes whose names test the Home rule.</summary>
    private static string ContentWithExtraScenes()
    {
        var real = ContentRoot.Find();
        var copy = Directory.CreateTempSubdirectory("overlay-content-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            // The scenes folder is built as a real directory further down; through a link, the
            // extra files would be written into the real content.
            if (name == "scenes")
                continue;
            var link = Path.Combine(copy, name);
            if (Directory.Exists(entry))
                Directory.CreateSymbolicLink(link, entry);
            else
                File.CreateSymbolicLink(link, entry);
        }
        var scenes = Directory.CreateDirectory(Path.Combine(copy, "scenes")).FullName;
        // Links only the files directly in scenes; subfolders are not carried over.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(real, "scenes")))
            File.CreateSymbolicLink(Path.Combine(scenes, Path.GetFileName(file)), file);
        var extra = Directory.CreateDirectory(Path.Combine(scenes, "extra")).FullName;
        File.WriteAllText(Path.Combine(extra, "MyHomeRoom.json"), """{ "objects": [ { "name": "Room" } ] }""");
        File.WriteAllText(Path.Combine(extra, "Board.json"), """{ "objects": [ { "name": "Board" } ] }""");
        File.WriteAllText(Path.Combine(extra, "homework.json"), """{ "objects": [ { "name": "Desk" } ] }""");
        return copy;
    }

    private sealed class NoContainer : Vanteo.IWebContainer
    {
        public string GetToken() => string.Empty;

        public string GetTargetServer() => string.Empty;

        public string GetAppConfig() => "{}";

        public void AppReady()
        {
        }

        public void ShowContestForm(int score)
        {
        }
    }
}
