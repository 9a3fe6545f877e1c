// The app's own settings, bound from configuration (appsettings.json, LUMIVO_ variables, command line).
using Engine;
using Microsoft.Extensions.Configuration;

namespace Lumivo.App;

internal sealed class AppOptions
{
    /// <summary>The settings in a configuration, read as the configuration binder reads them (see <see cref="ConfigReader"/>).</summary>
    public static AppOptions Read(IConfiguration config)
    {
        var root = new ConfigReader(key => config[key]);
        var options = new AppOptions();
        var window = root.Section("Window");
        var w = options.Window;
        w.Width = window.Int("Width", w.Width);
        w.Height = window.Int("Height", w.Height);
        w.FullScreen = window.Bool("FullScreen", w.FullScreen);
        w.VSync = window.Bool("VSync", w.VSync);
        w.MaxFps = window.Int("MaxFps", w.MaxFps);
        w.ShowOverlay = window.Bool("ShowOverlay", w.ShowOverlay);
        var logging = root.Section("Logging");
        options.Logging.Level = logging.Text("Level", options.Logging.Level);
        options.Logging.ToFile = logging.Bool("ToFile", options.Logging.ToFile);
        var family = root.Section("Family");
        options.Family.ParentalGate = family.Bool("ParentalGate", options.Family.ParentalGate);
        options.Family.ProgressSlot = family.Int("ProgressSlot", options.Family.ProgressSlot);
        options.Game.Language = root.Section("Game").Text("Language", options.Game.Language);
        options.Analytics.EventLog = root.Section("Analytics").Bool("EventLog", options.Analytics.EventLog);
        options.Developer.ApiDemo = root.Section("Developer").Bool("ApiDemo", options.Developer.ApiDemo);
        options.EmbeddedPortal.Enabled = root.Section("EmbeddedPortal").Bool("Enabled", options.EmbeddedPortal.Enabled);
        options.Diagnostics.MemoryReportSeconds = root.Section("Diagnostics").Int("MemoryReportSeconds", options.Diagnostics.MemoryReportSeconds);
        options.ContentRoot = root.Text("ContentRoot", options.ContentRoot);
        options.Scene = root.Text("Scene", options.Scene);
        options.InputScript = root.Text("InputScript", options.InputScript);
        options.Screenshots = root.Text("Screenshots", options.Screenshots);
        return options;
    }

    public WindowOptions Window { get; set; } = new();

    public LogOptions Logging { get; set; } = new();

    /// <summary>The letter game's content language (section "Game").</summary>
    public GameOptions Game { get; set; } = new();

    /// <summary>Where usage events go (section "Analytics").</summary>
    public AnalyticsOptions Analytics { get; set; } = new();

    /// <summary>The developer tools (section "Developer").</summary>
    public DeveloperToolOptions Developer { get; set; } = new();

    /// <summary>Whether the app starts the local portal inside itself (section "EmbeddedPortal"; its port and
    /// folder are read by the portal's own assembly).</summary>
    public EmbeddedPortalOptions EmbeddedPortal { get; set; } = new();

    /// <summary>The parental gate and the progress's portal slot (section "Family").</summary>
    public Lumivo.Family.FamilyAppOptions Family { get; set; } = new();

    /// <summary>Content folder; empty finds it beside the app or up the tree from it.</summary>
    public string ContentRoot { get; set; } = string.Empty;

    /// <summary>A scene to open instead of build index 0: a build-list name or a content path (demos).</summary>
    public string Scene { get; set; } = string.Empty;

    /// <summary>A file of scripted input that drives the run instead of the devices (end-to-end tests).</summary>
    public string InputScript { get; set; } = string.Empty;

    /// <summary>Where the input script's screenshots go; empty: the current folder.</summary>
    public string Screenshots { get; set; } = string.Empty;

    /// <summary>What the app reports about itself (section "Diagnostics").</summary>
    public DiagnosticsOptions Diagnostics { get; set; } = new();

    internal sealed class WindowOptions
    {
        public int Width { get; set; }

        public int Height { get; set; }

        public bool FullScreen { get; set; }

        public bool VSync { get; set; } = true;

        /// <summary>The frame rate the loop never exceeds, vertical sync or not; 0 for no cap.</summary>
        public int MaxFps { get; set; } = 60;

        public bool ShowOverlay { get; set; }
    }

    internal sealed class DiagnosticsOptions
    {
        /// <summary>Every this many seconds a line of the process's memory goes to the log; 0 for none.</summary>
        public int MemoryReportSeconds { get; set; }
    }

    internal sealed class LogOptions
    {
        public string Level { get; set; } = "Info";

        public bool ToFile { get; set; } = true;
    }

    internal sealed class GameOptions
    {
        /// <summary>"cs", "en", or "auto"/empty for the system's language.</summary>
        public string Language { get; set; } = string.Empty;
    }

    internal sealed class AnalyticsOptions
    {
        /// <summary>true: events go to the local event log; false: nowhere.</summary>
        public bool EventLog { get; set; } = true;
    }

    internal sealed class DeveloperToolOptions
    {
        /// <summary>Show the home scene's button to the API demo harness.</summary>
        public bool ApiDemo { get; set; }
    }

    internal sealed class EmbeddedPortalOptions
    {
        public bool Enabled { get; set; }
    }
}
