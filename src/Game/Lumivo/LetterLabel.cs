// A letter's face: the glyph with blinking eyes. It rides on a ball (and is shown alone during a
// summoning); it gives its eye animations a random phase and moves its sprites between sorting layers
// when the ball enters or leaves the hat. A label outlives its ball: the director's stock puts it on a
// later ball, after setting back what a ball changed (sorting, masking, order lifts, the upright turn).
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Lumivo;

public sealed class LetterLabel : Component
{
    private readonly List<SpriteRenderer> renderers = new();
    private readonly List<Animator> animators = new();

    // As built, kept by the stock (KeepBuiltState) before the label is first worn.
    private readonly List<BuiltRenderer> builtRenderers = new();
    private readonly List<BuiltObject> builtObjects = new();

    /// <summary>Every sprite renderer on an active object of the label.</summary>
    public IReadOnlyList<SpriteRenderer> AllRenderers
    {
        get
        {
            renderers.Clear();
            SceneObject.GetComponentsInChildren(renderers);
            return renderers;
        }
    }

    /// <summary>One random phase shared by all the label's animators, so labels blink at different times.</summary>
    public void RandomizeEyeAnimationTime()
    {
        float r = GameRandom.Value;
        animators.Clear();
        SceneObject.GetComponentsInChildren(animators);
        foreach (var a in animators)
            a.RestartCurrentState(r);
    }

    /// <summary>Puts the label's objects, sprites and animations back as they were built.</summary>
    public void RestoreAsBuilt()
    {
        foreach (var o in builtObjects)
        {
            var t = o.Transform;
            t.LocalPosition = o.Position;
            t.LocalRotation = o.Rotation;
            t.LocalScale = o.Scale;
            if (t != Transform)
                t.SceneObject.SetActive(o.Active);
        }
        foreach (var b in builtRenderers)
        {
            var r = b.Renderer;
            r.sprite = b.Sprite;
            r.color = b.Color;
            r.flipX = b.FlipX;
            r.flipY = b.FlipY;
            r.sortingLayerName = b.SortingLayer;
            r.sortingOrder = b.SortingOrder;
            r.maskInteraction = b.Mask;
            r.Enabled = b.Enabled;
        }
        RestoreAnimations();
    }

    /// <summary>
    /// Keeps what the label was built with, for <see cref="RestoreAsBuilt"/>, and binds its animations to their
    /// first state; called once, right after it is built, so that wearing it later makes nothing new.
    /// </summary>
    public void KeepBuiltState()
    {
        if (builtObjects.Count > 0)
            return;
        Keep(Transform);
        var sprites = new List<SpriteRenderer>();
        SceneObject.GetComponentsInChildren(sprites, includeInactive: true);
        foreach (var r in sprites)
            builtRenderers.Add(new BuiltRenderer(r, r.sprite, r.color, r.flipX, r.flipY, r.sortingLayerName, r.sortingOrder, r.maskInteraction, r.Enabled));
        RestoreAnimations();
    }

    private void Keep(Transform t)
    {
        builtObjects.Add(new BuiltObject(t, t.LocalPosition, t.LocalRotation, t.LocalScale, t.SceneObject.ActiveSelf));
        foreach (var child in t.Children)
            Keep(child);
    }

    // Each animation from the start of its first state, as a newly enabled animator begins.
    private void RestoreAnimations()
    {
        animators.Clear();
        SceneObject.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var a in animators)
        {
            if (a.controller?.DefaultState is { } first)
                a.Play(first.Name);
        }
    }

    public void SetAllChildRendererSortingLayers(string newSortingLayer)
    {
        foreach (var r in AllRenderers)
        {
            r.sortingLayerName = newSortingLayer;
            r.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        }
    }

    private readonly record struct BuiltObject(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active);

    private readonly record struct BuiltRenderer(SpriteRenderer Renderer, Sprite? Sprite, Color Color, bool FlipX, bool FlipY, string SortingLayer, int SortingOrder, SpriteMaskInteraction Mask, bool Enabled);
}
