using System.Collections.Concurrent;
using System.Numerics;
using Engine.Raylib;
using Support;

namespace Engine.Raylib.Tests;

/// <summary>
/// One real window for the whole test run, owned by one thread: an OpenGL context belongs to the thread
/// that made it, and test methods may run on any thread, so every use of the host is sent to that thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private RaylibHost? host;
    private Exception? startFailure;
    private ReferenceImages? references;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The window tests need an X display: run them through ./test.sh (Xvfb).");
        // Content names game and kit types; load the game's assembly so they resolve.
        _ = typeof(Lumivo.GameConfigSO).Assembly;
#pragma warning disable RS0030 // the fixture thread waits for the window thread it owns
        var started = new ManualResetEventSlim();
#pragma warning restore RS0030
        thread = new Thread(() =>
        {
            try
            {
                host = new RaylibHost(new HostOptions { FixedDelta = 1f / 60f, VSync = false, PollDevices = false });
            }
            catch (Exception e)
            {
                startFailure = e;
            }
#pragma warning disable RS0030 // the fixture thread waits for the window thread it owns
            started.Set();
#pragma warning restore RS0030
            foreach (var action in work.GetConsumingEnumerable())
                action();
            host?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        thread.Start();
#pragma warning disable RS0030 // the fixture thread waits for the window thread it owns
        started.Wait();
#pragma warning restore RS0030
        if (startFailure != null)
            throw new InvalidOperationException("Could not open the test window.", startFailure);
        ArtifactsDir = Environment.GetEnvironmentVariable("ARTIFACTS_DIR") is { Length: > 0 } dir ? dir : Path.GetFullPath("artifacts");
        Directory.CreateDirectory(ArtifactsDir);
    }

    public string ArtifactsDir { get; }

    /// <summary>Runs code on the window's thread and waits for it.</summary>
    public T Run<T>(Func<RaylibHost, T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(action(host!));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
#pragma warning disable RS0030 // the fixture thread waits for the window thread it owns
        return done.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void Run(Action<RaylibHost> action) => Run(h =>
    {
        action(h);
        return true;
    });

    public string Artifact(string name) => Path.Combine(ArtifactsDir, name);

    /// <summary>The committed reference pictures beside the tests (References/), compared with frames scaled down.</summary>
    public ReferenceImages References => references ??= new ReferenceImages(Path.Combine(AppContext.BaseDirectory, "References"), ArtifactsDir);

    /// <summary>Fails unless a captured frame, scaled down by the factor, matches the reference of that name.</summary>
    public void AssertMatchesReference(Texture2D picture, string name, int factor = 4)
    {
        var small = Pixels.ScaleDown(picture.RawPixels, picture.Width, picture.Height, factor, out int width, out int height);
        References.AssertMatches(name, small, width, height);
    }

    public void Dispose()
    {
        work.CompleteAdding();
#pragma warning disable RS0030 // the fixture thread waits for the window thread it owns
        thread.Join(TimeSpan.FromSeconds(30));
#pragma warning restore RS0030
        work.Dispose();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}

/// <summary>Reads a captured frame at world points.</summary>
internal sealed class Shot
{
    private readonly Texture2D picture;
    private readonly Camera camera;

    public Shot(Texture2D picture, Camera camera)
    {
        this.picture = picture;
        this.camera = camera;
    }

    public int Width => picture.Width;

    public int Height => picture.Height;

    public Texture2D Picture => picture;

    public Color32 AtWorld(float x, float y)
    {
        var p = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return AtScreen((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>A pixel by screen position (origin top-left).</summary>
    public Color32 AtScreen(int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);

}
