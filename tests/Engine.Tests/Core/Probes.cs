/*
 * Gives tests ways to see what the engine does to components, systems and assets. Probe and
 * PhaseSystem append to one static journal, so the order of component calls and system phases can
 * be compared as a single list; nothing here empties it, so entries stay until a test clears them.
 * Holder offers one field per bindable kind and records the methods called on it. The asset types
 * make their OnEnable visible through a counter or a flag.
 */
using Engine.Content;

namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name:call".</summary>
public class Probe : Component
{
    public static List<string> Journal { get; } = new();

    /// <summary>
    /// Read while the probe is being constructed, so even the create entry carries the right label.
    /// </summary>
    public string label = NextLabel;

    /// <summary>Label for the next probe made; creation calls run before a test could set the field.</summary>
    public static string NextLabel { get; set; } = "probe";

    /// <summary>
    /// Passes the label through NextLabel because the field can't be set before AddComponent
    /// returns. The default is put back afterwards, so a probe added directly is labelled "probe".
    /// </summary>
    public static Probe Add(SceneObject o, string label)
    {
        NextLabel = label;
        var p = o.AddComponent<Probe>();
        NextLabel = "probe";
        return p;
    }

    protected internal override void OnCreate() => Journal.Add($"{label}:create");

    protected internal override void OnEnable() => Journal.Add($"{label}:enable");

    protected internal override void OnStart() => Journal.Add($"{label}:start");

    protected internal override void OnUpdate() => Journal.Add($"{label}:update");

    protected internal override void OnFixedUpdate() => Journal.Add($"{label}:fixed");

    protected internal override void OnLateUpdate() => Journal.Add($"{label}:late");

    protected internal override void OnDisable() => Journal.Add($"{label}:disable");

    protected internal override void OnDestroy() => Journal.Add($"{label}:destroy");
}

/// <summary>Records the phases a system sees.</summary>
public sealed class PhaseSystem : EngineSystem
{
    protected internal override void ProcessInput() => Probe.Journal.Add("system:input");

    protected internal override void FixedStep(float dt) => Probe.Journal.Add("system:physics");

    protected internal override void AfterFixedStep() => Probe.Journal.Add("system:triggers");

    protected internal override void Animate(float dt) => Probe.Journal.Add("system:animate");

    protected internal override void Render() => Probe.Journal.Add("system:render");
}

/// <summary>Fields of every authorable kind, for binding tests.</summary>
public sealed class Holder : Component
{
    public int count;
    public float speed;
    public string title = string.Empty;
    public bool flag;
    public System.Numerics.Vector2 offset;
    public Color tint;
    public LayerMask mask;
    public SceneObject? other;
    public Holder? peer;
    public Transform? anchor;
    public List<Holder> peers = new();
    public NoteAsset? note;
    public NoteAsset[] notes = Array.Empty<NoteAsset>();
    public Template? prefab;
    public BoundCalls? onPoke;
    public Settings settings = new();
    public Sprite? sprite;
    public double weight;

    [PhysicsLayer]
    public int ballLayer;

    /// <summary>
    /// Private, so binding depends on the attribute; Hidden lets a test read the result.
    /// </summary>
    [Authored]
#pragma warning disable CS0649 // set by content
    private int hidden;
#pragma warning restore CS0649

    public int Hidden => hidden;

    public List<string> Received { get; } = new();

    public void Poke() => Received.Add("poke");

    /// <summary>
    /// Joins both arguments into one entry: Say("hi", 3) records "hix3".
    /// </summary>
    public void Say(string text, int times) => Received.Add($"{text}x{times}");

    public void Take(Holder h) => Received.Add($"take {h.title}");

    public sealed class Settings
    {
        public int level;
        public string mode = "easy";
    }
}

public sealed class NoteAsset : Asset
{
    public string text = string.Empty;
    public NoteAsset? next;
    /// <summary>
    /// Tells a shared instance, enabled once, from one enabled per user.
    /// </summary>
    public int enabledCalls;

    protected internal override void OnEnable() => enabledCalls++;
}

public sealed class KeptNote : Asset
{
    public int value;

    /// <summary>
    /// Adds the flag with |=, so bits already set are kept.
    /// </summary>
    protected internal override void OnEnable() => flags |= AssetFlags.KeepWhenUnused;
}

public sealed class NoteUser : Component
{
    /// <summary>
    /// Typed as the base class so content can bind either a NoteAsset or a KeptNote.
    /// </summary>
    public Asset? asset;
}
