// The app's own settings, bound from configuration (appsettings.json, LUMIVO_ variables, command line).
namespace Lumivo.App;

internal sealed class AppSettings
{
    public WindowSettings Window { get; set; } = new();

    public LoggingSettings Logging { get; set; } = new();

    /// <summary>The parental gate and the progress's portal slot (section "Family").</summary>
    public Lumivo.Family.FamilySettings Family { get; set; } = new();

    /// <summary>Content folder; empty finds it beside the app or up the tree from it.</summary>
    public string ContentRoot { get; set; } = string.Empty;

    /// <summary>A scene to open instead of build index 0: a build-list name or a content path (demos).</summary>
    public string Scene { get; set; } = string.Empty;

    /// <summary>A file of scripted input that drives the run instead of the devices (end-to-end tests).</summary>
    public string InputScript { get; set; } = string.Empty;

    /// <summary>Where the input script's screenshots go; empty: the current folder.</summary>
    public string Screenshots { get; set; } = string.Empty;

    internal sealed class WindowSettings
    {
        public int Width { get; set; }

        public int Height { get; set; }

        public bool FullScreen { get; set; }

        public bool VSync { get; set; } = true;

        /// <summary>The frame rate the loop never exceeds, vertical sync or not; 0 for no cap.</summary>
        public int MaxFps { get; set; } = 60;

        public bool ShowOverlay { get; set; }
    }

    internal sealed class LoggingSettings
    {
        public string Level { get; set; } = "Info";

        public bool ToFile { get; set; } = true;
    }
}
