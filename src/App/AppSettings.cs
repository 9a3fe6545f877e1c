// The app's own settings, bound from configuration (appsettings.json, LUMIVO_ variables, command line).
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Lumivo.App;

internal sealed class AppSettings
{
    /// <summary>
    /// The settings in a configuration, read as the configuration binder reads them (an absent value leaves
    /// the default; a present one is converted as the binder's type converters convert it, and one that
    /// does not convert fails with the binder's message) without the binder's reflection, which took a
    /// start-up longer than everything else before the window.
    /// </summary>
    public static AppSettings Read(IConfiguration config)
    {
        var settings = new AppSettings();
        var window = config.GetSection("Window");
        var w = settings.Window;
        w.Width = Int(window, "Width", w.Width);
        w.Height = Int(window, "Height", w.Height);
        w.FullScreen = Bool(window, "FullScreen", w.FullScreen);
        w.VSync = Bool(window, "VSync", w.VSync);
        w.MaxFps = Int(window, "MaxFps", w.MaxFps);
        w.ShowOverlay = Bool(window, "ShowOverlay", w.ShowOverlay);
        var logging = config.GetSection("Logging");
        settings.Logging.Level = Text(logging, "Level", settings.Logging.Level);
        settings.Logging.ToFile = Bool(logging, "ToFile", settings.Logging.ToFile);
        var family = config.GetSection("Family");
        settings.Family.ParentalGate = Bool(family, "ParentalGate", settings.Family.ParentalGate);
        settings.Family.ProgressSlot = Int(family, "ProgressSlot", settings.Family.ProgressSlot);
        settings.ContentRoot = Text(config, "ContentRoot", settings.ContentRoot);
        settings.Scene = Text(config, "Scene", settings.Scene);
        settings.InputScript = Text(config, "InputScript", settings.InputScript);
        settings.Screenshots = Text(config, "Screenshots", settings.Screenshots);
        var diagnostics = config.GetSection("Diagnostics");
        settings.Diagnostics.MemoryReportSeconds = Int(diagnostics, "MemoryReportSeconds", settings.Diagnostics.MemoryReportSeconds);
        return settings;
    }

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

    public DiagnosticsSettings Diagnostics { get; set; } = new();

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

    internal sealed class DiagnosticsSettings
    {
        /// <summary>Every this many seconds a line of the process's memory goes to the log; 0 for none.</summary>
        public int MemoryReportSeconds { get; set; }
    }

    internal sealed class LoggingSettings
    {
        public string Level { get; set; } = "Info";

        public bool ToFile { get; set; } = true;
    }

    private static string Text(IConfiguration section, string key, string current) => section[key] ?? current;

    private static int Int(IConfiguration section, string key, int current) => Convert(section.GetSection(key), current, ParseInt);

    private static bool Bool(IConfiguration section, string key, bool current) => Convert(section.GetSection(key), current, ParseBool);

    private static T Convert<T>(IConfigurationSection entry, T current, Func<string, T> parse)
    {
        if (entry.Value is not { } text)
            return current;
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw new InvalidOperationException($"Failed to convert configuration value '{text}' at '{entry.Path}' to type '{typeof(T)}'.", e);
        }
    }

    // As the number converter reads invariant text: trimmed, "#" or "0x" or "&h" before hexadecimal digits.
    private static int ParseInt(string text)
    {
        text = text.Trim();
        if (text.StartsWith('#'))
            return System.Convert.ToInt32(text[1..], 16);
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || text.StartsWith("&h", StringComparison.OrdinalIgnoreCase))
            return System.Convert.ToInt32(text[2..], 16);
        return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static bool ParseBool(string text) => bool.Parse(text.Trim());
}
