// The game's partner of the settings overlay: a singleton that survives scene loads and writes one log
// line for every report of the overlay. A game built on the kit reacts here to the panel opening and
// closing and to the player signing in and out; this game only logs. It has to be created after the
// overlay, so that its listeners reach the overlay's hub.
using Engine;
using Vanteo.Settings.Events;

namespace Game;

public sealed class Director : Component
{
    /// <summary>The registered singleton.</summary>
    public static Director? instance
    {
        get => Lumivo.GameSingletons.Current.Director;
        set => Lumivo.GameSingletons.Current.Director = value;
    }

    private bool listening;

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false })
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
        World.Scenes.SceneLoaded += OnLoadCallback;
        listening = true;
        InitListeners();
    }

    protected override void OnDestroy()
    {
        if (listening)
            World.Scenes.SceneLoaded -= OnLoadCallback;
        listening = false;
        if (instance == this)
            instance = null;
    }

    private void InitListeners()
    {
        SettingsEvent.AddEventListener(SettingsEvent.Type.MENU_OPEN, MenuOpenHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.MENU_CLOSE, MenuCloseHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.TOKEN, TokenHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, LoginAutoHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_MANUAL, LoginManualHandler);
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, LogoutHandler);
    }

    private void OnLoadCallback(Scene scene)
    {
        if (scene.Name.Contains("Home", StringComparison.Ordinal))
            InitHome();
    }

    /// <summary>The home scene's hook; this game needs nothing there.</summary>
    private void InitHome()
    {
    }

    private void MenuOpenHandler(SettingsEvent.Response response) =>
        Log.Info($"SettingsMenuOpenHandler eventStatus: {response.eventStatus}");

    private void MenuCloseHandler(SettingsEvent.Response response) =>
        Log.Info($"SettingsCloseHandler eventStatus: {response.eventStatus}");

    private void TokenHandler(SettingsEvent.Response response) =>
        Log.Info($"TokenHandler eventStatus: {response.eventStatus}");

    private void LoginAutoHandler(SettingsEvent.Response response) =>
        Log.Info($"LoginAutoHandler eventStatus: {response.eventStatus}");

    private void LoginManualHandler(SettingsEvent.Response response) =>
        Log.Info($"LoginManualHandler eventStatus: {response.eventStatus}");

    private void LogoutHandler(SettingsEvent.Response response) =>
        Log.Info($"LogoutHandler eventStatus: {response.eventStatus}");
}
