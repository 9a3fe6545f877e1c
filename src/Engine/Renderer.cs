// Base of everything drawn in the world. A renderer is listed with the render system while it is enabled
// and active, and each frame adds its commands to the draw list. Sorting: the sorting layer (by name, from
// the project's list, back to front), then the order within the layer, then depth.
using Engine.Content;
using Engine.Rendering;

namespace Engine;

public enum SpriteMaskInteraction
{
    None,
    VisibleInsideMask,
    VisibleOutsideMask,
}

public abstract class Renderer : Component, IRegistryMember
{
    private string? resolvedName;
    private int resolvedLayer;
    private RenderSystem? system;

    protected Renderer()
    {
        // Counted per world: two worlds side by side sort their equal renderers the same way.
        Serial = ++WorldLocal<SerialCounter>.Current.Last;
    }

    /// <summary>The sorting layer by name; an unknown name draws in "Default" (with a warning).</summary>
    public string sortingLayerName = "Default";

    /// <summary>Order within the sorting layer (higher is drawn later, on top), -32768 to 32767.</summary>
    public int sortingOrder;

    /// <summary>Creation order: the last tie-break of sorting, so equal renderers keep a stable order.</summary>
    internal int Serial { get; }

    private int registryIndex = -1;

    int IRegistryMember.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    /// <summary>Index of the sorting layer in the project's list (0 is the back).</summary>
    public int SortingLayerIndex => ResolveSortingLayer(World.Settings);

    protected internal override void OnEnable()
    {
        system ??= World.GetSystem<RenderSystem>();
        system?.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    /// <summary>Adds this frame's commands.</summary>
    internal abstract void Emit(RenderSystem renderSystem, DrawList list);

    internal int ResolveSortingLayer(ProjectManifest settings)
    {
        // Compared by reference: a steady name costs nothing per frame.
        if (ReferenceEquals(resolvedName, sortingLayerName))
            return resolvedLayer;
        resolvedName = sortingLayerName;
        resolvedLayer = ResolveSortingLayer(settings, sortingLayerName, this);
        return resolvedLayer;
    }

    internal static int ResolveSortingLayer(ProjectManifest settings, string? name, Component owner)
    {
        int index = name == null ? -1 : settings.SortingLayerIndex(name);
        if (index >= 0)
            return index;
        int fallback = Math.Max(0, settings.SortingLayerIndex("Default"));
        Log.Warning($"Unknown sorting layer '{name}' on {owner.SceneObject.Path} ({owner.GetType().Name}); drawing it in '{settings.sortingLayers.ElementAtOrDefault(fallback) ?? "Default"}'.");
        return fallback;
    }
}

internal sealed class SerialCounter
{
    public int Last;
}
