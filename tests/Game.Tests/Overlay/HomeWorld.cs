// A headless run of the real content from the home scene on, with the kit talking to the local portal
// through a transport that records every request (by its targetURI) and can fail chosen calls, and fakes
// (tests/Support) in place of the credential store, analytics and browser.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Http;
using Engine.UI;
using Vanteo;
using Vanteo.Network;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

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
        services.Set(new LanguageChoice(language));
        services.Set(new PortalConnection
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

    public void StepUntil(Func<bool> condition, double seconds = 30) => Host.StepUntil(condition, seconds);

    /// <summary>Steps a few frames of real time, to show that nothing more arrives.</summary>
    public void StepFor(double seconds) => Host.StepFor(seconds);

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
