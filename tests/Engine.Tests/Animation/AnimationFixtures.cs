/*
 * Builds the small scene that the animation tests run in. AnimRig loads an empty scene into a
 * host, adds a parent object that records clip events and a child whose members clips can animate,
 * and sets the length of a frame. A test calls Animate to put an Animator on the parent, steps the
 * host, then reads the recorded calls and the child's members. The rig owns its host and content,
 * so a test must dispose it.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>Stands in for a renderer: members of the kinds clips animate.</summary>
public sealed class Paint : Component
{
    public Color color = Color.White;
    public int count;
    public bool lit;
    public Frame? sprite;

    public float Level { get; set; }
}

public sealed class Frame : Asset
{
}

/// <summary>Receives clip events.</summary>
public sealed class EventLog : Component
{
    public List<string> Calls { get; } = new();

    public void Ping() => Calls.Add("ping");

    public void Mark(string text) => Calls.Add(text);

    public void Count(int n) => Calls.Add($"count {n}");

    /// <summary>
    /// Needs an Animator on the same object as this log, which AnimRig.Animate arranges by adding
    /// both to Root.
    /// </summary>
    public void Halt()
    {
        Calls.Add("halt");
        GetComponent<Animator>()!.Stop();
    }
}

/// <summary>An empty scene with an object "Rig" (EventLog) and its child "Body" (Paint).</summary>
internal sealed class AnimRig : IDisposable
{
    private readonly TestContent content;

    public AnimRig(float dt = 0.1f)
    {
        content = new TestContent("scenes/Empty.json").Write("scenes/Empty.json", """{ "objects": [] }""");
        Host = content.Host();
        Host.FrameDelta = dt;
        Host.LoadScene(0);
        Root = new SceneObject("Rig");
        Body = new SceneObject("Body");
        // Clips name their targets by a path from the Animator's object, so "Body" is found only
        // as a child of Root.
        Body.Transform.SetParent(Root.Transform, false);
        Paint = Body.AddComponent<Paint>();
        Events = Root.AddComponent<EventLog>();
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public Paint Paint { get; }

    public EventLog Events { get; }

    public string ContentRoot => content.Root;

    public Animator Animate(AnimatorController controller)
    {
        var a = Root.AddComponent<Animator>();
        a.controller = controller;
        return a;
    }

    /// <summary>A controller with one state playing <paramref name="clip"/>.</summary>
    public Animator Animate(AnimationClip clip, bool? loop = null) =>
        Animate(new AnimatorController().AddState("Main", clip, loop: loop));

    public void Dispose()
    {
        // The host was made from the content, so it is disposed before it.
        Host.Dispose();
        content.Dispose();
    }

    public static AnimationClip Clip(float duration, bool loop = false) => new() { Duration = duration, loop = loop };
}
