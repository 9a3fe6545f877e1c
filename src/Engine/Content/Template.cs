// An object tree kept as content and instantiated on demand, with or without a parent.
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

public sealed class Template : Asset
{
    internal JsonElement Root { get; set; }

    internal string File { get; set; } = string.Empty;

    /// <summary>Built once as a check since it was loaded (see ContentLoader.Check).</summary>
    internal bool Checked { get; set; }

    /// <summary>Builds a copy of the tree as a root of the active scene, or under a parent.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var world = World.Current;
        return world.Content.Instantiate(this, parent, null, null);
    }

    /// <summary>Builds a copy at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        return world.Content.Instantiate(this, parent, position, rotation);
    }
}
