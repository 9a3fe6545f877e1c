// A headless run of the real content from the home scene on, with the kit talking to the local portal
// through a transport that records every request (by its targetURI) and can fail chosen calls.
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Http;
using Engine.UI;
using Vanteo;
using Vanteo.Network;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

public enum Fault
{
    NoAnswer,
    HttpError,
}

/// <summary>Passes requests on to a real transport, records their call names and fails those it is told to.</summary>
internal sealed partial class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    public List<string> Calls { get; } = new();

    /// <summary>Calls (targetURI, for instance "login") that fail instead of reaching the server.</summary>
    public Dictionary<string, Fault> Faults { get; } = new();

    /// <summary>The bodies sent, in order.</summary>
    public List<string> Bodies { get; } = new();

    public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers)
    {
        var text = Encoding.UTF8.GetString(body);
        var call = TargetUri().Match(text).Groups[1].Value;
        Calls.Add(call);
        Bodies.Add(text);
        if (!Faults.TryGetValue(call, out var fault))
            return inner.Post(url, body, headers);
        var transfer = new HttpTransfer(url);
        if (fault == Fault.NoAnswer)
            transfer.CompleteWithoutAnswer("Connection refused");
        else
            transfer.CompleteWithAnswer(500, null, "HTTP/1.1 500 Internal Server Error");
        return transfer;
    }

    [GeneratedRegex("\"targetURI\"\\s*:\\s*\"([^\"]*)\"")]
    private static partial Regex TargetUri();
}

internal sealed class MemoryCredentialStore : ICredentialStore
{
    public Dictionary<string, string> Entries { get; } = new();

    public bool IsProtected => true;

    public string? Read(string entry) => Entries.TryGetValue(entry, out var s) ? s : null;

    public void Write(string entry, string secret) => Entries[entry] = secret;

    public void Delete(string entry) => Entries.Remove(entry);
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add(name);
}

internal sealed class FakeBrowser : IBrowserLauncher
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

internal sealed class HomeWorld : IDisposable
{
    public const string WebSite = "https://portal.example/registrace";

    public HomeWorld(PortalRun run, ICredentialStore? store = null, IPreferences? preferences = null, string? productionHost = null, string? contentRoot = null, string language = "cs")
    {
        Run = run;
        Tuvel.ResetForTests();
        RestAPI.ResetForTests();
        Settings.instance = null;
        Director.instance = null;
        Host = new HeadlessHost(contentRoot ?? ContentRoot.Find());
        Transport = new RecordingTransport(run.Transport);
        Store = store ?? new MemoryCredentialStore();
        Preferences = preferences ?? new MemoryPreferences();
        var services = Host.World.Services;
        services.Set<IHttpTransport>(Transport);
        services.Set(Store);
        services.Set(Preferences);
        services.Set<IAnalytics>(Analytics);
        services.Set<IBrowserLauncher>(Browser);
        // The overlay's Czech texts are the ones its behaviour is written against; English has its own tests.
        services.Set(new LanguageSetting(language));
        services.Set(new KitSettings
        {
            ProductionHost = productionHost ?? run.Portal.Host,
            TestHost = run.Portal.Host,
            SignatureConstant = PortalRun.SignatureConstant,
            PortalWebSite = WebSite,
        });
    }

    public PortalRun Run { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RecordingTransport Transport { get; }

    public ICredentialStore Store { get; }

    public IPreferences Preferences { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public FakeBrowser Browser { get; } = new();

    public Settings Overlay => Settings.instance ?? throw new InvalidOperationException("No settings overlay.");

    public IEnumerable<string> Lines => Host.Log.Messages;

    /// <summary>The log lines the director wrote, in order.</summary>
    public List<string> DirectorLines => Host.Log.Messages.Where(m => m.Contains("Handler eventStatus: ", StringComparison.Ordinal) && !m.StartsWith("RestAPIExamples", StringComparison.Ordinal)).ToList();

    /// <summary>Stores credentials as an earlier run would have left them.</summary>
    public HomeWorld Stored(string user, string password)
    {
        Preferences.SetString("user", user);
        Store.Write("password", password);
        return this;
    }

    /// <summary>Loads the home scene and waits until the automatic sign-in has ended (or the token request failed).</summary>
    public HomeWorld Home(bool waitForSignIn = true)
    {
        Host.LoadScene(1);
        if (waitForSignIn)
            StepUntil(() => Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
        return this;
    }

    public void StepUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"nothing happened within {seconds} s");
            Host.Step();
            if (!condition())
                Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames of real time, to show that nothing more arrives.</summary>
    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public static Vector2 CentreOf(Component element) => element.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Tap(Component element) => Host.Tap(CentreOf(element));

    /// <summary>Taps an input field and types into it.</summary>
    public void TypeInto(InputField field, string text)
    {
        Tap(field);
        Host.Type(text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Tuvel.ResetForTests();
        RestAPI.ResetForTests();
        Settings.instance = null;
        Director.instance = null;
    }
}
