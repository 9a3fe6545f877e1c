// Opening a web address in the system's browser. The address goes to the platform's opener as one
// argument of a process started directly (xdg-open, open, rundll32 url.dll), never through a shell, and
// only absolute http and https addresses are accepted, so a setting cannot smuggle in a command or a file.
using System.Diagnostics;

namespace Engine.Platform;

public enum DesktopSystem
{
    Linux,
    MacOS,
    Windows,
}

public sealed class SystemBrowserLauncher : IBrowserLauncher
{
    private readonly DesktopSystem system;

    public SystemBrowserLauncher()
        : this(OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux)
    {
    }

    public SystemBrowserLauncher(DesktopSystem system)
    {
        this.system = system;
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    /// <summary>How the opener is started for an address: the program and its single argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(DesktopSystem system, string url)
    {
        var info = system switch
        {
            DesktopSystem.Windows => new ProcessStartInfo("rundll32"),
            DesktopSystem.MacOS => new ProcessStartInfo("open"),
            _ => new ProcessStartInfo("xdg-open"),
        };
        if (system == DesktopSystem.Windows)
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        info.ArgumentList.Add(url);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        return info;
    }

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("The browser opens only http and https addresses; the address was refused.");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(system, new Uri(url).AbsoluteUri));
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The system's browser could not be started: {e.Message}");
            return false;
        }
    }
}
