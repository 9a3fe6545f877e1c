// The browser launcher: which addresses it takes, and how the opener is started (one argument, no shell).
using Engine;

namespace Engine.Platform.Tests;

public sealed class BrowserTests
{
    /// <summary>
    /// Refused are other schemes, text that looks like a command-line option, bare host names and
    /// local paths. Empty and null also answer false and do not throw.
    /// </summary>
    [Theory]
    [InlineData("https://portal.example/registrace", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("portal.example; rm -rf ~", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_opened(string? url, bool accepted)
    {
        Assert.Equal(accepted, SystemBrowserLauncher.IsWebAddress(url));
    }

    /// <summary>
    /// The space and the ampersand would split the address if a shell read it. Windows needs the
    /// handler's name first, so its list has two entries, but the address is still one of them,
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open", new[] { "https://portal.example/a b?x=1&y=2" })]
    [InlineData(DesktopSystem.MacOS, "open", new[] { "https://portal.example/a b?x=1&y=2" })]
    [InlineData(DesktopSystem.Windows, "rundll32", new[] { "url.dll,FileProtocolHandler", "https://portal.example/a b?x=1&y=2" })]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell(DesktopSystem system, string program, string[] arguments)
    {
        var info = SystemBrowserLauncher.StartInfo(system, "https://portal.example/a b?x=1&y=2");

        Assert.Equal(program, info.FileName);
        Assert.Equal(arguments, info.ArgumentList);
        // ProcessStartInfo takes either the argument list or the single string; starting with both
        // filled throws.
        Assert.Equal(string.Empty, info.Arguments);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void A_refused_address_starts_nothing_and_says_why()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // The system is named outright, so the result is the same on whichever machine runs
            // the test.
            Assert.False(new SystemBrowserLauncher(DesktopSystem.Linux).Open("file:///etc/passwd"));
            // This compares a whole message, so the refused address itself is not repeated in the
            // log.
            Assert.Contains("The browser opens only http and https addresses; the address was refused.", log.Messages);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
