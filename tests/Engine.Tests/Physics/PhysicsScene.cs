/*
 * Gives physics tests a small world to run in and a component that records trigger calls. A test
 * creates a PhysicsScene, adds objects through Ball and Box or by hand, advances time with Steps
 * and then reads positions or the log. Disposing the scene disposes its host.
 */
using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless world stepping one physics step per frame, with named layers and helpers to build
/// bodies and colliders in code.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// These are indices into the manifest's layer table; the constructor names them, and the
    /// ignored pair refers to those names.
    /// </summary>
    public const int Balls = 8;
    public const int Ghosts = 9;
    public const int Floor = 10;

    public PhysicsScene(Action<ProjectManifest>? configure = null)
    {
        var settings = new ProjectManifest();
        settings.layers[Balls] = "Balls";
        settings.layers[Ghosts] = "Ghosts";
        settings.layers[Floor] = "Floor";
        settings.ignoredLayerPairs.Add(new[] { "Ghosts", "Floor" });
        settings.tags.Add("MainCamera");
        // Runs after the defaults and before the host is built, so a test can override any of
        // them.
        configure?.Invoke(settings);
        // A frame of 0.02 seconds makes 50 steps one second.
        Host = new HeadlessHost(Path.GetTempPath(), settings, frameDelta: 0.02f);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsSystem System => World.GetSystem<PhysicsSystem>()!;

    public void Steps(int n) => Host.Step(n);

    public static Rigidbody2D Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        o.AddComponent<CircleCollider2D>().radius = radius;
        return rb;
    }

    public static BoxCollider2D Box(string name, Vector3 center, Vector2 size, int layer = 0, bool trigger = false)
    {
        // No Rigidbody2D is added, so the box serves as fixed scenery such as a floor or wall.
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every trigger call it gets as "object:kind:other".</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Calls { get; } = new();

    public Action<Collider2D>? onEnter;

    protected internal override void OnTriggerEnter(Collider2D other)
    {
        // Logged before the callback runs, so onEnter already finds its own entry in Calls.
        Calls.Add($"{Name}:enter:{other.Name}");
        onEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider2D other) => Calls.Add($"{Name}:stay:{other.Name}");

    protected internal override void OnTriggerExit(Collider2D other) => Calls.Add($"{Name}:exit:{other.Name}");
}
