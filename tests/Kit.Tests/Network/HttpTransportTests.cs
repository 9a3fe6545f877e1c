/*
 * Exercises HttpTransport over real HTTPS connections to a FaultServer started for the running
 * test. A test first registers a handler with OnService under the name that appears in the posted
 * path, then calls Post, which hands back an HttpTransfer still in progress. Done polls that
 * transfer until it ends, after which the test reads its error flags, status, error text and
 * decoded text. The server's list of received requests gives the other side of the story: what
 * arrived, or that nothing did.
 */
using System.Text;
using Engine.Http;
using Engine.Platform.Http;

namespace Kit.Tests.Network;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, and awaits InitializeAsync
/// before it and DisposeAsync after it. Handlers and recorded requests therefore never carry over
/// from one case to the next, which the Single and Empty checks on Requests depend on.
/// </summary>
public sealed class HttpTransportTests : IAsyncLifetime
{
    private static readonly HttpHeader[] Json = { new("Content-Type", "application/json") };
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, hence the null-forgiving initial value.
    /// </summary>
    private FaultServer server = null!;

    public async Task InitializeAsync() => server = await FaultServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Posts_the_raw_body_with_its_headers_to_a_server_whose_certificate_is_configured()
    {
        // The letters outside ASCII make the text check depend on decoding as UTF-8, not just on
        // the bytes arriving.
        server.OnService("Echo", async ctx => await FaultServer.Answer(ctx, 200, "{\"ok\":\"žluť\"}", "application/json; charset=utf-8"));
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath });
        var body = Encoding.UTF8.GetBytes("{\"version\":3}");

        using var transfer = await Done(transport.Post($"https://{server.Host}/rest/Echo/amfJson", body, Json));

        Assert.False(transfer.IsNetworkError, transfer.Error);
        Assert.False(transfer.IsHttpError);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Null(transfer.Error);
        Assert.Equal("{\"ok\":\"žluť\"}", transfer.Text);
        // Single also proves that one Post makes one request. The body is then compared byte for
        // byte, so any re-encoding on the way would show.
        var received = Assert.Single(server.Requests);
        Assert.Equal("application/json", received.ContentType);
        Assert.Equal(body, received.Body);
    }

    [Fact]
    public async Task Refuses_a_server_that_neither_the_system_nor_the_configured_certificate_vouches_for()
    {
        server.OnService("Echo", 200, "{}");
        using var other = FaultServer.MakeCertificate("CN=someone-else");
        // GetTempFileName creates the file on disk, so the finally block has to delete it even
        // when an assertion fails.
        var path = Path.GetTempFileName();
        await File.WriteAllTextAsync(path, other.ExportCertificatePem());
        try
        {
            // The first options configure no certificate at all, the second one made for a
            // different subject. Both must fail alike: configuring some certificate must not
            // switch checking off.
            foreach (var options in new[] { new HttpTransportOptions(), new HttpTransportOptions { TrustedCertificatePath = path } })
            {
                using var transport = new HttpTransport(options);
                using var transfer = await Done(transport.Post($"https://{server.Host}/rest/Echo/amfJson", new byte[2], Json));
                Assert.True(transfer.IsNetworkError);
                Assert.Equal(0, transfer.StatusCode);
                Assert.Contains("SSL", transfer.Error, StringComparison.OrdinalIgnoreCase);
            }
        }
        finally
        {
            File.Delete(path);
        }
        // The refusal has to come during the TLS handshake, before any HTTP is sent. A request
        // recorded here would mean the body had already left for an unverified server.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task A_trusted_certificate_does_not_excuse_a_wrong_host_name()
    {
        await using var misnamed = await FaultServer.StartAsync("CN=misnamed");
        misnamed.OnService("Echo", 200, "{}");
        // The server's own certificate is configured, so trust is settled and the host name is the
        // only ground left for refusal.
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = misnamed.CertificatePath });

        // The certificate names 127.0.0.1; "localhost" reaches the same socket under another name.
        using var transfer = await Done(transport.Post($"https://localhost:{misnamed.Port}/rest/Echo/amfJson", new byte[2], Json));

        Assert.True(transfer.IsNetworkError);
        Assert.Empty(misnamed.Requests);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task An_error_status_is_told_with_its_code_and_the_body_is_left_unread(int status, string error)
    {
        // The handler does send a body, so the null Text asserted below shows that it was not
        // handed over, not that there was none.
        server.OnService("Echo", status, "{\"status\":\"ignored\"}");
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath });

        using var transfer = await Done(transport.Post($"https://{server.Host}/rest/Echo/amfJson", new byte[2], Json));

        Assert.False(transfer.IsNetworkError);
        Assert.True(transfer.IsHttpError);
        Assert.Equal(status, transfer.StatusCode);
        Assert.Equal(error, transfer.Error);
        Assert.Null(transfer.Text);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(304)]
    [InlineData(305)]
    [InlineData(306)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_is_an_http_error_and_nothing_goes_to_the_address_it_names(int status)
    {
        // Another host the transport trusts as much as the first, so only the refusal to follow keeps it out.
        await using var elsewhere = await FaultServer.StartAsync("CN=elsewhere", System.Net.IPAddress.Parse("127.0.0.2"));
        // A followed redirect would end in this 200, so it would show both as a success on the
        // transfer and as a request recorded here.
        elsewhere.OnService("Echo", 200, "{\"status\":\"OK\"}");
        var location = $"https://{elsewhere.Host}/rest/Echo/amfJson";
        server.OnService("Echo", ctx =>
        {
            ctx.Response.Headers.Location = location;
            // A 304 may carry no body.
            return status == 304 ? Task.FromResult(ctx.Response.StatusCode = status) : FaultServer.Answer(ctx, status, "{\"status\":\"moved\"}");
        });
        var options = new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath };
        options.TrustedCertificates.Add(elsewhere.Certificate);
        using var transport = new HttpTransport(options);
        // A 307 or 308 asks the client to repeat the POST with its body, so following one would
        // hand this password to the other host.
        var body = Encoding.UTF8.GetBytes("{\"password\":\"Tajné heslo\"}");

        using var transfer = await Done(transport.Post($"https://{server.Host}/rest/Echo/amfJson", body, Json));

        Assert.False(transfer.IsNetworkError, transfer.Error);
        Assert.True(transfer.IsHttpError, transfer.ToString());
        Assert.Equal(status, transfer.StatusCode);
        Assert.StartsWith($"HTTP/1.1 {status}", transfer.Error, StringComparison.Ordinal);
        Assert.Null(transfer.Text);
        // The first server must have seen the request once, which rules out a retry there as well
        // as a hop elsewhere.
        Assert.Equal(body, Assert.Single(server.Requests).Body);
        Assert.Empty(elsewhere.Requests);

        // The same transport does reach the other host when sent there.
        using var direct = await Done(transport.Post(location, body, Json));
        // Without this control the empty list above could merely mean that the other host was
        // unreachable or untrusted.
        Assert.Equal(200, direct.StatusCode);
        Assert.Single(elsewhere.Requests);
    }

    [Fact]
    public async Task A_closed_port_a_dropped_connection_and_a_time_out_end_without_an_answer()
    {
        int closedPort;
        // Port 0 lets the system choose a free port. Disposing the listener closes it again,
        // leaving a number on which nothing listens.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        server.OnService("Drop", ctx =>
        {
            ctx.Abort();
            return Task.CompletedTask;
        });
        server.OnService("Slow", async ctx =>
        {
            // Five seconds is well past the transport's limit of one, so the time-out ends the
            // transfer first. RequestAborted ends the wait early once the client has gone.
            await Task.Delay(TimeSpan.FromSeconds(5), ctx.RequestAborted);
            await FaultServer.Answer(ctx, 200, "{}");
        });
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath, Timeout = TimeSpan.FromSeconds(1) });

        using var refused = await Done(transport.Post($"https://127.0.0.1:{closedPort}/rest/Echo/amfJson", new byte[2], Json));
        using var dropped = await Done(transport.Post($"https://{server.Host}/rest/Drop/amfJson", new byte[2], Json));
        using var slow = await Done(transport.Post($"https://{server.Host}/rest/Slow/amfJson", new byte[2], Json));

        // Status 0 with IsHttpError false is how a transfer without an answer differs from one
        // such as a 404, which has a status and IsNetworkError false.
        foreach (var t in new[] { refused, dropped, slow })
        {
            Assert.True(t.IsNetworkError, t.ToString());
            Assert.False(t.IsHttpError);
            Assert.Equal(0, t.StatusCode);
            Assert.False(string.IsNullOrEmpty(t.Error));
        }
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_answer_is_decoded_with_the_charset_it_names_and_without_a_byte_order_mark()
    {
        server.OnService("Utf16", async ctx =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-16";
            // GetBytes writes little-endian UTF-16 without a byte order mark, so the charset in
            // the header is the only thing that announces the encoding.
            await ctx.Response.Body.WriteAsync(Encoding.Unicode.GetBytes("{\"a\":\"ř\"}"));
        });
        server.OnService("Bom", async ctx =>
        {
            ctx.Response.ContentType = "application/json";
            // GetBytes does not add the mark by itself, so the preamble is put in front by hand.
            // No charset is named here, and the text must still come out as UTF-8 with the mark
            // removed.
            await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"a\":\"ř\"}")).ToArray());
        });
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath });

        using var utf16 = await Done(transport.Post($"https://{server.Host}/rest/Utf16/amfJson", new byte[2], Json));
        using var bom = await Done(transport.Post($"https://{server.Host}/rest/Bom/amfJson", new byte[2], Json));

        Assert.Equal("{\"a\":\"ř\"}", utf16.Text);
        Assert.Equal("{\"a\":\"ř\"}", bom.Text);
    }

    [Theory]
    [InlineData("windows-1250", "7b2261223a2250f8ed6c699a209e6c759d6f75e86bfd206bf9f220fa70ec6c20efe162656c736be920f36479227d")]
    [InlineData("iso-8859-2", "7b2261223a2250f8ed6c69b920be6c75bb6f75e86bfd206bf9f220fa70ec6c20efe162656c736be920f36479227d")]
    public async Task An_answer_in_a_legacy_character_set_is_decoded_with_it(string charset, string hex)
    {
        // The bytes are given as they are, so the test itself registers no code pages.
        server.OnService("Legacy", async ctx =>
        {
            ctx.Response.ContentType = $"application/json; charset={charset}";
            await ctx.Response.Body.WriteAsync(Convert.FromHexString(hex));
        });
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath });

        using var transfer = await Done(transport.Post($"https://{server.Host}/rest/Legacy/amfJson", new byte[2], Json));

        Assert.Equal("{\"a\":\"Příliš žluťoučký kůň úpěl ďábelské ódy\"}", transfer.Text);
    }

    [Fact]
    public async Task Releasing_a_transfer_in_flight_cancels_it()
    {
        var arrived = new TaskCompletionSource();
        var aborted = new TaskCompletionSource();
        server.OnService("Hang", async ctx =>
        {
            // Registered before arrival is signalled, so the test cannot release the transfer
            // until the abort is being watched for.
            ctx.RequestAborted.Register(() => aborted.TrySetResult());
            arrived.TrySetResult();
            await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
        });
        using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath });

        var transfer = transport.Post($"https://{server.Host}/rest/Hang/amfJson", new byte[2], Json);
        // Waiting for the handler to start makes sure that Dispose meets a request in flight and
        // not one still to be sent.
        await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        transfer.Dispose();

        await aborted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // A released transfer must still report its end: IsDone and IsNetworkError are read after
        // Dispose.
        await Done(transfer);
        Assert.True(transfer.IsNetworkError);
    }

    [Fact]
    public async Task The_time_out_covers_the_answers_body_and_a_callers_shorter_one_holds_for_its_transfer()
    {
        server.OnService("Dribble", ctx => FaultServer.Dribble(ctx, "{\"a\":\"a slow answer\"}", TimeSpan.FromSeconds(8)));
        server.OnService("Echo", 200, "{}");
        var url = $"https://{server.Host}/rest/Dribble/amfJson";
        using var limited = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath, Timeout = TimeSpan.FromSeconds(1) });
        using var unlimited = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = server.CertificatePath });

        // The three slow transfers start without being awaited, so their limits run side by side.
        // Together they take about one second, where one after another they would take three.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var own = limited.Post(url, new byte[2], Json);
        var callers = unlimited.Post(url, new byte[2], Json, TimeSpan.FromSeconds(1));
        // The transport's own limit stays the upper bound when the caller asks for more.
        var longer = limited.Post(url, new byte[2], Json, TimeSpan.FromSeconds(30));
        // Has the same one-second limit from the caller but an immediate answer, showing that a
        // short limit does not harm a transfer that finishes within it.
        using var quick = await Done(unlimited.Post($"https://{server.Host}/rest/Echo/amfJson", new byte[2], Json, TimeSpan.FromSeconds(1)));
        foreach (var t in new[] { own, callers, longer })
        {
            using var done = await Done(t);
            Assert.True(done.IsNetworkError, done.ToString());
            Assert.Contains("Timeout", done.Error, StringComparison.Ordinal);
        }

        // Ending before 0.9 s would mean something other than the limit stopped them. The upper
        // bound of 4 s stays below the 8 s given to the slow answer and the 30 s asked for by the
        // last caller.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 4);
        Assert.Equal((200L, "{}"), (quick.StatusCode, quick.Text));
    }

    /// <summary>
    /// Polls IsDone every 5 ms and returns the same transfer, so a caller can start, await and own
    /// it in a single using declaration.
    /// </summary>
    private static async Task<HttpTransfer> Done(HttpTransfer transfer)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!transfer.IsDone && DateTime.UtcNow < until)
            await Task.Delay(5);
        // The loop also ends when its 30 s run out, so this check turns a hung transfer into a
        // failure that names it.
        Assert.True(transfer.IsDone, $"{transfer} did not end within 30 s");
        return transfer;
    }
}
