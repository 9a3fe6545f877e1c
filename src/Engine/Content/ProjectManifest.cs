// Project settings (content/project.json): the build list, tags, the 32 physics layers and their
// collision matrix, sorting layers, physics and screen settings.
namespace Engine.Content;

public sealed class ProjectManifest
{
    public const int LayerCount = 32;

    /// <summary>Content paths of the scenes in build order.</summary>
    public List<string> buildList = new();

    public List<string> tags = new() { "Untagged" };

    /// <summary>Names of the 32 physics layers; an empty name is an unused layer.</summary>
    public string[] layers = DefaultLayers();

    /// <summary>Pairs of layer names whose colliders do not touch; every other pair collides.</summary>
    public List<string[]> ignoredLayerPairs = new();

    /// <summary>Sorting layers from back to front.</summary>
    public List<string> sortingLayers = new() { "Default" };

    public PhysicsDefaults physics = new();

    public ScreenDefaults screen = new();

    public sealed class PhysicsDefaults
    {
        public System.Numerics.Vector2 gravity = new(0f, -9.81f);
        public float fixedDeltaTime = 0.02f;

        /// <summary>
        /// Contacts the physics library makes ready when the world starts (with its solver's room for that
        /// many in one island), so that a step touching more pairs than any before it does not allocate
        /// (0: made as they are needed).
        /// </summary>
        public int contactsAhead;
    }

    public sealed class ScreenDefaults
    {
        public int width = 1280;
        public int height = 720;
        public string title = "Lumivo";
        public Color clearColor = new(0.1f, 0.1f, 0.15f, 1f);

        /// <summary>What a new window shows while the first scene loads (its background); null: the clear colour.</summary>
        public Color? startColor;

        /// <summary>The window's icon, a PNG by content path; empty for the system's default.</summary>
        public string icon = string.Empty;
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i] == name)
                return i;
        }
        return -1;
    }

    public string LayerName(int index) => index >= 0 && index < layers.Length ? layers[index] : string.Empty;

    public int SortingLayerIndex(string name) => sortingLayers.IndexOf(name);

    /// <summary>Whether colliders on the two layers touch.</summary>
    public bool LayersCollide(int a, int b)
    {
        var na = LayerName(a);
        var nb = LayerName(b);
        foreach (var pair in ignoredLayerPairs)
        {
            if (pair.Length == 2 && ((pair[0] == na && pair[1] == nb) || (pair[0] == nb && pair[1] == na)))
                return false;
        }
        return true;
    }

    /// <summary>A layer mask of the named layers.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = LayerIndex(n);
            if (i >= 0)
                mask |= 1 << i;
        }
        return mask;
    }

    private static string[] DefaultLayers()
    {
        var names = new string[LayerCount];
        for (int i = 0; i < LayerCount; i++)
            names[i] = string.Empty;
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
