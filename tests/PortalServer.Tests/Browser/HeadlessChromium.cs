// Debian's Chromium, headless, driven through its DevTools protocol over one WebSocket: a fresh empty
// profile per run, no network of its own (no updates, sync or QUIC), and the portal's own certificate
// trusted by its key alone. The browser comes from LUMIVO_CHROMIUM or the PATH.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PortalServer.Tests.Browser;

/// <summary>
/// Starts a browser process and exchanges JSON messages with it, so that tests can act on real
/// pages. StartAsync launches the process, waits for its port file, connects the socket and starts
/// ReceiveAsync, which must be running before a command can get its answer. SendAsync files a task
/// in _pending under the command's id and NextEvent files one in _waits; Dispatch, called from the
/// receive loop, completes them. BrowserPage adds its session id to commands, so several pages can
/// share the socket. DisposeAsync ends the loop, the process and the profile, in that order.
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    public const string PathVariable = "LUMIVO_CHROMIUM";
    /// <summary>
    /// Limits the wait for a command's answer and for an event alike.
    /// </summary>
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Commands sent but not yet answered, by id. Answers are matched by id alone, so they may come
    /// back in a different order.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    /// <summary>
    /// Keyed by session id, a space and the event name. A key holds one wait, and a second
    /// NextEvent for the same key replaces the first, so keep only one outstanding.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _waits = new();
    /// <summary>
    /// ClientWebSocket allows one send at a time, so concurrent commands queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts out completed so that DisposeAsync can await it even when the connection was never
    /// made.
    /// </summary>
    private Task _receiving = Task.CompletedTask;
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>
    /// A path given in the variable wins and is returned without a check that it exists; a blank
    /// one counts as not set. Otherwise the first PATH directory holding either name decides.
    /// </summary>
    public static string Find()
    {
        var given = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(given))
            return given;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                    return path;
            }
        }
        throw new InvalidOperationException($"Chromium was not found on the PATH; install Debian's chromium or set {PathVariable}.");
    }

    /// <summary>
    /// The caller must dispose the result, which ends the process and deletes the profile. If the
    /// start fails part way, the same clean-up runs here before the exception goes on.
    /// </summary>
    public static async Task<HeadlessChromium> StartAsync(X509Certificate2 trusted)
    {
        var profile = Directory.CreateTempSubdirectory("portal-chromium-").FullName;
        var start = new ProcessStartInfo(Find())
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Port 0 lets Chromium choose a free port, so parallel runs do not collide. The last
        // argument is the Base64 SHA-256 hash of the certificate's public key; certificate errors
        // are ignored for that key only.
        string[] args =
        [
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0",
            "--hide-scrollbars",
            "--ignore-certificate-errors-spki-list=" + Convert.ToBase64String(SHA256.HashData(trusted.PublicKey.ExportSubjectPublicKeyInfo())),
        ];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // Chromium's sandbox cannot start as root; only then is it left off.
        if (Environment.UserName == "root")
            start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add("about:blank");
        var process = Process.Start(start)!;
        // The output is thrown away, but it must be read: a full pipe would block the browser.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Built before the connection exists so that the catch below has an object through which
        // to stop the process.
        var browser = new HeadlessChromium(process, profile);
        try
        {
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            var deadline = Stopwatch.StartNew();
            // Chromium writes the port on the first line and the socket's path on the second. The
            // file can be seen before both are there, hence the count of lines.
            while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 2)
            {
                // Without this check a browser that fails at once would cost the whole 30 seconds
                // and hide its exit code.
                if (process.HasExited)
                    throw new InvalidOperationException($"Chromium ended at start with code {process.ExitCode}.");
                if (deadline.Elapsed > TimeSpan.FromSeconds(30))
                    throw new TimeoutException("Chromium did not open its DevTools port within 30 s.");
                await Task.Delay(50);
            }
            var lines = await File.ReadAllLinesAsync(portFile);
            // The path on the second line begins with a slash, so it follows the port directly.
            await browser._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{lines[0].Trim()}{lines[1].Trim()}"), CancellationToken.None);
            // The loop runs only while the socket is open, so it is started after the connection.
            browser._receiving = browser.ReceiveAsync();
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Opens a tab and attaches to it. With flatten, the tab's messages travel over this same
    /// socket and are told apart by their sessionId.
    /// </summary>
    public async Task<BrowserPage> NewPageAsync()
    {
        var target = await SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" });
        var attached = await SendAsync("Target.attachToTarget",
            new JsonObject { ["targetId"] = target.GetProperty("targetId").GetString(), ["flatten"] = true });
        var page = new BrowserPage(this, attached.GetProperty("sessionId").GetString()!);
        // Page events are sent only once this domain is enabled; without it the load events that
        // GoToAsync waits for would not come.
        await page.SendAsync("Page.enable");
        await page.SendAsync("Runtime.enable");
        return page;
    }

    /// <summary>A task that ends at the next event of this name in this session.</summary>
    public Task NextEvent(string sessionId, string method)
    {
        // Continuations run elsewhere, so a test's code never runs inside the receive loop and
        // cannot hold up later messages.
        var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _waits[sessionId + " " + method] = wait;
        // The 30 seconds count from this call, not from the moment the caller awaits the task.
        return wait.Task.WaitAsync(CommandTimeout);
    }

    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null)
            message["sessionId"] = sessionId;
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send, because the answer may arrive before SendAsync on the socket
        // has returned.
        _pending[id] = answer;
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
        // Throws TimeoutException when no answer comes in time, and InvalidOperationException when
        // Chromium answers with an error or the connection ends.
        return await answer.Task.WaitAsync(CommandTimeout);
    }

    private async Task ReceiveAsync()
    {
        // A message over 64 KiB, as a screenshot can be, arrives in several parts; they are
        // gathered in the stream until EndOfMessage.
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close)
                    break;
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage)
                    continue;
                Dispatch(message.ToArray());
                // Empties the stream but keeps its memory for the next message.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        // The loop has ended and no answer can come now, so waiting commands fail at once instead
        // of running into their timeout.
        foreach (var pending in _pending.Values)
            pending.TrySetException(new InvalidOperationException("Chromium closed its DevTools connection."));
    }

    private void Dispatch(byte[] bytes)
    {
        // The document is disposed on return, so a result has to be cloned before it is handed to
        // the waiting caller.
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        // An answer has an id, an event a method. An answer that nobody waits for falls through
        // and is dropped, since it has no method.
        if (root.TryGetProperty("id", out var idElement) && _pending.TryRemove(idElement.GetInt32(), out var answer))
        {
            if (root.TryGetProperty("error", out var error))
                answer.TrySetException(new InvalidOperationException("DevTools: " + error.GetRawText()));
            else
                answer.TrySetResult(root.GetProperty("result").Clone());
            return;
        }
        // The wait is removed as it is completed, so it serves one event; events without a waiter
        // are ignored.
        if (root.TryGetProperty("method", out var method) && root.TryGetProperty("sessionId", out var session)
            && _waits.TryRemove(session.GetString() + " " + method.GetString(), out var wait))
            wait.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Asks the browser to close by itself first. It may drop the connection before
            // answering or take over 5 seconds, and both are tolerated because the kill below
            // follows.
            if (_socket.State == WebSocketState.Open)
                await SendAsync("Browser.close").WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or WebSocketException)
        {
        }
        await _stop.CancelAsync();
        // The loop must be over before the socket and the token source it uses are disposed.
        await _receiving;
        if (!_process.HasExited)
        {
            // Chromium runs several child processes, so the whole tree is ended, not just the
            // parent.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        _socket.Dispose();
        _sendGate.Dispose();
        _stop.Dispose();
        // Up to 20 attempts, 100 ms apart, give about 2 seconds; after that the directory is left
        // behind without an error.
        for (var i = 0; i < 20; i++)
        {
            try
            {
                Directory.Delete(_profile, recursive: true);
                break;
            }
            catch (IOException)
            {
                await Task.Delay(100); // the browser's helpers may still be writing as they end
            }
        }
    }
}

/// <summary>One tab of the browser, with the few things a person does in it.</summary>
internal sealed class BrowserPage(HeadlessChromium browser, string sessionId)
{
    public Task<JsonElement> SendAsync(string method, JsonObject? parameters = null) => browser.SendAsync(method, parameters, sessionId);

    /// <summary>
    /// A phone gets two device pixels per CSS pixel, so a width of 390 is drawn 780 pixels wide.
    /// </summary>
    public async Task SetViewportAsync(int width, int height, bool mobile)
    {
        await SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = mobile ? 2 : 1, ["mobile"] = mobile,
        });
    }

    public async Task SetLanguagesAsync(string acceptLanguage)
    {
        // The override requires a user agent, so the browser's own is read and passed back
        // unchanged; only the languages differ. The query concerns the whole browser and so
        // carries no session id.
        var version = await browser.SendAsync("Browser.getVersion");
        await SendAsync("Emulation.setUserAgentOverride", new JsonObject
        {
            ["userAgent"] = version.GetProperty("userAgent").GetString(), ["acceptLanguage"] = acceptLanguage,
        });
    }

    public async Task GoToAsync(Uri url)
    {
        // The wait is set up before the navigation, or a fast load could fire its event unseen.
        var loaded = browser.NextEvent(sessionId, "Page.loadEventFired");
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url.ToString() });
        await loaded;
    }

    /// <summary>
    /// Returns a string as it is, another value as its JSON text, so a boolean gives "true", and an
    /// empty string when there is no value, as for undefined.
    /// </summary>
    public async Task<string> EvaluateAsync(string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        // A script that throws still gets a normal DevTools answer with the exception inside, so
        // SendAsync does not report it.
        if (result.TryGetProperty("exceptionDetails", out var failure))
            throw new InvalidOperationException($"{expression}: {failure.GetRawText()}");
        var value = result.GetProperty("result");
        return value.TryGetProperty("value", out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";
    }

    /// <summary>The id of the element that has the keyboard focus, or its tag and text when it has none.</summary>
    public Task<string> FocusedAsync() =>
        EvaluateAsync("(e => e.id || (e.tagName + ':' + e.textContent.trim()))(document.activeElement)");

    /// <summary>
    /// The focused element once it is <paramref name="expected"/>, or after a few seconds whatever has the
    /// focus then: a page's autofocus is applied at its next rendering, which may come after its load event.
    /// </summary>
    public async Task<string> FocusSettledAsync(string expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        string focused;
        // The focus is read at least once, and the last reading is returned even when it is not
        // the expected one, so the caller's assertion shows where the focus was.
        while ((focused = await FocusedAsync()) != expected && DateTime.UtcNow < deadline)
            await Task.Delay(25);
        return focused;
    }

    /// <summary>
    /// Inserts the whole text into the focused element without key presses, so letters such as "č"
    /// need no key code.
    /// </summary>
    public Task TypeAsync(string text) => SendAsync("Input.insertText", new JsonObject { ["text"] = text });

    public async Task PressAsync(string key, bool shift = false)
    {
        // Gives the virtual key code and the text the key types. Tab types nothing; an unknown key
        // throws before anything is sent.
        var (code, text) = key switch
        {
            "Tab" => (9, ""),
            "Enter" => (13, "\r"),
            "Space" => (32, " "),
            _ => throw new ArgumentException($"No key code for {key}.", nameof(key)),
        };
        // A key with text is sent as keyDown, so that the page receives the character as well; Tab
        // goes as rawKeyDown. In the protocol, modifier 8 is Shift.
        var down = new JsonObject
        {
            ["type"] = text.Length > 0 ? "keyDown" : "rawKeyDown", ["key"] = text == " " ? " " : key, ["code"] = key,
            ["windowsVirtualKeyCode"] = code, ["nativeVirtualKeyCode"] = code, ["modifiers"] = shift ? 8 : 0,
        };
        if (text.Length > 0)
            down["text"] = text;
        await SendAsync("Input.dispatchKeyEvent", down);
        // The release matters too: a checkbox is ticked when the space bar comes up, not when it
        // goes down.
        await SendAsync("Input.dispatchKeyEvent", new JsonObject
        {
            ["type"] = "keyUp", ["key"] = text == " " ? " " : key, ["code"] = key, ["windowsVirtualKeyCode"] = code, ["nativeVirtualKeyCode"] = code,
            ["modifiers"] = shift ? 8 : 0,
        });
    }

    /// <summary>Presses Enter and waits for the page that the form's answer loads.</summary>
    public async Task SubmitWithEnterAsync()
    {
        // As in GoToAsync, the wait comes before the key that causes the load.
        var loaded = browser.NextEvent(sessionId, "Page.loadEventFired");
        await PressAsync("Enter");
        await loaded;
    }

    public async Task ScreenshotAsync(string path)
    {
        // Takes only the visible viewport, so the picture has the size set by SetViewportAsync.
        var shot = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = false });
        // The path needs a directory part; the directory is created if missing, and an older
        // picture of the same name is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(shot.GetProperty("data").GetString()!));
    }
}
