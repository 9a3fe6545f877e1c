// "PortalServer serve" as an operator starts it: no account of its own, only the settings and environment
// variables that are its own, every listener named, and a flood of half-open connections that the process
// survives by refusing what is past its connection limit.
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class ServeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-serve-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The application of the built-in settings, which the game's own settings name.
    private const string BuiltInUuid = "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b";

    private static Dictionary<string, string?> Quick() => new()
    {
        [PortalSettingKeys.PasswordIterations] = "10000",
    };

    [Fact]
    public async Task Serve_has_no_demo_account_or_application_unless_a_setting_asks_for_them()
    {
        await using (var plain = await ServerProcess.StartAsync(_dir, Quick()))
        {
            Assert.DoesNotContain("Demo", plain.Output, StringComparison.Ordinal);
            using var client = new PortalClient(plain.BaseAddress, plain.Certificate, BuiltInUuid);
            Assert.Equal("ERROR", (await client.CreateToken(BuiltInUuid)).Word());
        }

        var asked = Quick();
        asked[PortalSettingKeys.DemoApplicationEnabled] = "true";
        await using var withDemo = await ServerProcess.StartAsync(_dir, asked);
        Assert.Contains($"Demo application:  {BuiltInUuid}", withDemo.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Demo account", withDemo.Output, StringComparison.Ordinal);
        using var game = new PortalClient(withDemo.BaseAddress, withDemo.Certificate, BuiltInUuid);
        var token = await game.NewToken();
        Assert.Equal("fail", (await game.Login(token, "demo", "demo-password")).Word());
    }

    [GeneratedRegex(@"^Listening on:\s+(\S+)$", RegexOptions.Multiline)]
    private static partial Regex ListenerLine();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Only_the_servers_own_settings_choose_where_it_listens_and_every_listener_is_printed()
    {
        int[] ports = [FreePort(), FreePort(), FreePort(), FreePort(), FreePort()];
        var settings = Quick();
        settings["Kestrel:Endpoints:Extra:Url"] = $"http://127.0.0.1:{ports[0]}";
        var environment = new Dictionary<string, string>
        {
            ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{ports[1]}",
            ["DOTNET_URLS"] = $"http://127.0.0.1:{ports[2]}",
            ["Kestrel__Endpoints__Stray__Url"] = $"http://127.0.0.1:{ports[3]}",
            ["ASPNETCORE_Kestrel__Endpoints__Other__Url"] = $"http://127.0.0.1:{ports[4]}",
            ["ASPNETCORE_HTTP_PORTS"] = ports[4].ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The server's own prefix is read.
            ["Portal__DemoUser__Enabled"] = "true",
            ["Portal__DemoApplication__Enabled"] = "true",
            ["Portal__DemoUser__Password"] = "from the environment",
        };
        await using var server = await ServerProcess.StartAsync(_dir, settings, environment);

        var listeners = ListenerLine().Matches(server.Output).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([$"http://127.0.0.1:{server.MetricsAddress!.Port}", $"https://127.0.0.1:{server.BaseAddress.Port}"], listeners);
        foreach (var port in ports)
        {
            using var probe = new TcpClient();
            var refused = await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        using var client = new PortalClient(server.BaseAddress, server.Certificate, BuiltInUuid);
        Assert.Equal("OK", (await client.Login(await client.NewToken(), "demo", "from the environment")).Word());
    }

    [GeneratedRegex(@"at most (\d+) connections at once")]
    private static partial Regex ConnectionsLine();

    [Fact]
    public async Task Half_open_connections_past_the_limit_are_refused_and_the_server_answers_afterwards()
    {
        // With no limit set, the limit is derived from the descriptor limit, well below it.
        const int openFiles = 512;
        const int flood = 600;
        var settings = Quick();
        settings[PortalSettingKeys.RefusalLogSeconds] = "1";
        await using var server = await ServerProcess.StartAsync(_dir, settings, openFiles: openFiles);

        var sockets = new List<Socket>();
        var closedByServer = 0;
        try
        {
            for (var i = 0; i < flood; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
                    // The start of a TLS record that never goes on: the handshake stays half done.
                    await socket.SendAsync(new byte[] { 0x16, 0x03, 0x01, 0x02, 0x00, 0x01 });
                    sockets.Add(socket);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
                {
                    closedByServer++;
                    socket.Dispose();
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused)
                {
                    socket.Dispose();
                    break; // nothing listens any more: the process has died
                }
            }
            var buffer = new byte[16];
            foreach (var socket in sockets)
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(socket == sockets[0] ? 1000 : 20));
                try
                {
                    if (await socket.ReceiveAsync(buffer, SocketFlags.None, wait.Token) == 0)
                        closedByServer++;
                }
                catch (OperationCanceledException)
                {
                    // Still held open: one of those within the limit.
                }
                catch (SocketException)
                {
                    closedByServer++;
                }
            }
            Assert.False(server.HasExited, server.Output);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }

        using var http = new HttpClient(PortalClient.TrustingOnly(server.Certificate)) { BaseAddress = server.BaseAddress };
        // The closed sockets leave the server's count as it notices them, which a loaded machine delays.
        HttpResponseMessage? health = null;
        for (var until = DateTime.UtcNow.AddSeconds(10); health == null; await Task.Delay(100))
        {
            try
            {
                health = await http.GetAsync("/health");
            }
            catch (HttpRequestException) when (DateTime.UtcNow < until)
            {
            }
        }
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        var limit = int.Parse(ConnectionsLine().Match(server.Output).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(limit, 16, openFiles / 2);
        Assert.InRange(closedByServer, flood - limit, flood - limit + 8);
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        Assert.False(server.HasExited, server.Output);
        Assert.Matches(@"Refused for 127\.0\.0\.1 in the last 1 s: \d+ connections over the limit", server.Output);
        Assert.DoesNotContain("rejected because the maximum number of concurrent connections", server.Output, StringComparison.Ordinal);
    }
}
