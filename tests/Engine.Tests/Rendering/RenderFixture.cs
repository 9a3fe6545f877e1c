/*
 * Builds a temporary content folder that render tests fill with files, then run through a headless
 * host. The constructor writes the project file and an empty scene; a test adds pictures and text
 * with WritePng and Write, calls Host, and places objects with AddSprite. Frame then advances the
 * host and hands back its draw list, which Order turns into names that are easy to compare.
 * Dispose deletes the whole folder.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A throw-away content folder with four sorting layers, pictures written by the test, and a camera.</summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture()
    {
        // The GUID gives each fixture its own folder, so tests running at the same time don't
        // overwrite or delete each other's files.
        Root = Path.Combine(Path.GetTempPath(), "lumivo-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("project.json", """
            {
              "buildList": ["scenes/Empty.json"],
              "tags": ["Untagged", "MainCamera"],
              "sortingLayers": ["Background", "Default", "Foreground", "UI"],
              "screen": { "width": 800, "height": 600 }
            }
            """);
        Write("scenes/Empty.json", """{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Engine.Camera", "orthographicSize": 5 } ] } ] }""");
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing parent folders and replaces a file already at that path. Returning the
    /// fixture lets calls be chained.
    /// </summary>
    public RenderFixture Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes a picture whose pixel (x, y from the bottom) has the colour the function gives.</summary>
    public RenderFixture WritePng(string path, int w, int h, Func<int, int, Color32> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                // Rows go into the buffer from the bottom up, the order Png.Save is given here: in
                // a picture 40 wide, pixel (2, 1) starts at byte (2 + 40) * 4 = 168.
                int o = (x + w * y) * 4;
                rgba[o] = c.r;
                rgba[o + 1] = c.g;
                rgba[o + 2] = c.b;
                rgba[o + 3] = c.a;
            }
        }
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Png.Save(full, rgba, w, h);
        return this;
    }

    /// <summary>A host with the empty scene (camera only) loaded.</summary>
    public HeadlessHost Host()
    {
        // The caller owns the host and must dispose it. Scene 0 is the sole entry in buildList,
        // scenes/Empty.json.
        var host = new HeadlessHost(Root);
        host.LoadScene(0);
        return host;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>A solid white sprite made in code, 100 pixels a unit.</summary>
    public static Sprite Solid(int w, int h, Vector2? pivot = null)
    {
        var t = new Texture2D(w, h);
        // Filling all four channels with 255 makes the pixels opaque as well as white.
        t.RawPixels.Fill(255);
        return new Sprite(t, new RectInt(0, 0, w, h), pivot ?? new Vector2(0.5f, 0.5f));
    }

    public static SpriteRenderer AddSprite(string name, Sprite sprite, string layer = "Default", int order = 0, Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    public static DrawList Frame(HeadlessHost host)
    {
        // Stepping first lets changes made since the last frame reach the draw list.
        host.Step();
        return host.World.GetSystem<RenderSystem>()!.DrawList;
    }

    /// <summary>Names of the drawn objects in draw order, mask commands as "+name" and "-name".</summary>
    public static List<string> Order(DrawList list)
    {
        var names = new List<string>();
        foreach (var c in list.Commands)
        {
            // A command with no source object is listed as "?", so it still counts in the order.
            string n = c.Source?.SceneObject.Name ?? "?";
            names.Add(c.Kind switch
            {
                DrawKind.MaskPush => "+" + n,
                DrawKind.MaskPop => "-" + n,
                _ => n,
            });
        }
        return names;
    }
}
