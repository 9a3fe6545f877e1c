// The headless world most kit tests start from: no kit registered (the static instance cleared before and
// after, as tests in parallel each have their own world), an empty scene unless the test loads its own, and
// analytics recorded as "Name(Key=value:Type, ...)".
using Engine;
using Engine.Content;
using Engine.Hosting;
using Vanteo;

namespace Kit.Tests;

internal sealed class KitHost : IDisposable
{
    public KitHost(string? emptyScene = "Home", string? contentRoot = null, ProjectManifest? settings = null)
    {
        Host = new HeadlessHost(contentRoot, settings);
        if (emptyScene != null)
            Host.World.Scenes.NewEmptyScene(emptyScene);
        Host.World.Services.Set<IAnalytics>(new Recording(Events));
        Tuvel.instance = null;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>The analytics events sent so far, each with its parameters and their types.</summary>
    public List<string> Events { get; } = new();

    public void Dispose()
    {
        Tuvel.instance = null;
        Host.Dispose();
    }

    private sealed class Recording(List<string> events) : IAnalytics
    {
        public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            events.Add($"{name}({string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}:{p.Value.GetType().Name}"))})");
    }
}
