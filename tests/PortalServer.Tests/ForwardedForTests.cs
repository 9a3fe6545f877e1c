// Behind a reverse proxy every request comes from the proxy's address; the client's is in X-Forwarded-For.
// The header is believed only from the proxies the settings name: from anyone else it changes nothing, so
// a client cannot walk around its limits or hide in the log by sending one.
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace PortalServer.Tests;

public sealed class ForwardedForTests : IAsyncLifetime
{
    private const int TokensPerMinute = 3;
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-proxy-").FullName;
    private readonly CapturedLogs _logs = new();
    private readonly IPAddress _proxy = PortalClient.NewLoopback();
    private LocalPortal _portal = null!;

    public async Task InitializeAsync()
    {
        var options = PortalFixture.Options(_dir, logs: _logs);
        options.Settings[PortalSettingKeys.RateLimitsCreateTokenPerMinute] = TokensPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.TrustedProxies] = $"10.9.0.0/16, {_proxy}";
        _portal = await LocalPortal.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await _portal.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>New tokens asked for from <paramref name="from"/> with the given X-Forwarded-For, and how many were refused 429.</summary>
    private async Task<int> RefusedTokens(IPAddress from, Func<int, string> forwardedFor, int tries)
    {
        using var http = new HttpClient(PortalClient.TrustingOnly(_portal.Certificate, from));
        var refused = 0;
        for (var i = 0; i < tries; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _portal.ServiceUri("Token"))
            {
                Content = new StringContent(PortalClient.Request("createToken", new JsonObject { ["appUuid"] = _portal.DemoApplicationUuid }).ToJsonString(),
                    Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor(i));
            using var response = await http.SendAsync(request);
            refused += response.StatusCode == HttpStatusCode.TooManyRequests ? 1 : 0;
        }
        return refused;
    }

    [Fact]
    public async Task Through_a_trusted_proxy_each_client_has_its_own_limits_and_its_own_address_in_the_log()
    {
        // Two clients behind the proxy (the first through a second trusted proxy): each gets its own tokens.
        Assert.Equal(0, await RefusedTokens(_proxy, i => i % 2 == 0 ? "198.51.100.7" : "203.0.113.9, 10.9.4.4", 2 * TokensPerMinute));
        Assert.Equal(2, await RefusedTokens(_proxy, _ => "198.51.100.7", 2));

        Assert.Contains(_logs.Lines, l => l.Contains("Token.createToken answered OK, HTTP 200", StringComparison.Ordinal) && l.Contains("for 203.0.113.9.", StringComparison.Ordinal));
        Assert.Contains(_logs.Lines, l => l.Contains("Token.createToken answered OK, HTTP 200", StringComparison.Ordinal) && l.Contains("for 198.51.100.7.", StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains($"for {_proxy}.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task From_an_untrusted_address_a_forged_header_changes_nothing()
    {
        var client = PortalClient.NewLoopback();
        // A new forged address every time: were it believed, no try would be refused.
        Assert.Equal(TokensPerMinute, await RefusedTokens(client, i => $"192.0.2.{i + 1}", 2 * TokensPerMinute));

        Assert.Equal(TokensPerMinute, _logs.Lines.Count(l => l.Contains("Token.createToken answered OK", StringComparison.Ordinal) && l.Contains($"for {client}.", StringComparison.Ordinal)));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("for 192.0.2.", StringComparison.Ordinal));
    }
}
