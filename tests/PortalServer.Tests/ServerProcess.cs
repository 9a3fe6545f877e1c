// The portal as its own process ("PortalServer serve"), as it runs when deployed: started from the build
// output beside the tests, found by the URL it prints, and ended with a kill -9 when a test wants it dead.
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];

    private ServerProcess(Process process)
    {
        _process = process;
    }

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The processor time the server process has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public X509Certificate2 Certificate { get; private set; } = null!;

    /// <summary>Everything the process printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output);
        }
    }

    [GeneratedRegex(@"^Portal API:\s+https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ApiLine();

    [GeneratedRegex(@"^Certificate:\s+(.+)$")]
    private static partial Regex CertificateLine();

    [GeneratedRegex(@"^Metrics:\s+(\S+)$")]
    private static partial Regex MetricsLine();

    /// <summary>Where the process serves its metrics; null when it does not.</summary>
    public Uri? MetricsAddress { get; private set; }

    /// <summary>
    /// Starts "serve" on a free port with the given data folder and settings (as --Portal:Key=value), with
    /// further environment variables, with at most <paramref name="openFiles"/> file descriptors when given,
    /// and on the CPUs of <paramref name="cpuList"/> (taskset's list, "4-7") when given.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, IEnumerable<KeyValuePair<string, string?>> settings,
        IReadOnlyDictionary<string, string>? environment = null, int? openFiles = null, string? cpuList = null)
    {
        var start = new ProcessStartInfo(cpuList is not null ? "taskset" : openFiles is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpuList is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpuList);
            start.ArgumentList.Add(openFiles is null ? "dotnet" : "prlimit");
        }
        if (openFiles is { } files)
        {
            start.ArgumentList.Add($"--nofile={files}");
            start.ArgumentList.Add("dotnet");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PortalServer.dll"));
        var given = settings.ToList();
        foreach (var arg in new[] { "serve", "--data", dataDirectory })
            start.ArgumentList.Add(arg);
        // Each process its own free metrics port, so that tests may run servers side by side.
        if (!given.Any(s => s.Key == PortalSettingKeys.MetricsUrl))
            given.Add(new(PortalSettingKeys.MetricsUrl, "http://127.0.0.1:0"));
        if (!given.Any(s => s.Key == PortalSettingKeys.Urls))
        {
            start.ArgumentList.Add("--port");
            start.ArgumentList.Add("0");
        }
        foreach (var (key, value) in given)
            start.ArgumentList.Add($"--{key}={value}");
        var server = new ServerProcess(Process.Start(start)!);
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var certificate = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The start message ends with this line: everything it says has been printed.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null)
                return;
            lock (server._output)
                server._output.Add(line);
            if (ApiLine().Match(line) is { Success: true } match)
                port.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            if (MetricsLine().Match(line) is { Success: true } metrics)
                server.MetricsAddress = new Uri(metrics.Groups[1].Value);
            if (CertificateLine().Match(line) is { Success: true } cert)
                certificate.TrySetResult(cert.Groups[1].Value.Trim());
            if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal))
                ready.TrySetResult();
        }
        server._process.OutputDataReceived += (_, e) => Line(e.Data);
        server._process.ErrorDataReceived += (_, e) => Line(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            var exited = server._process.WaitForExitAsync();
            var first = await Task.WhenAny(ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
            if (first != ready.Task || !port.Task.IsCompleted || !certificate.Task.IsCompleted)
                throw new InvalidOperationException("The portal process did not start: " + server.Output);
            server.BaseAddress = new Uri($"https://127.0.0.1:{await port.Task}/");
            server.Certificate = X509CertificateLoader.LoadCertificateFromFile(await certificate.Task);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Ends the process at once, as kill -9 does: no request in flight gets its answer.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited)
            return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
        Certificate?.Dispose();
    }
}
