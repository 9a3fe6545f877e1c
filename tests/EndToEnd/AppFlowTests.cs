// The real app in a real window under Xvfb, from the start-up scene on, driven by scripted input: the
// jingle skipped by a click, the home scene, the panel, the demo account signed in, one level played, back
// home; then a second run that signs in by itself from the stored account and signs out. Every step's
// screenshot is kept under $ARTIFACTS_DIR/e2e and checked by pixels. The password must be in the Secret
// Service (looked up with secret-tool) and in no file and no log line.
using Support;

namespace EndToEnd;

/// <summary>
/// Plays the app twice as a separate process and judges it from outside: by exit code, output,
/// screenshots, the preferences file and the keyring. Both runs go through one AppRun on one
/// temporary folder, so the second finds the account the first stored. The scripts save numbered
/// screenshots, which Shot loads by name once the run has ended. White pixels counted in the first
/// home picture are the baseline for the later signed-in and signed-out checks, so the order of the
/// steps matters. The attribute skips the test unless the environment marks the run as started by
/// the script.
/// </summary>
public sealed class InsideTestScriptFactAttribute : FactAttribute
{
    public InsideTestScriptFactAttribute()
    {
        // The run uses the session's keyring and X display, which ./test.sh makes private to the run.
        if (Environment.GetEnvironmentVariable("LUMIVO_TEST_INNER") != "1")
            Skip = "The end-to-end run needs ./test.sh (Xvfb and a private Secret Service).";
    }
}

public sealed class AppFlowTests : IDisposable
{
    private static readonly (int, int, int) PlayGreen = (92, 200, 92);
    private static readonly (int, int, int) PanelColour = (117, 181, 167);
    private static readonly (int, int, int) JingleBackground = (255, 248, 236);
    private static readonly (int, int, int) HomeButtonBlue = (58, 134, 255);
    private static readonly (int, int, int) RingYellow = (255, 210, 63);

    /// <summary>
    /// Passed to AppRun, which puts the config, data and portal folders under it; both runs share
    /// it, and Dispose deletes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-e2e-").FullName;
    private readonly string screenshots;

    public AppFlowTests()
    {
        var artifacts = Environment.GetEnvironmentVariable("ARTIFACTS_DIR") is { Length: > 0 } dir ? dir : Path.GetFullPath("artifacts");
        screenshots = Path.Combine(artifacts, "e2e");
        // Pictures of an earlier run must go, or Shot could load an old one for a step that saved
        // nothing.
        if (Directory.Exists(screenshots))
            Directory.Delete(screenshots, recursive: true);
        Directory.CreateDirectory(screenshots);
    }

    public void Dispose()
    {
        // Without the marker the keyring may be the developer's own, so its entry is left alone.
        if (Environment.GetEnvironmentVariable("LUMIVO_TEST_INNER") == "1")
            SecretServiceEnvironment.SecretTool("clear", "application", "Lumivo", "entry", "password");
        Directory.Delete(folder, recursive: true);
    }

    [InsideTestScriptFact]
    public void The_app_is_played_from_the_jingle_to_a_level_and_back_home_and_the_account_signed_in_and_out()
    {
        var password = "Tajné-" + Convert.ToHexString(Guid.NewGuid().ToByteArray())[..12];
        var app = new AppRun(folder, password);
        SecretServiceEnvironment.SecretTool("clear", "application", "Lumivo", "entry", "password");

        var first = app.Run("sign-in-and-play.txt", screenshots);
        Assert.True(first.ExitCode == 0, $"the first run ended with {first.ExitCode}:\n{first.Output}");
        Assert.Contains("LoginManualHandler eventStatus: OK", first.Output, StringComparison.Ordinal);
        Assert.Contains("Level Begin:", first.Output, StringComparison.Ordinal);

        var jingle = Shot("01-jingle");
        Assert.True(jingle.Near(20, 20, JingleBackground), jingle.Describe(20, 20));
        var home = Shot("02-home");
        Assert.True(home.Near(640, 470, PlayGreen), home.Describe(640, 470));
        var panel = Shot("03-panel");
        Assert.True(panel.Near(200, 400, PanelColour), panel.Describe(200, 400));
        Assert.True(panel.Near(860, 278, (255, 255, 255), 6), "the user field: " + panel.Describe(860, 278));
        var signedIn = Shot("05-signed-in");
        int unsignedAvatar = home.WhiteIn(120, 24, 80, 80);
        int signedAvatar = signedIn.WhiteIn(120, 24, 80, 80);
        Assert.True(signedAvatar > unsignedAvatar * 3 / 2, $"the avatar did not fill in: {unsignedAvatar} then {signedAvatar} white pixels");
        Assert.True(signedIn.WhiteIn(210, 40, 120, 40) > 60, "no user name beside the avatar");
        Assert.True(signedIn.Near(640, 470, PlayGreen), "the panel did not close: " + signedIn.Describe(640, 470));
        var game = Shot("06-game");
        Assert.True(game.Near(68, 40, HomeButtonBlue), game.Describe(68, 40));
        Assert.False(game.Near(640, 470, PlayGreen), "the game scene still shows the play button");
        Assert.True(game.WhiteIn(120, 24, 80, 80) < unsignedAvatar / 2, "the menu bar shows in the game");
        var held = Shot("07b-home-held");
        Assert.True(held.Near(124, 68, RingYellow), "the held home button shows no filling ring: " + held.Describe(124, 68));
        var back = Shot("08-home-again");
        Assert.True(back.Near(640, 470, PlayGreen), back.Describe(640, 470));
        Assert.True(back.WhiteIn(120, 24, 80, 80) > unsignedAvatar * 3 / 2, "not signed in after the game");

        Assert.Equal(password, SecretServiceEnvironment.SecretTool("lookup", "application", "Lumivo", "entry", "password"));
        var preferences = File.ReadAllText(Path.Combine(app.ConfigFolder, "Lumivo", "preferences.json"));
        Assert.Contains("\"demo\"", preferences, StringComparison.Ordinal);
        AssertNowhere(password, first.Output);

        // Signing out waits behind the parental gate, whose task is new each time; the gate's own tests answer
        // it in the home scene, so this run switches it off to reach the sign-out itself.
        var second = app.RunWith("--InputScript=" + Path.Combine(AppContext.BaseDirectory, "scripts", "sign-out.txt"), "--Screenshots=" + screenshots, "--Family:ParentalGate=false");
        Assert.True(second.ExitCode == 0, $"the second run ended with {second.ExitCode}:\n{second.Output}");
        Assert.Contains("LoginAutoHandler eventStatus: OK", second.Output, StringComparison.Ordinal);
        var again = Shot("09-signed-in-again");
        Assert.True(again.WhiteIn(120, 24, 80, 80) > unsignedAvatar * 3 / 2, "the stored account did not sign in");
        var logout = Shot("10-logout-form");
        Assert.True(logout.Near(200, 400, PanelColour), logout.Describe(200, 400));
        Assert.False(logout.Near(860, 278, (255, 255, 255), 6), "the login form shows for a signed-in user");
        var signedOut = Shot("12-home-signed-out");
        Assert.True(signedOut.Near(640, 470, PlayGreen), signedOut.Describe(640, 470));
        Assert.True(signedOut.WhiteIn(120, 24, 80, 80) < unsignedAvatar * 5 / 4, "the avatar still shows a signed-in user");
        Assert.True(signedOut.WhiteIn(210, 40, 120, 40) < 10, "a user name is still shown");

        Assert.Equal(string.Empty, SecretServiceEnvironment.SecretTool("lookup", "application", "Lumivo", "entry", "password"));
        AssertNowhere(password, second.Output);
    }

    /// <summary>
    /// Asserting that the file exists makes a missed script step fail by the screenshot's name.
    /// </summary>
    private Screenshot Shot(string name)
    {
        var path = Path.Combine(screenshots, name + ".png");
        Assert.True(File.Exists(path), $"no screenshot {name}");
        return new Screenshot(path);
    }

    /// <summary>Neither the app's output nor any file it or the portal wrote holds the password.</summary>
    private void AssertNowhere(string password, string output)
    {
        // Called after each run, so files the second run changes or removes have already been
        // scanned as the first one left them.
        Assert.DoesNotContain(password, output, StringComparison.Ordinal);
        foreach (var root in SecretServiceEnvironment.ScanRoots(folder, screenshots))
            Assert.Empty(SecretServiceEnvironment.FilesContaining(root, password));
    }
}
