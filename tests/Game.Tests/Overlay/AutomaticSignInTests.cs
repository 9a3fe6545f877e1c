// The automatic sign-in of the home scene's overlay against the local portal: nothing stored, stored and
// accepted, stored and refused, and no network.
using Vanteo.Data;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because RestAPI,
/// Interface and Settings.instance are static; HomeWorld resets RestAPI and Settings.instance when
/// it is created and again when it is disposed.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class AutomaticSignInTests(PortalRun run)
{
    [Fact]
    public void With_nothing_stored_a_token_is_made_and_no_sign_in_is_tried()
    {
        // Home returns the same HomeWorld once the buttons are enabled, so the using statement
        // disposes the whole world and the checks see the finished sign-in.
        using var home = new HomeWorld(run).Home();

        Assert.Equal(["createToken"], home.Transport.Calls);
        // The sign-in reports ERROR although no login request was sent: missing credentials end it
        // without asking the portal.
        Assert.Equal(["TokenHandler eventStatus: OK", "LoginAutoHandler eventStatus: ERROR"], home.DirectorLines);
        Assert.False(string.IsNullOrEmpty(RestAPI.Token));
        run.Secret(RestAPI.Token);
        Assert.False(RestAPI.UserLogged);
        Assert.Same(home.Overlay.sprites.avatarUnsigned, Interface.Menu.avatar!.sprite);
        Assert.Equal(home.Overlay.colors.menuForegroundClosed, Interface.Menu.button!.color);
    }

    [Fact]
    public void Stored_credentials_the_portal_accepts_sign_the_user_in()
    {
        // Stored has to come before Home, because loading the scene starts the automatic sign-in
        // that reads the credentials.
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();

        Assert.Equal(["createToken", "login"], home.Transport.Calls);
        Assert.Equal(["TokenHandler eventStatus: OK", "LoginAutoHandler eventStatus: OK"], home.DirectorLines);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(PortalRun.User, RestAPI.Credentials.user);
        Assert.Same(home.Overlay.sprites.avatarSigned, Interface.Menu.avatar!.sprite);
        Assert.Equal(PortalRun.User, Interface.Menu.textFieldUser!.text);
        Assert.Equal(run.Password, LocalStorage.LoadCredentials().password);
    }

    [Fact]
    public void Stored_credentials_the_portal_refuses_are_forgotten()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, "not-the-password").Home();

        Assert.Equal(["createToken", "login"], home.Transport.Calls);
        Assert.Equal(["TokenHandler eventStatus: OK", "LoginAutoHandler eventStatus: ERROR"], home.DirectorLines);
        Assert.False(RestAPI.UserLogged);
        var left = LocalStorage.LoadCredentials();
        // Both halves must go: HomeWorld.Stored puts the user into the preferences and the
        // password into the credential store.
        Assert.Equal((string.Empty, string.Empty), (left.user, left.password));
        Assert.Equal(Settings.StatusButtons.ENABLED, home.Overlay.ButtonsStatus);
    }

    [Fact]
    public void Without_network_the_token_request_fails_and_the_buttons_still_come_alive()
    {
        // Port 1 on loopback refuses every connection.
        using var home = new HomeWorld(run, productionHost: "127.0.0.1:1").Stored(PortalRun.User, run.Password).Home();

        // The only line is the token's. Without a token the sign-in is not attempted, so
        // LoginAutoHandler reports nothing.
        Assert.Equal(["TokenHandler eventStatus: ERROR"], home.DirectorLines);
        Assert.Equal(Settings.StatusButtons.ENABLED, home.Overlay.ButtonsStatus);
        Assert.Equal(home.Overlay.colors.menuForegroundClosed, Interface.Menu.button!.color);
        // Nobody pressed anything, so the console stays silent.
        Assert.Equal(string.Empty, Interface.Console.textField!.text);
        // Nothing failed to sign in, so the stored credentials stay for the next run.
        Assert.Equal(run.Password, LocalStorage.LoadCredentials().password);
    }

    [Fact]
    public void A_game_sign_in_that_fails_while_the_automatic_one_is_in_flight_is_not_taken_for_the_overlay_s_own()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password);
        // Set before the scene loads, so that the automatic login is the one held back.
        home.Transport.Faults["login"] = Fault.Held;
        // Waiting here would run into the timeout, because the buttons stay disabled for as long
        // as the login is held.
        home.Home(waitForSignIn: false);
        home.StepUntil(() => home.Transport.HeldAnswered);

        var game = new List<Vanteo.Network.Events.Token_LoginEvent.Status>();
        Vanteo.Network.Events.Token_LoginEvent.AddEventListener(Vanteo.Network.Events.Token_LoginEvent.Type.LOGIN, r => game.Add(r.eventStatus));
        // Sent with a wrong password while the automatic login is still held. This second login is
        // not held, so its refusal arrives first.
        RestAPI.tokenService!.Login(new Credentials { user = PortalRun.User, password = "not-the-password" }, RestAPI.Token);
        home.StepUntil(() => game.Count == 1);
        Assert.Equal(Vanteo.Network.Events.Token_LoginEvent.Status.ERROR, game[0]);
        // Still disabled: the game's failure must not end the overlay's own sign-in.
        Assert.Equal(Settings.StatusButtons.DISABLED, home.Overlay.ButtonsStatus);

        home.Transport.Release();
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);

        // There is no ERROR line, so the game's refusal was not reported as the automatic one. Had
        // it been, the stored password checked below would be gone, as it is after a real refusal.
        Assert.Equal(["TokenHandler eventStatus: OK", "LoginAutoHandler eventStatus: OK"], home.DirectorLines);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(run.Password, LocalStorage.LoadCredentials().password);
        Assert.Same(home.Overlay.sprites.avatarSigned, Interface.Menu.avatar!.sprite);
        Assert.Equal(PortalRun.User, Interface.Menu.textFieldUser!.text);
    }

    [Fact]
    public void A_game_sign_in_that_fails_after_the_automatic_one_shows_nobody_signed_in()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        Assert.Equal(PortalRun.User, Interface.Menu.textFieldUser!.text);
        bool answered = false;
        // Added only after Home has finished, so the automatic sign-in's own event cannot set the
        // flag.
        Vanteo.Network.Events.Token_LoginEvent.AddEventListener(Vanteo.Network.Events.Token_LoginEvent.Type.LOGIN, _ => answered = true);

        RestAPI.tokenService!.Login(new Credentials { user = PortalRun.User, password = "not-the-password" }, RestAPI.Token);
        home.StepUntil(() => answered);

        // A failed login by the game ends the existing session, and the menu has to follow with
        // the unsigned avatar and an empty user field.
        Assert.False(RestAPI.UserLogged);
        Assert.Same(home.Overlay.sprites.avatarUnsigned, Interface.Menu.avatar!.sprite);
        Assert.Equal(string.Empty, Interface.Menu.textFieldUser!.text);
        // Not the overlay's request: the stored credentials and its reports are untouched.
        Assert.Equal(run.Password, LocalStorage.LoadCredentials().password);
        Assert.Equal(["TokenHandler eventStatus: OK", "LoginAutoHandler eventStatus: OK"], home.DirectorLines);
    }

    [Fact]
    public void Before_the_portal_answers_the_menu_button_is_grey_and_does_nothing()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);

        Assert.Equal(Settings.StatusButtons.DISABLED, home.Overlay.ButtonsStatus);
        Assert.Equal(home.Overlay.colors.buttonDisabled, Interface.Menu.button!.color);
        // Calls the handler directly instead of tapping, so the handler itself has to refuse while
        // the buttons are disabled.
        home.Overlay.ButtonMenuHandler_Inspector();
        Assert.Equal(Settings.StatusMenu.CLOSED, home.Overlay.MenuStatus);
        Assert.DoesNotContain("SettingsOpen", home.Analytics.Events);
        // Shows that the disabled state is temporary: the buttons come alive once the portal has
        // answered.
        home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
    }
}
