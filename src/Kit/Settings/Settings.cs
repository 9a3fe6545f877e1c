// The account overlay of the stand-alone app: a singleton that survives scene loads and hosts SettingsEvent.
// In home scenes (a name containing "Home") it shows a menu bar with the menu button, the avatar and the
// signed-in user's name; the menu button opens a panel with the login form (or, when signed in, the logout
// form) and a console line for sign-in failures. Inside a web page the overlay removes itself.
//
// Every state change ends in UpdateComponents, which redraws the menu, the forms, the console and the
// background from three fields (statusMenu, statusButtons, loginMethod) and the API client's sign-in state.
// The sign-in flows are in Settings.Login.cs.
using Engine;
using Engine.UI;
using Vanteo.Data;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;
using Vanteo.Settings.Events;

namespace Vanteo.Settings;

/// <summary>The settings overlay: the menu bar, the account panel and its sign-in flows.</summary>
public sealed partial class Settings : Component
{
    public enum StatusMenu
    {
        CLOSED = 0,
        OPENED = 1,
    }

    public enum StatusButtons
    {
        DISABLED = 0,
        ENABLED = 1,
    }

    public enum LoginMethod
    {
        AUTO = 0,
        MANUAL = 1,
    }

    /// <summary>The registered singleton.</summary>
    public static Settings? instance
    {
        get => KitState.Current.Settings;
        set => KitState.Current.Settings = value;
    }

    public Sprites sprites = new();

    public Colors colors = new();

    /// <summary>A mark on the avatar shown and turned while a sign-in is under way, so that a slow portal shows
    /// a sign of life; none when the scene gives none.</summary>
    public Image? busyMark;

    /// <summary>Turns of the mark per second, clockwise.</summary>
    public float busyTurnsPerSecond = 1.25f;

    private StatusMenu statusMenu = StatusMenu.CLOSED;
    private StatusButtons statusButtons = StatusButtons.DISABLED;
    private LoginMethod loginMethod = LoginMethod.AUTO;
    private Credentials credentials = new();
    private bool listening;

    /// <summary>The portal's web site, where a child can register (the kit setting PortalWebSite).</summary>
    private static string tuvelUrl => PortalConnection.Current?.PortalWebSite ?? string.Empty;

    /// <summary>Whether the panel is open (for tests and tools).</summary>
    public StatusMenu MenuStatus => statusMenu;

    /// <summary>Whether the menu and login buttons act (for tests and tools).</summary>
    public StatusButtons ButtonsStatus => statusButtons;

    /// <summary>
    /// True while a sign-in is under way: the buttons wait for a flow's answers. Without a token service (the
    /// client's start failed) the buttons stay disabled for good but nothing is under way.
    /// </summary>
    public bool SignInUnderWay => statusButtons == StatusButtons.DISABLED && RestAPI.tokenService != null;

    public void Show() => Interface.Menu.body?.SetActive(true);

    public void Hide() => Interface.Menu.body?.SetActive(false);

    protected override void OnCreate()
    {
        if (Tuvel.InWebPage)
        {
            World.Destroy(SceneObject);
            return;
        }
        if (instance is { IsDestroyed: false })
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();

        Interface.InitComponents(SceneObject);

        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, RestApiInitHandler);
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetTokenStatusHandler);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);

        UpdateComponents();

        World.Scenes.SceneLoaded += OnLoadCallback;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening)
            World.Scenes.SceneLoaded -= OnLoadCallback;
        listening = false;
        if (instance == this)
            instance = null;
    }

    protected override void OnUpdate()
    {
        if (busyMark == null)
            return;
        var mark = busyMark.SceneObject;
        bool busy = SignInUnderWay;
        if (mark.ActiveSelf != busy)
            mark.SetActive(busy);
        // Real time, so that a paused game (time scale 0) still shows the wait.
        if (busy)
            mark.Transform.RotateZ(-360f * busyTurnsPerSecond * World.Clock.UnscaledDeltaTime);
    }

    private void OnLoadCallback(Scene scene)
    {
        if (scene.Name.Contains("Home", StringComparison.Ordinal))
            Show();
        else
            Hide();
    }

    public void ButtonMenuHandler_Inspector()
    {
        if (statusButtons != StatusButtons.ENABLED)
            return;
        if (statusMenu == StatusMenu.OPENED)
        {
            statusMenu = StatusMenu.CLOSED;
            SetPlaceholders(colors.formInputPlaceholderDefault);
            UpdateComponents();
            Report(SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK);
            Tracker.Track(Tracker.Action.SETTINGS_CLOSE);
        }
        else
        {
            statusMenu = StatusMenu.OPENED;
            SetConsole(string.Empty);
            UpdateComponents();
            Report(SettingsEvent.Type.MENU_OPEN, SettingsEvent.Status.OK);
            Tracker.Track(Tracker.Action.SETTINGS_OPEN);
        }
    }

    /// <summary>Signs the user out on this device, after the world's grown-up check when it has one; the portal is not asked and the token is kept.</summary>
    public void ButtonLogoutHandler_Inspector()
    {
        if (World.Services.Get<IGrownUpCheck>() is { } check)
            check.Ask(SignOut);
        else
            SignOut();
    }

    private void SignOut()
    {
        SetConsole(string.Empty);
        RestAPI.UserLogged = false;
        RestAPI.Credentials = new Credentials();
        LocalStorage.ResetCredentials();
        UpdateComponents();
        Report(SettingsEvent.Type.LOGOUT, SettingsEvent.Status.OK);
        Tracker.Track(Tracker.Action.SETTINGS_LOGOUT);
    }

    public void ButtonRegisterHandler_Inspector()
    {
        var url = tuvelUrl;
        var browser = World.Services.Get<IBrowserLauncher>();
        if (url.Length == 0)
            Log.Warning("The portal's web site is not configured; the register button opens nothing.");
        else if (browser == null)
            Log.Warning("No browser launcher is installed; the register button opens nothing.");
        else
            browser.Open(url);
        Tracker.Track(Tracker.Action.SETTINGS_REGISTER);
    }

    private void CloseLoginForm()
    {
        statusMenu = StatusMenu.CLOSED;
        SetPlaceholders(colors.formInputPlaceholderDefault);
        UpdateComponents();
        Report(SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK);
        Tracker.Track(Tracker.Action.SETTINGS_CLOSE);
    }

    private void UpdateComponents()
    {
        UpdateMenu();
        UpdateForms();
        UpdateConsole();
        UpdateBackground();
    }

    private void UpdateMenu()
    {
        bool opened = statusMenu == StatusMenu.OPENED;
        var foreground = opened ? colors.menuForegroundOpened : colors.menuForegroundClosed;
        var button = Interface.Menu.button!;
        var avatar = Interface.Menu.avatar!;
        var user = Interface.Menu.textFieldUser!;
        button.color = foreground;
        avatar.color = foreground;
        user.color = foreground;
        button.sprite = opened ? sprites.menuClose : sprites.menuOpen;
        if (statusButtons == StatusButtons.DISABLED)
            button.color = colors.buttonDisabled;
        if (RestAPI.UserLogged)
        {
            avatar.sprite = sprites.avatarSigned;
            user.text = RestAPI.Credentials.user;
        }
        else
        {
            avatar.sprite = sprites.avatarUnsigned;
            user.text = string.Empty;
        }
    }

    private void UpdateForms()
    {
        var login = Interface.FormLogin.body!;
        var logout = Interface.FormLogout.body!;
        if (statusMenu == StatusMenu.CLOSED)
        {
            login.SetActive(false);
            logout.SetActive(false);
            return;
        }
        if (RestAPI.UserLogged)
        {
            Interface.FormLogin.inputFieldUser!.text = string.Empty;
            Interface.FormLogin.inputFieldPassword!.text = string.Empty;
            login.SetActive(false);
            logout.SetActive(true);
            Interface.FormLogout.userTextField!.text = RestAPI.Credentials.user;
        }
        else
        {
            login.SetActive(true);
            logout.SetActive(false);
        }
        Interface.FormLogin.buttonTextField!.color = statusButtons == StatusButtons.ENABLED ? colors.buttonEnabled : colors.buttonDisabled;
    }

    private void UpdateConsole()
    {
        var console = Interface.Console.body!;
        if (statusMenu == StatusMenu.OPENED)
        {
            console.SetActive(true);
            return;
        }
        console.SetActive(false);
        SetConsole(string.Empty);
    }

    private void UpdateBackground()
    {
        var body = Interface.Background.body!;
        if (statusMenu == StatusMenu.OPENED)
        {
            body.SetActive(true);
            Interface.Background.area!.color = colors.menuBackground;
        }
        else
        {
            body.SetActive(false);
        }
    }

    private static void SetConsole(string text) => Interface.Console.textField!.text = text;

    private static void SetPlaceholders(Color color)
    {
        SetPlaceholder(Interface.FormLogin.inputFieldUser!, color);
        SetPlaceholder(Interface.FormLogin.inputFieldPassword!, color);
    }

    private static void SetPlaceholder(InputField field, Color color)
    {
        if (field.placeholder != null)
            field.placeholder.color = color;
    }

    private static void Report(SettingsEvent.Type type, SettingsEvent.Status status) =>
        SettingsEvent.InvokeEvent(type, new SettingsEvent.Response { eventStatus = status });

    /// <summary>The overlay's four images, authored in the scene.</summary>
    public sealed class Sprites
    {
        /// <summary>The menu button while the panel is closed.</summary>
        public Sprite? menuOpen;

        /// <summary>The menu button while the panel is open.</summary>
        public Sprite? menuClose;

        public Sprite? avatarSigned;

        public Sprite? avatarUnsigned;
    }

    /// <summary>The overlay's colours; the scene may override each default.</summary>
    public sealed class Colors
    {
        public Color menuForegroundClosed = new(1f, 1f, 1f, 1f);
        public Color menuForegroundOpened = new(0f, 0f, 0f, 1f);
        public Color formInputPlaceholderDefault = new(0.6509434f, 0.6509434f, 0.6509434f, 1f);
        public Color formInputPlaceholderWarning = new(1f, 0f, 0.3953943f, 1f);
        public Color buttonEnabled = new(1f, 1f, 1f, 1f);
        public Color buttonDisabled = new(0.5f, 0.5f, 0.5f, 1f);
        public Color menuBackground = new(0.4588236f, 0.7098039f, 0.654902f, 1f);
    }
}
