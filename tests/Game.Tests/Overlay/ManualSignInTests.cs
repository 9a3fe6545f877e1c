// The manual sign-in from the overlay's login form, driven through the UI (taps and typing) against the
// local portal: the request sequences for a live, a missing and a dead token, the refusal and transport
// failures with their console texts, an incomplete form, and logout.
using Engine;
using Vanteo.Data;
using Vanteo.Network;
using Vanteo.Network.Events;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

/// <summary>
/// Each test builds its own HomeWorld on the shared PortalRun, opens the panel through OpenPanel,
/// fills in the fields and taps the button. A sign-in flow runs over several frames, so the tests
/// step the world until ButtonsStatus is ENABLED again and only then look at the outcome. That
/// outcome is read from the static Interface and RestAPI members and from the home's recorded
/// calls, director lines, analytics, preferences and credential store. Since those statics are
/// shared, the tests rely on the collection, whose members xUnit does not run in parallel. Recorded
/// lists are cleared or counted just before the step under test, so start-up traffic stays out of
/// the comparisons.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class ManualSignInTests(PortalRun run)
{
    /// <summary>
    /// What the client holds when the form is sent: Live keeps the token from start-up, Missing
    /// empties it, and Dead has the portal end it while the client still holds it, so only a
    /// getStatus call can find that out.
    /// </summary>
    public enum TokenBefore
    {
        Live,
        Missing,
        Dead,
    }

    /// <summary>
    /// The rows give the exact request order. A held token is checked first and a missing one is
    /// not, so Missing skips getStatus, while Dead needs all three calls: the check fails, a new
    /// token is made, then the login goes out.
    /// </summary>
    [Theory]
    [InlineData(TokenBefore.Live, new[] { "getStatus", "login" })]
    [InlineData(TokenBefore.Missing, new[] { "createToken", "login" })]
    [InlineData(TokenBefore.Dead, new[] { "getStatus", "createToken", "login" })]
    public void Signing_in_makes_sure_of_a_live_token_stores_the_credentials_and_closes_the_panel(TokenBefore token, string[] calls)
    {
        using var home = new HomeWorld(run).Home();
        // Given to the fixture's secret scan before the next lines can empty or kill it; the
        // second Secret call below covers a replacement token made during the flow.
        run.Secret(RestAPI.Token);
        if (token == TokenBefore.Missing)
            RestAPI.Token = string.Empty;
        if (token == TokenBefore.Dead)
            KillToken(home);
        // Taken after the token is prepared and before the panel opens, so reports from start-up
        // and from KillToken are left out, but the line for opening the panel is still counted.
        var before = home.DirectorLines.Count;
        // Must come after KillToken, or the preparation's own requests would appear in the
        // compared sequence.
        home.Transport.Calls.Clear();

        OpenPanel(home);
        home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
        home.TypeInto(Interface.FormLogin.inputFieldPassword!, run.Password);
        home.Tap(Interface.FormLogin.buttonTextField!);
        // The tap returns while the flow is still under way. Without this check the wait below
        // could pass at once on the ENABLED state from before the tap.
        Assert.Equal(Settings.StatusButtons.DISABLED, home.Overlay.ButtonsStatus);
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
        run.Secret(RestAPI.Token);

        Assert.Equal(calls, home.Transport.Calls);
        var reports = home.DirectorLines.Skip(before).ToList();
        // With a live token no new one is requested, so TokenHandler has nothing to report; the
        // other two cases both go through createToken and begin with its line.
        var expected = token == TokenBefore.Live
            ? new[] { "LoginManualHandler eventStatus: OK", "SettingsCloseHandler eventStatus: OK" }
            : new[] { "TokenHandler eventStatus: OK", "LoginManualHandler eventStatus: OK", "SettingsCloseHandler eventStatus: OK" };
        // The first report belongs to OpenPanel and is checked on its own below.
        Assert.Equal(expected, reports.Skip(1));
        Assert.Equal("SettingsMenuOpenHandler eventStatus: OK", reports[0]);
        Assert.Equal(Settings.StatusMenu.CLOSED, home.Overlay.MenuStatus);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        Assert.Same(home.Overlay.sprites.avatarSigned, Interface.Menu.avatar!.sprite);
        Assert.Equal(PortalRun.User, Interface.Menu.textFieldUser!.text);
        Assert.Equal(PortalRun.User, home.Preferences.GetString("user"));
        // The two credentials part ways here: the name goes to the preferences and the password
        // only to the credential store, which the missing preferences key confirms.
        Assert.Equal(run.Password, home.Store.Read("password"));
        Assert.False(home.Preferences.HasKey("password"));
        Assert.Equal(1, home.Analytics.Events.Count(e => e == "SettingsLogin"));
        Assert.Equal("SettingsClose", home.Analytics.Events[^1]);
    }

    [Fact]
    public void A_refused_sign_in_says_so_and_keeps_the_form_as_typed()
    {
        using var home = new HomeWorld(run).Home();
        OpenPanel(home);
        home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
        home.TypeInto(Interface.FormLogin.inputFieldPassword!, "špatné heslo");

        PressLogin(home);

        Assert.Equal("Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.", Interface.Console.textField!.text);
        Assert.True(Interface.Console.body!.ActiveSelf);
        // Being the last line, it also shows that no SettingsCloseHandler report followed the
        // refusal.
        Assert.Equal("LoginManualHandler eventStatus: ERROR", home.DirectorLines[^1]);
        Assert.Equal(Settings.StatusMenu.OPENED, home.Overlay.MenuStatus);
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.Equal(PortalRun.User, Interface.FormLogin.inputFieldUser!.text);
        Assert.Equal("špatné heslo", Interface.FormLogin.inputFieldPassword!.text);
        Assert.False(RestAPI.UserLogged);
        // A password the portal refused must not be stored, or a later start would find
        // credentials that cannot sign in.
        Assert.Null(home.Store.Read("password"));
    }

    /// <summary>
    /// A null report means no director line at all: a fault in getStatus ends the flow in the token
    /// check, before any handler reports. A fault in login comes after that check, so
    /// LoginManualHandler reports the error.
    /// </summary>
    [Theory]
    [InlineData("getStatus", Fault.NoAnswer, "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.", null)]
    [InlineData("getStatus", Fault.HttpError, "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.", null)]
    [InlineData("login", Fault.NoAnswer, "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.", "LoginManualHandler eventStatus: ERROR")]
    [InlineData("login", Fault.HttpError, "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.", "LoginManualHandler eventStatus: ERROR")]
    [InlineData("login", Fault.Unreadable, "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.", "LoginManualHandler eventStatus: ERROR")]
    public void A_transport_failure_shows_its_console_text_and_lets_the_player_retry(string call, Fault fault, string console, string? report)
    {
        using var home = new HomeWorld(run).Home();
        OpenPanel(home);
        home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
        home.TypeInto(Interface.FormLogin.inputFieldPassword!, run.Password);
        // Counted after OpenPanel, so unlike in the first test the panel's opening line is not
        // among the compared reports.
        var before = home.DirectorLines.Count;
        // Set only after Home() has finished, so the start-up requests are not hit by the fault.
        home.Transport.Faults[call] = fault;

        PressLogin(home);

        Assert.Equal(console, Interface.Console.textField!.text);
        Assert.Equal(report == null ? [] : [report], home.DirectorLines.Skip(before));
        Assert.Equal(Settings.StatusMenu.OPENED, home.Overlay.MenuStatus);
        Assert.False(RestAPI.UserLogged);

        home.Transport.Faults.Clear();
        // Nothing is typed again, so this second press succeeds only if the failed attempt left
        // both fields filled and the buttons usable.
        PressLogin(home);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(Settings.StatusMenu.CLOSED, home.Overlay.MenuStatus);
    }

    // The token step's failure shows the same text as the token check's, one step later; the report stays TOKEN ERROR.
    [Theory]
    [InlineData(Fault.NoAnswer, "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.")]
    [InlineData(Fault.HttpError, "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.")]
    public void A_token_request_that_fails_in_the_manual_flow_reports_TOKEN_ERROR_and_shows_its_console_text(Fault fault, string console)
    {
        using var home = new HomeWorld(run).Home();
        // An empty token makes the flow skip getStatus and go straight to createToken, the call
        // that is made to fail below.
        RestAPI.Token = string.Empty;
        OpenPanel(home);
        home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
        home.TypeInto(Interface.FormLogin.inputFieldPassword!, run.Password);
        home.Transport.Faults["createToken"] = fault;

        PressLogin(home);

        // As the last line it shows that the flow stopped at the token and no login was reported
        // after it.
        Assert.Equal("TokenHandler eventStatus: ERROR", home.DirectorLines[^1]);
        Assert.Equal(console, Interface.Console.textField!.text);
        Assert.Equal(Settings.StatusButtons.ENABLED, home.Overlay.ButtonsStatus);
        Assert.False(RestAPI.UserLogged);
    }

    [Fact]
    public void An_empty_password_warns_on_its_placeholder_and_sends_nothing()
    {
        using var home = new HomeWorld(run).Home();
        OpenPanel(home);
        home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
        home.Transport.Calls.Clear();

        home.Tap(Interface.FormLogin.buttonTextField!);
        // No flow starts, so there is no end to wait for; a fixed span gives a wrongly sent
        // request time to show up in Calls.
        home.StepFor(0.2);

        var colors = home.Overlay.colors;
        Assert.Equal(colors.formInputPlaceholderWarning, Interface.FormLogin.inputFieldPassword!.placeholder!.color);
        // Only the empty field is marked; the filled one keeps its default colour.
        Assert.Equal(colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldUser!.placeholder!.color);
        Assert.Empty(home.Transport.Calls);
        Assert.DoesNotContain("SettingsLogin", home.Analytics.Events);
        Assert.Equal(Settings.StatusButtons.ENABLED, home.Overlay.ButtonsStatus);

        // Closing the panel puts the placeholders back.
        home.Tap(Interface.Menu.button!);
        Assert.Equal(colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldPassword!.placeholder!.color);
    }

    [Fact]
    public void Logout_forgets_the_user_on_this_device_without_asking_the_portal()
    {
        // With stored credentials the home signs in during start-up, which the next line makes
        // sure of before logout is tried.
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        Assert.True(RestAPI.UserLogged);
        var token = RestAPI.Token;
        run.Secret(token);
        OpenPanel(home);
        Assert.True(Interface.FormLogout.body!.ActiveSelf);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        Assert.Equal(PortalRun.User, Interface.FormLogout.userTextField!.text);
        home.Transport.Calls.Clear();

        // The button is found by its place, the fourth child of the form, so adding or moving a
        // child before it in the scene breaks this line.
        home.Tap(Interface.FormLogout.body!.Transform.GetChild(3).SceneObject.GetComponent<Engine.UI.Button>()!);

        Assert.Equal("LogoutHandler eventStatus: OK", home.DirectorLines[^1]);
        Assert.Empty(home.Transport.Calls);
        Assert.False(RestAPI.UserLogged);
        // Only the user is forgotten; the token stays as it was, so a following sign-in can check
        // it instead of requesting a new one.
        Assert.Equal(token, RestAPI.Token);
        Assert.Equal(Settings.StatusMenu.OPENED, home.Overlay.MenuStatus);
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.False(Interface.FormLogout.body!.ActiveSelf);
        Assert.Same(home.Overlay.sprites.avatarUnsigned, Interface.Menu.avatar!.sprite);
        Assert.Equal(string.Empty, Interface.Menu.textFieldUser!.text);
        var left = LocalStorage.LoadCredentials();
        Assert.Equal((string.Empty, string.Empty), (left.user, left.password));
        Assert.Equal("SettingsLogout", home.Analytics.Events[^1]);
    }

    /// <summary>
    /// Expects a closed panel. The same button also closes it, so a second call in a row would fail
    /// on the first assertion. The empty console checked last means a text found there later comes
    /// from the step under test.
    /// </summary>
    private static void OpenPanel(HomeWorld home)
    {
        home.Tap(Interface.Menu.button!);
        Assert.Equal(Settings.StatusMenu.OPENED, home.Overlay.MenuStatus);
        Assert.True(Interface.Background.body!.ActiveSelf);
        Assert.Equal(home.Overlay.colors.menuBackground, Interface.Background.area!.color);
        Assert.Equal(home.Overlay.colors.menuForegroundOpened, Interface.Menu.avatar!.color);
        Assert.Same(home.Overlay.sprites.menuClose, Interface.Menu.button!.sprite);
        Assert.Equal(string.Empty, Interface.Console.textField!.text);
    }

    /// <summary>
    /// Fits both success and failure, as either ends with the buttons enabled. It relies on the tap
    /// disabling them at once, and on both fields being filled.
    /// </summary>
    private static void PressLogin(HomeWorld home)
    {
        home.Tap(Interface.FormLogin.buttonTextField!);
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
    }

    private static void KillToken(HomeWorld home)
    {
        bool done = false;
        // Subscribed before the request goes out, so the answer cannot arrive unheard.
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, _ => done = true);
        RestAPI.tokenService!.KillToken(RestAPI.Token);
        home.StepUntil(() => done);
        Log.Info("token killed for the test");
    }
}
