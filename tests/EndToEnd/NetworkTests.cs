// The real app, played signed out and then signed in, under a system-call tracer: every internet socket it
// opens goes to the portal its settings name (here the embedded one on loopback), and nowhere else. A
// children's app may send nothing to third parties, and nothing at all that a parent did not ask for.
using System.Text.RegularExpressions;
using Support;

namespace EndToEnd;

public sealed partial class NetworkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-net-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("LUMIVO_TEST_INNER") == "1")
            SecretServiceEnvironment.SecretTool("clear", "application", "Lumivo", "entry", "password");
        Directory.Delete(folder, recursive: true);
    }

    [GeneratedRegex(@"Embedded portal on https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex PortalLine();

    // An internet address in a traced call: the family, the port and the address, IPv4 or IPv6.
    [GeneratedRegex(@"sa_family=(AF_INET6?), sin6?_port=htons\((\d+)\).*?(?:inet_addr\(""([^""]+)""\)|inet_pton\(AF_INET6, ""([^""]+)"")")]
    private static partial Regex InternetAddress();

    [InsideTestScriptFact]
    public void Played_signed_out_and_signed_in_the_app_connects_to_nothing_but_its_portal()
    {
        var artifacts = Environment.GetEnvironmentVariable("ARTIFACTS_DIR") is { Length: > 0 } dir ? dir : Path.GetFullPath("artifacts");
        var screenshots = Path.Combine(artifacts, "network");
        Directory.CreateDirectory(screenshots);
        var trace = Path.Combine(folder, "trace");
        var app = new AppRun(folder, "Síť-" + Convert.ToHexString(Guid.NewGuid().ToByteArray())[..12]);

        var run = app.RunUnder(["strace", "-f", "-qq", "-e", "trace=connect,sendto,sendmsg", "-o", trace],
            "--InputScript=" + Path.Combine(AppContext.BaseDirectory, "scripts", "play-signed-out-and-in.txt"), "--Screenshots=" + screenshots);

        Assert.True(run.ExitCode == 0, $"the run ended with {run.ExitCode}:\n{run.Output}");
        // A level after the tutorial signed out, and another signed in.
        Assert.True(Regex.Matches(run.Output, "Level Begin:").Count >= 2, run.Output);
        Assert.Contains("LoginManualHandler eventStatus: OK", run.Output, StringComparison.Ordinal);
        var portal = PortalLine().Match(run.Output);
        Assert.True(portal.Success, "the run did not say where its portal is:\n" + run.Output);
        int port = int.Parse(portal.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        var calls = File.ReadAllLines(trace).Select(l => InternetAddress().Match(l)).Where(m => m.Success).ToList();
        var toPortal = calls.Where(m => IsLoopback(m) && m.Groups[2].Value == port.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var elsewhere = calls.Except(toPortal).Select(m => m.Value).Distinct().ToList();
        Assert.NotEmpty(toPortal);
        Assert.Empty(elsewhere);
    }

    private static bool IsLoopback(Match m)
    {
        var address = m.Groups[3].Success ? m.Groups[3].Value : m.Groups[4].Value;
        return address is "127.0.0.1" or "::1" or "::ffff:127.0.0.1";
    }
}
