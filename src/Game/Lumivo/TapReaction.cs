// Makes a prop of the stage answer a tap: in the frame of the press its picture starts a short motion (a hop,
// a squash and stretch, a wiggle, or a mix, dying away) and its sound plays. Nothing of it needs reading. A
// press the UI took (a button, the open account panel) is not the prop's. The tap area is the box around
// the prop's pictures (its own and its children's), generous on purpose: small fingers miss.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Lumivo;

public sealed class TapReaction : Component
{
    /// <summary>How long the motion lasts, in seconds.</summary>
    public float duration = 0.6f;

    /// <summary>Height of the hop, in world units.</summary>
    public float hop;

    /// <summary>Squash and stretch: the largest change of the width (the height changes the other way).</summary>
    public float squash;

    /// <summary>The largest turn either way, in degrees.</summary>
    public float turn;

    /// <summary>Swings per second of the squash and the turn.</summary>
    public float frequency = 3f;

    public AudioSource? audioSrc;
    public AudioClip? sound;

    private SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();
    private Vector3 restPosition;
    private Vector3 restScale;
    private Quaternion restRotation;
    private float elapsed = -1f;

    /// <summary>How many taps it has answered (for tests and tools).</summary>
    public int Taps { get; private set; }

    /// <summary>True while the motion runs.</summary>
    public bool Moving => elapsed >= 0f;

    protected override void OnStart()
    {
        renderers = SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        restPosition = Transform.LocalPosition;
        restScale = Transform.LocalScale;
        restRotation = Transform.LocalRotation;
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame && !input.PointerTakenByUI && Hit(input.PointerPosition))
            Answer();
        if (elapsed < 0f)
            return;
        elapsed += Time.DeltaTime;
        if (elapsed >= duration)
        {
            Rest();
            return;
        }
        Pose(elapsed / duration);
    }

    protected override void OnDisable()
    {
        if (elapsed >= 0f)
            Rest();
    }

    private void Rest()
    {
        elapsed = -1f;
        Transform.LocalPosition = restPosition;
        Transform.LocalScale = restScale;
        Transform.LocalRotation = restRotation;
    }

    /// <summary>Starts the motion again from its beginning and plays the sound.</summary>
    public void Answer()
    {
        Taps++;
        elapsed = 0f;
        if (audioSrc != null && sound != null)
        {
            audioSrc.clip = sound;
            audioSrc.Play();
        }
    }

    private void Pose(float u)
    {
        float fade = 1f - u;
        float swing = MathF.Sin(MathF.Tau * frequency * elapsed) * fade;
        Transform.LocalPosition = restPosition + new Vector3(0f, hop * MathF.Sin(MathF.PI * u), 0f);
        Transform.LocalScale = new Vector3(restScale.X * (1f + squash * swing), restScale.Y * (1f - squash * swing), restScale.Z);
        Transform.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * swing * MathUtil.Deg2Rad);
    }

    private bool Hit(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null || renderers.Length == 0)
            return false;
        var p = camera.ScreenToWorldPoint(screen);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled)
                continue;
            var (min, max) = r.Bounds;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
                return true;
        }
        return false;
    }
}
