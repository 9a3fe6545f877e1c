// Shared data objects loaded once from content and compared by identity.
namespace Engine.Content;

[Flags]
public enum AssetFlags
{
    None = 0,
    HideInLists = 1,
    ReadOnly = 8,

    /// <summary>The unload-unused pass spares the asset even when nothing references it.</summary>
    KeepWhenUnused = 32,
}

public abstract class Asset
{
    /// <summary>The asset's own name: its file name without extension unless the file names it.</summary>
    public string name = string.Empty;

    /// <summary>Engine flags; see <see cref="AssetFlags"/>.</summary>
    public AssetFlags flags;

    /// <summary>Content path it was loaded from (relative to the content folder); null for assets made in code.</summary>
    public string? ContentPath { get; internal set; }

    /// <summary>Called once the asset is loaded and its fields are bound.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called when the asset is dropped from the store (free native resources here).</summary>
    protected internal virtual void OnUnload()
    {
    }

    public override string ToString() => name;
}

/// <summary>An asset that reads its own file instead of being bound field by field.</summary>
public interface ISelfLoadingAsset
{
    void Load(AssetStore store, string contentPath, string fullPath);
}

/// <summary>
/// An asset that can stand for another of a related type at the same content path: "sprites/x.png" is a
/// sprite, and asked for as a texture it gives its texture.
/// </summary>
public interface IAssetView
{
    Asset? As(Type type);
}

/// <summary>Marks a non-public field (or a property) that content may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Marks a public field that content must not set (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}

/// <summary>The int field holds a physics layer: a layer name or an index 0 to 31 in content, checked at load.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PhysicsLayerAttribute : Attribute
{
}

/// <summary>
/// Content whose bound values must agree with each other (rules that no single field states). The loader asks
/// once all fields are bound; a problem stops the load like any other content error.
/// </summary>
public interface ICheckedContent
{
    /// <summary>The first rule the values break, as the field to blame and the problem; null when all hold.</summary>
    (string Field, string Problem)? CheckContent();
}
