// What an operator watches: Prometheus metrics on their own loopback listener, read back after a few calls,
// and JSON log lines that carry the request line's fields and none of a request's secrets.
using System.Net;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ObservabilityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-observe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string BuiltInUuid = "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b";

    private static Dictionary<string, string?> Demo() => new()
    {
        [PortalSettingKeys.PasswordIterations] = "10000",
        [PortalSettingKeys.DemoApplicationEnabled] = "true",
        [PortalSettingKeys.DemoUserEnabled] = "true",
        [PortalSettingKeys.SignInThrottlePairFreeFailures] = "1",
        [PortalSettingKeys.SignInThrottleRefusalPauseMilliseconds] = "0",
    };

    private static double Sample(string scrape, string metric, params string[] labels)
    {
        foreach (var line in scrape.Split('\n'))
        {
            if (!line.StartsWith(metric + "{", StringComparison.Ordinal) && !line.StartsWith(metric + " ", StringComparison.Ordinal))
                continue;
            if (labels.All(l => line.Contains(l, StringComparison.Ordinal)))
                return double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return 0;
    }

    [Fact]
    public async Task The_metrics_listener_counts_calls_by_status_word_throttled_sign_ins_live_tokens_and_latency()
    {
        await using var server = await ServerProcess.StartAsync(_dir, Demo());
        var metrics = server.MetricsAddress!;
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(metrics.Host)));
        using var client = new PortalClient(server.BaseAddress, server.Certificate, BuiltInUuid);
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
            tokens.Add(await client.NewToken());
        Assert.Equal("OK", (await client.Login(tokens[0], "demo", "demo-password")).Word());
        Assert.Equal("fail", (await client.Login(tokens[1], "demo", "wrong one")).Word());
        Assert.Equal("fail", (await client.Login(tokens[1], "demo", "wrong two")).Word()); // checked only after a wait: refused
        Assert.Equal("killed", (await client.KillToken(tokens[2])).Word("tokenStatus"));

        using var http = new HttpClient();
        string scrape = "";
        // The live tokens are counted in the background of a scrape: the next one within a moment has them.
        for (var i = 0; i < 50 && Sample(scrape, "portal_tokens_live") != 2; i++)
        {
            await Task.Delay(100);
            scrape = await http.GetStringAsync(metrics);
        }
        Assert.Equal(2, Sample(scrape, "portal_tokens_live"));
        Assert.Equal(3, Sample(scrape, "portal_calls_total", "call=\"Token.createToken\"", "word=\"OK\""));
        Assert.Equal(1, Sample(scrape, "portal_calls_total", "call=\"Token.login\"", "word=\"OK\""));
        Assert.Equal(2, Sample(scrape, "portal_calls_total", "call=\"Token.login\"", "word=\"fail\""));
        Assert.Equal(1, Sample(scrape, "portal_sign_ins_throttled_total"));
        Assert.Equal(0, Sample(scrape, "portal_database_errors_total"));
        Assert.True(Sample(scrape, "http_server_request_duration_seconds_count", "http_route=\"/rest/{service}/amfJson\"") >= 7, scrape);
        Assert.Contains("http_server_request_duration_seconds_bucket{", scrape, StringComparison.Ordinal);
        Assert.DoesNotContain("demo", scrape, StringComparison.Ordinal);

        // The scrape is only on its own listener, and the API is not there.
        using var api = new HttpClient(PortalClient.TrustingOnly(server.Certificate)) { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.NotFound, (await api.GetAsync("/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(metrics, "/health"))).StatusCode);
    }

    [Fact]
    public async Task Json_logs_carry_the_request_lines_fields_and_no_planted_secret()
    {
        var settings = Demo();
        settings[PortalSettingKeys.LogFormat] = "json";
        settings.Remove(PortalSettingKeys.SignInThrottlePairFreeFailures);
        await using var server = await ServerProcess.StartAsync(_dir, settings);
        const string secret = "PLANTED-7f3a9c";
        using var client = new PortalClient(server.BaseAddress, server.Certificate, BuiltInUuid);
        var token = await client.NewToken();
        Assert.Equal("fail", (await client.Login(token, "demo", secret)).Word());
        Assert.Equal("OK", (await client.Login(token, "demo", "demo-password")).Word());
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, $"rest/Token/amfJson?password={secret}"))
        {
            Content = new StringContent($"{{\"{secret}\": \"{secret}\"}}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Note", secret);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secret);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.Raw(request)).StatusCode);
        using var page = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, $"/?token={secret}"));
        await client.Raw(page);

        string[] lines = [];
        for (var i = 0; i < 50 && !lines.Any(l => l.Contains("\"GET\"", StringComparison.Ordinal)); i++)
        {
            await Task.Delay(100);
            lines = server.Output.Split('\n').Where(l => l.StartsWith('{')).ToArray();
        }
        var entries = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToArray();
        var login = entries.First(e => e.TryGetProperty("State", out var st) && st.TryGetProperty("Call", out var c) && c.GetString() == "Token.login");
        var state = login.GetProperty("State");
        Assert.Equal(("fail", 200, "127.0.0.1"), (state.GetProperty("Word").GetString(), state.GetProperty("Status").GetInt32(),
            state.GetProperty("Address").GetString()));
        Assert.True(state.GetProperty("Milliseconds").GetDouble() > 0);
        Assert.Matches(@"^Token\.login answered fail, HTTP 200, in [\d.]+ ms, for 127\.0\.0\.1\.$", login.GetProperty("Message").GetString()!);
        Assert.Contains(entries, e => e.GetProperty("Message").GetString()!.StartsWith("GET / answered HTTP 200", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.GetProperty("Message").GetString()!.Contains("HTTP 400", StringComparison.Ordinal));
        Assert.DoesNotContain(secret, server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(token, server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("demo-password", server.Output, StringComparison.Ordinal);
    }
}
