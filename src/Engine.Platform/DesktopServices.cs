// Installs the real platform services of a desktop build in a world (the app does this at start).
namespace Engine.Platform;

/// <summary>The real platform services a desktop build installs.</summary>
public static class DesktopServices
{
    /// <summary>Installs preferences, the protected credential store, analytics (the event log, or nothing when switched off) and the browser launcher.</summary>
    public static void Install(PlatformServices services, string application, bool analyticsEventLog = true)
    {
        services.Set<IPreferences>(new FilePreferences(FilePreferences.DefaultPath(application)));
        services.Set<ICredentialStore>(ProtectedCredentialStore.ForThisPlatform(application));
        services.Set<IAnalytics>(analyticsEventLog ? new EventLogAnalytics(EventLogAnalytics.DefaultPath(application)) : new NullAnalytics());
        services.Set<IBrowserLauncher>(new SystemBrowserLauncher());
    }
}
