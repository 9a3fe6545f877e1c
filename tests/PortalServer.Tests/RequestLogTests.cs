// The request log as an operator reads it under attack: a flood of refusals leaves a line per address with
// a count, not a line per request, and every line gives the status the client was really sent.
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace PortalServer.Tests;

public sealed class RequestLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-log-").FullName;
    private readonly CapturedLogs _logs = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private LocalPortalOptions Options()
    {
        var options = PortalFixture.Options(_dir, logs: _logs);
        options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
        return options;
    }

    [Fact]
    public async Task Refusals_leave_one_line_per_address_with_their_count()
    {
        var options = Options();
        options.Settings[PortalSettingKeys.RateLimitsRequestsPerSecond] = "0";
        options.Settings[PortalSettingKeys.RateLimitsCreateTokenPerMinute] = "3";
        options.Settings[PortalSettingKeys.RateLimitsSignInPerMinute] = "2";
        options.Settings[PortalSettingKeys.SignInThrottleRefusalPauseMilliseconds] = "0";
        var tokenFlooder = PortalClient.NewLoopback();
        var guesser = PortalClient.NewLoopback();
        var refusedTokens = 0;
        var refusedSignIns = 0;
        await using (var portal = await LocalPortal.StartAsync(options))
        {
            using var a = new PortalClient(portal, tokenFlooder);
            for (var i = 0; i < 40; i++)
                refusedTokens += (await a.CreateToken(portal.DemoApplicationUuid)).Code == HttpStatusCode.TooManyRequests ? 1 : 0;
            using var b = new PortalClient(portal, guesser);
            var token = await b.NewToken();
            for (var i = 0; i < 30; i++)
            {
                var answer = await b.Login(token, "nobody", "guess");
                refusedSignIns += answer.Data.GetProperty("message").GetString()!.StartsWith("Too many sign-in tries", StringComparison.Ordinal) ? 1 : 0;
            }
        } // the summary of the interval is written when the server stops

        Assert.InRange(refusedTokens, 30, 37);
        Assert.InRange(refusedSignIns, 20, 28);
        var lines = _logs.Lines.ToArray();
        Assert.Single(lines, l => l.Contains($"Refused for {tokenFlooder} in the last 60 s: {refusedTokens} requests over the rate (HTTP 429).", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains($"Refused for {guesser} in the last 60 s: {refusedSignIns} sign-ins over the rate.", StringComparison.Ordinal));
        // Besides the summaries, only the requests that were served have lines.
        Assert.Equal(40 - refusedTokens, lines.Count(l => l.Contains($"Token.createToken answered OK, HTTP 200, in", StringComparison.Ordinal) && l.Contains(tokenFlooder.ToString(), StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("HTTP 429, in", StringComparison.Ordinal));
        Assert.Equal(30 - refusedSignIns, lines.Count(l => l.Contains("Token.login answered fail", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("/signup", "application/x-www-form-urlencoded", 1L << 30, 413)] // a 1 GiB sign-up
    [InlineData("/rest/Token/amfJson", "application/json", 100_000L, 408)] // a body that stops coming
    public async Task A_request_the_server_cuts_short_is_logged_with_the_status_it_was_answered(string path, string contentType,
        long length, int status)
    {
        await using var portal = await LocalPortal.StartAsync(Options());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, portal.Port);
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString() == portal.Certificate.GetCertHashString());
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        var head = $"POST {path} HTTP/1.1\r\nHost: {portal.Host}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\n\r\n{{\"version\":3";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        await tls.FlushAsync();

        // Nothing more is sent: the server refuses the length at once, or the body past the grace time
        // as too slow for its minimum rate.
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int read;
        while (!answer.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && (read = await tls.ReadAsync(buffer, timeout.Token)) > 0)
            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));

        Assert.StartsWith($"HTTP/1.1 {status}", answer.ToString(), StringComparison.Ordinal);
        await portal.StopAsync();
        Assert.Single(_logs.Lines, l => l.Contains($"POST {path} answered HTTP {status} in", StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains($"POST {path} answered HTTP", StringComparison.Ordinal)
            && !l.Contains($"HTTP {status} in", StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
