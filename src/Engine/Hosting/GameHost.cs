// The one host of a world: reads the project settings, makes the world, loads scenes (by build index, by
// name in the build list, or by content path for scenes outside it) and runs the frame loop. Hosts derived
// from it only supply devices: where input comes from, whether the run should end, and where a finished
// frame goes. The headless host injects input and presents nothing; the window host polls the keyboard,
// mouse and touches and draws through the window library.
//
// While the host runs its world (a frame, a scene load) the world's synchronisation context is the thread's,
// so an await in a component resumes in the frame's "awaits" step; the caller's own context is put back
// after, so a test's awaits outside the frames are not held for a frame that may never come.
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Engine.Content;

namespace Engine.Hosting;

/// <summary>What every host takes; window hosts add their own options.</summary>
public class GameHostOptions
{
    /// <summary>The content folder; null finds it beside the program or up the tree from the working folder.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Every frame advances the world by exactly this (tests); null uses the measured frame time.</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Longest frame the world is told about, so a stall does not become a jump.</summary>
    public float MaximumDelta { get; set; } = 0.1f;

    /// <summary>Frames per second the loop never exceeds (it sleeps out the rest of a frame); 0 for no cap.</summary>
    public int MaxFps { get; set; }
}

public abstract class GameHost : IDisposable
{
    private readonly FramePacer pacer = new();
    private bool disposed;

    protected GameHost(GameHostOptions options, ProjectManifest? settings)
    {
        ContentFolder = options.ContentRoot ?? Engine.Content.ContentRoot.Find();
        Settings = settings ?? LoadProjectManifest(ContentFolder);
        FixedDelta = options.FixedDelta;
        MaximumDelta = options.MaximumDelta;
        MaxFps = options.MaxFps;
        // Devices first: a window shows at once. A host whose devices take long to open (a window) has the world
        // made meanwhile on a thread of its own, as nothing in either needs the other; it then becomes this
        // thread's world, as if made here.
        if (!MakesWorldWhileOpening)
        {
            OpenDevices(options);
            World = new World(Settings, ContentFolder);
            return;
        }
        World? made = null;
        ExceptionDispatchInfo? failed = null;
        var maker = new Thread(() =>
        {
            try
            {
                made = new World(Settings, ContentFolder);
            }
            catch (Exception e)
            {
                failed = ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = "World set-up" };
        maker.Start();
        try
        {
            OpenDevices(options);
        }
        catch
        {
            // The devices' failure is the one to report.
            JoinMaker(maker);
            made?.Dispose();
            throw;
        }
        JoinMaker(maker);
        failed?.Throw();
        World = made!;
        World.Current = World;
    }

    // Start-up, before the first frame: the host cannot exist without its world, and the wait is what is left of
    // the world's set-up once the devices are open.
#pragma warning disable RS0030
    private static void JoinMaker(Thread maker) => maker.Join();
#pragma warning restore RS0030

    /// <summary>Makes the world on another thread while <see cref="OpenDevices"/> runs (it must not touch the world).</summary>
    protected virtual bool MakesWorldWhileOpening => false;

    /// <summary>
    /// Opens the host's devices (a window), before the world exists; runs inside the base constructor, so it
    /// may read only <see cref="Settings"/>, <see cref="ContentFolder"/> and the options it is given.
    /// </summary>
    protected virtual void OpenDevices(GameHostOptions options)
    {
    }

    public World World { get; }

    public ProjectManifest Settings { get; }

    public string ContentFolder { get; }

    /// <summary>Every frame advances the world by exactly this; null uses the measured frame time.</summary>
    public float? FixedDelta { get; set; }

    public float MaximumDelta { get; set; }

    /// <summary>The frame rate cap (0: none). With vertical sync honoured the display paces first and this waits for nothing.</summary>
    public int MaxFps
    {
        get => pacer.MaxFps;
        set => pacer.MaxFps = value;
    }

    /// <summary>Time between the starts of the last two frames, in milliseconds (0 before the second frame).</summary>
    public double LastFrameIntervalMs { get; private set; }

    /// <summary>What the last frame took from its start to presenting it (the frame cap's wait left out), in milliseconds.</summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>When the current frame started (a Stopwatch timestamp).</summary>
    protected long FrameStart { get; private set; }

    /// <summary>The project settings in a content folder, or the defaults when it has none.</summary>
    public static ProjectManifest LoadProjectManifest(string contentRoot)
    {
        var file = Path.Combine(contentRoot, Engine.Content.ContentRoot.MarkerFile);
        return File.Exists(file) ? ContentLoader.LoadProjectManifest(file) : new ProjectManifest();
    }

    public void LoadScene(int buildIndex)
    {
        using var scope = World.SynchronizationContext.Enter();
        World.Scenes.LoadSceneNow(buildIndex);
    }

    /// <summary>Loads a scene by its name in the build list, or else by content path ("RenderTest" is "scenes/RenderTest.json").</summary>
    public void LoadScene(string nameOrPath)
    {
        using var scope = World.SynchronizationContext.Enter();
        var list = World.Scenes.BuildList;
        for (int i = 0; i < list.Count; i++)
        {
            if (SceneManager.SceneName(list[i]) == nameOrPath)
            {
                World.Scenes.LoadSceneNow(i);
                return;
            }
        }
        string path = nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? nameOrPath : $"scenes/{nameOrPath}.json";
        World.Scenes.LoadSceneFileNow(path);
    }

    /// <summary>Runs until the devices say the run should end.</summary>
    public void Run()
    {
        while (Step())
        {
        }
    }

    /// <summary>Runs a number of frames (or fewer if the run ends).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Step(); i++)
        {
        }
    }

    /// <summary>One frame: the devices' input, the world's frame, presenting it, the frame cap. False once the run should end.</summary>
    public bool Step()
    {
        if (ShouldClose)
            return false;
        long start = Stopwatch.GetTimestamp();
        // Until it is set here, FrameStart still holds the last frame's start.
        float measured = FrameStart == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(FrameStart, start).TotalSeconds;
        LastFrameIntervalMs = FrameStart == 0 ? 0 : measured * 1000.0;
        FrameStart = start;

        World.Current = World;
        using var scope = World.SynchronizationContext.Enter();
        PollInput();
        World.Frame(FixedDelta ?? Math.Min(measured, MaximumDelta));
        Present();
        LastFrameWorkMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        pacer.Wait();
        return true;
    }

    /// <summary>
    /// Between frames, for a loop that runs a frame only when there is something to do: blocks until work
    /// arrives from outside the frames (a transfer made in the world ends, a continuation is posted to it) or
    /// <paramref name="timeout"/> passes, at most a frame's remaining time as its caller chooses. True when
    /// work arrived, also when it arrived during the last frame. Work waiting inside the world (a task's
    /// next frame, a timer) does not wake it; <see cref="Step"/> and <see cref="Run"/> never call it.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout) => World.WorkSignal.Wait(timeout);

    /// <summary>True when the run should end (the window was closed).</summary>
    protected virtual bool ShouldClose => false;

    /// <summary>Feeds this frame's input into the world's Input.</summary>
    protected virtual void PollInput()
    {
    }

    /// <summary>Shows the frame the world just ran.</summary>
    protected virtual void Present()
    {
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
            World.Dispose();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Keeps a loop at or under a frame rate by sleeping out what is left of each frame's budget: without
/// vertical sync (virtual displays, many remote desktops) a loop would otherwise run flat out on a core.
/// Deadlines follow each other by exactly one budget, so the rate holds on average even though a sleep
/// ends on a whole millisecond; a loop that falls more than a frame behind starts counting afresh.
/// </summary>
public sealed class FramePacer
{
    private long deadline;

    public int MaxFps { get; set; }

    /// <summary>Called once per frame after the frame is presented.</summary>
    public void Wait()
    {
        if (MaxFps <= 0)
        {
            deadline = 0;
            return;
        }
        long budget = Stopwatch.Frequency / MaxFps;
        long now = Stopwatch.GetTimestamp();
        if (deadline == 0 || now - deadline > budget)
        {
            deadline = now + budget;
            return;
        }
        if (now < deadline)
        {
            // A sleep, never a spin: the point is to give the core back. Only the frame loop sleeps.
            var rest = TimeSpan.FromTicks((deadline - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
#pragma warning disable RS0030 // the one sleep the frame loop is meant to have: the frame cap's wait
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Round(rest.TotalMilliseconds)));
#pragma warning restore RS0030
        }
        deadline += budget;
    }
}
