// One running game: objects, scenes, clock, scheduler, subsystems and platform services.
//
// Frame order (World.Frame), written down once here and tested:
//   1. input            – the host has filled Input for this frame
//   2. due calls/tasks  – delayed calls and tasks waiting on game/real seconds, operations or conditions
//   2b. awaits          – continuations posted to the world's synchronisation context (code after an await
//                         in a component) since this step last ran
//   3. OnStart          – components enabled before this phase and not yet started
//   3b. UI input        – systems' ProcessInput: the UI takes pointer presses and keys before any OnUpdate
//   4. fixed steps      – while the accumulator holds a step: OnFixedUpdate, systems' FixedStep (physics),
//                         systems' AfterFixedStep (trigger callbacks), tasks waiting for a physics step
//   5. OnUpdate
//   6. tasks waiting for a frame
//   7. animation        – systems' Animate
//   8. OnLateUpdate
//   9. destruction      – objects and components destroyed this frame leave
//  10. scene load       – a load requested this frame replaces the loaded scenes
//  11. draw             – systems' Render
using Engine.Content;

namespace Engine;

public enum ExceptionPolicy
{
    /// <summary>A fault in a callback is logged as an error and the frame goes on (the app).</summary>
    Log,

    /// <summary>A fault in a callback is thrown out of Frame (tests).</summary>
    Throw,
}

public sealed class World : IDisposable
{
    // Per thread and with no process-wide fallback: a world made or stepped on one thread is never
    // found from another, so worlds on different threads (parallel tests) never see each other.
    [ThreadStatic]
    private static World? current;
    private readonly List<EngineSystem> systems = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(double At, SceneObject Target)> delayedDestroys = new();
    private readonly HashSet<SceneObject> objects = new();
    private double accumulator;
    private int buildDepth;
    private object?[] stateSlots = Array.Empty<object?>();

    public World(ProjectManifest? settings = null, string? contentRoot = null)
    {
        current = this;
        LogSinks = Log.Open();
        Settings = settings ?? new ProjectManifest();
        Clock = new GameClock { FixedDeltaTime = Settings.physics.fixedDeltaTime };
        Scheduler = new Scheduler(this);
        Lifecycle = new Lifecycle();
        Scenes = new SceneManager(this) { BuildList = Settings.buildList };
        Input = new Input();
        ScreenSize = new System.Numerics.Vector2(Settings.screen.width, Settings.screen.height);
        Services = new PlatformServices();
        Assets = new AssetStore(this, contentRoot ?? ContentRoot.Find());
        Content = new ContentLoader(this);
        WorkSignal = new WorkSignal();
        SynchronizationContext = new GameSynchronizationContext(this);
        AddSystem(new AnimationSystem());
        AddSystem(new Rendering.RenderSystem(this));
        AddSystem(new Physics.PhysicsSystem(this));
        AddSystem(new AudioSystem(this));
        AddSystem(new UI.UISystem());
    }

    /// <summary>The world made or stepped last on this thread (the main thread); tests make a new one per case.</summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world is running on this thread.");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    internal static World? CurrentOrNull => current;
    public ProjectManifest Settings { get; }

    public GameClock Clock { get; }

    public Scheduler Scheduler { get; }

    internal Lifecycle Lifecycle { get; }

    public SceneManager Scenes { get; }

    public Input Input { get; }

    public PlatformServices Services { get; }

    public AssetStore Assets { get; }

    public ContentLoader Content { get; }

    /// <summary>Where awaits in this world's code resume; its host installs it on the game thread.</summary>
    public GameSynchronizationContext SynchronizationContext { get; }

    /// <summary>Set when work for this world arrives from outside its frames (a transfer made in it ends, a continuation is posted).</summary>
    public WorkSignal WorkSignal { get; }

    public ExceptionPolicy ExceptionPolicy { get; set; } = ExceptionPolicy.Log;

    /// <summary>Size of the screen (window) in pixels; the host keeps it current.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Whether the window has the keyboard focus (the person is looking at it); the host keeps it current.</summary>
    public bool WindowFocused { get; set; } = true;

    internal Camera? MainCameraCache { get; set; }

    internal Log.Sinks LogSinks { get; }

    internal object?[] StateSlots => stateSlots;

    internal void SetStateSlot(int slot, object state)
    {
        if (slot >= stateSlots.Length)
            Array.Resize(ref stateSlots, Math.Max(slot + 1, stateSlots.Length * 2));
        stateSlots[slot] = state;
    }

    internal bool CatchExceptions => ExceptionPolicy == ExceptionPolicy.Log;

    internal bool BuildInProgress => buildDepth > 0;

    public IReadOnlyCollection<SceneObject> AllObjects => objects;

    public int ObjectCount => objects.Count;

    public IReadOnlyList<EngineSystem> Systems => systems;

    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        system.World = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>()
        where T : EngineSystem
    {
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is T t)
                return t;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds (see the order above).</summary>
    public void Frame(float unscaledDelta)
    {
        current = this;
        var clock = Clock;
        unscaledDelta = Math.Max(0f, unscaledDelta);
        float scaled = unscaledDelta * clock.TimeScale;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaledDelta;
        clock.UnscaledTime += unscaledDelta;
        clock.Time += scaled;
        clock.DeltaTime = scaled;

        Input.Apply();
        RunDelayedDestroys();
        Scheduler.RunDue();
        SynchronizationContext.RunPosted();
        Lifecycle.RunStarts(this);
        for (int i = 0; i < systems.Count; i++)
            systems[i].ProcessInput();

        accumulator += Math.Min(scaled, clock.MaximumDeltaTime);
        float step = clock.FixedDeltaTime;
        double frameTime = clock.Time;
        double stepTime = clock.FixedTime;
        while (step > 0 && accumulator >= step - 1e-7)
        {
            accumulator -= step;
            stepTime += step;
            clock.FixedTime = stepTime;
            clock.FixedStepCount++;
            clock.InFixedStep = true;
            clock.DeltaTime = step;
            Lifecycle.RunFixedUpdates(this);
            for (int i = 0; i < systems.Count; i++)
                systems[i].FixedStep(step);
            for (int i = 0; i < systems.Count; i++)
                systems[i].AfterFixedStep();
            Scheduler.RunWaiting(WaitKind.FixedStep);
            clock.InFixedStep = false;
        }
        clock.DeltaTime = scaled;
        clock.Time = frameTime;

        Lifecycle.RunUpdates(this);
        Scheduler.RunWaiting(WaitKind.NextFrame);
        for (int i = 0; i < systems.Count; i++)
            systems[i].Animate(scaled);
        Lifecycle.RunLateUpdates(this);

        RunDestroyQueue();
        Scenes.RunPendingLoad();
        Lifecycle.Compact();
        Scheduler.Compact();
        Input.EndFrame();

        for (int i = 0; i < systems.Count; i++)
            systems[i].Render();
    }

    /// <summary>Destroys an object and its children at the end of this frame (or after a delay of game time).</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.IsDestroyed || target.IsDestroying)
            return;
        if (delay > 0f)
        {
            delayedDestroys.Add((Clock.Time + delay, target));
            return;
        }
        target.MarkDestroyingTree();
        destroyQueue.Add(target);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component target)
    {
        if (target.IsDestroyed)
            return;
        target.MarkDestroying();
        componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys an object and its children now.</summary>
    public void DestroyImmediate(SceneObject target) => target.DestroyTreeNow();

    /// <summary>First component of a type in the loaded scenes (the persistent scene included), depth-first.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var found = FindIn<T>(Scenes.ActiveScene, includeInactive);
        return found ?? FindIn<T>(Scenes.PersistentScene, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    public SceneObject? FindObject(string path)
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            var parts = path.Split('/', 2);
            foreach (var root in scene.Roots)
            {
                if (root.Name != parts[0])
                    continue;
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (t != null)
                    return t.SceneObject;
            }
        }
        return null;
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive)
        where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Marks the start of building an object tree whose lifecycle calls must wait for its fields.</summary>
    internal void BeginBuild() => buildDepth++;

    /// <summary>Ends a build: runs OnCreate/OnEnable over the new roots, parents before children.</summary>
    internal void EndBuild(IReadOnlyList<SceneObject> builtRoots, IReadOnlyList<SceneObject> builtObjects)
    {
        buildDepth--;
        for (int i = 0; i < builtObjects.Count; i++)
            builtObjects[i].building = false;
        for (int i = 0; i < builtRoots.Count; i++)
            builtRoots[i].InitialiseActivity();
        for (int i = 0; i < builtRoots.Count; i++)
            builtRoots[i].RunCreateAndEnableTree();
    }

    internal void RegisterObject(SceneObject o) => objects.Add(o);

    internal void UnregisterObject(SceneObject o) => objects.Remove(o);

    internal void NotifySceneLoaded(Scene scene)
    {
        for (int i = 0; i < systems.Count; i++)
            systems[i].SceneLoaded(scene);
    }

    internal void Guard(Action action)
    {
        if (!CatchExceptions)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(e, null);
        }
    }

    internal void Guard(Component c, Action<Component> action)
    {
        if (!CatchExceptions)
        {
            action(c);
            return;
        }
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    internal bool GuardCondition(Func<bool> condition)
    {
        if (!CatchExceptions)
            return condition();
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            ReportException(e, null);
            return true;
        }
    }

    internal void ReportException(Exception e, Component? source)
    {
        // Bad content stops the run with its one message (the host's caller reports it), as at load; a
        // game left running past it would only be stuck.
        if (!CatchExceptions || e is Content.ContentException)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        string where = source == null ? string.Empty : $" in {source.SceneObject.Path} ({source.GetType().Name})";
        Log.Error($"Unhandled {e.GetType().Name}{where}: {e.Message}\n{e.StackTrace}");
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
            return;
        double now = Clock.Time;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, target) = delayedDestroys[i];
            if (at > now)
                continue;
            delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    private void RunDestroyQueue()
    {
        if (componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (c.State == LifecycleState.Destroyed)
                    continue;
                c.RunDestroy();
                c.SceneObject.RemoveComponentEntry(c);
            }
            componentDestroyQueue.Clear();
        }
        if (destroyQueue.Count > 0)
        {
            // Handlers may destroy more objects; those join this same pass.
            for (int i = 0; i < destroyQueue.Count; i++)
                destroyQueue[i].DestroyTreeNow();
            destroyQueue.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var root in Scenes.ActiveScene.Roots.ToArray())
            root.DestroyTreeNow();
        foreach (var root in Scenes.PersistentScene.Roots.ToArray())
            root.DestroyTreeNow();
        for (int i = 0; i < systems.Count; i++)
            systems[i].Shutdown();
        Scheduler.Clear();
        SynchronizationContext.Clear();
        Lifecycle.Clear();
        Assets.Dispose();
        Log.Close(LogSinks);
        if (current == this)
            current = null;
    }
}
