// A sprite: a rectangle of a texture with a pivot and a size in world units.
//
// Content paths: "sprites/x.png" is the whole picture; "sprites/x.png#name" is the frame "name" of the
// picture's sheet description; asked for as a Texture2D, "sprites/x.png" gives the picture itself (kept in
// the store as "sprites/x.png#texture", so "texture" is not a frame name).
//
// Sheet description: an optional "x.sheet.json" beside "x.png". Coordinates are the picture's own, in
// pixels from its top-left corner, as image editors show them; pivots are fractions of the rectangle
// (x from the left, y from the top), (0.5, 0.5) being the centre:
//   { "pixelsPerUnit": 100, "pivot": [0.5, 0.94], "filter": "bilinear" | "point",
//     "border": 64 | [left, top, right, bottom],          (nine-slice borders in pixels)
//     "frames": { "name": { "rect": [x, y, w, h], "pivot": [..], "border": ..., "pixelsPerUnit": ... } } }
// Every key is optional; without a file the sprite is the whole picture, pivot centre, 100 pixels a unit.
using System.Numerics;
using System.Text.Json;
using Engine.Content;

namespace Engine;

public sealed class Sprite : Asset, IAssetView
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"The rectangle {rect} does not fit the {texture.Width} × {texture.Height} texture.", nameof(rect));
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The whole texture, pivot centre.</summary>
    public Sprite(Texture2D texture)
        : this(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f))
    {
    }

    public Texture2D texture;

    /// <summary>The sprite's pixels in the texture's picture, from its top-left corner.</summary>
    public RectInt rect;

    /// <summary>The point the sprite turns about, as fractions of <see cref="rect"/>: x from the left, y from the top.</summary>
    public Vector2 pivot;

    public float pixelsPerUnit;

    /// <summary>Nine-slice borders in pixels (left, top, right, bottom); zero for none.</summary>
    public Vector4 border;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>The sprite's rectangle in its own space (world units, y up, the pivot at the origin): min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            var size = Size;
            float left = -pivot.X * size.X;
            float top = pivot.Y * size.Y;
            return (new Vector2(left, top - size.Y), new Vector2(left + size.X, top));
        }
    }

    /// <summary>Alpha (0..1) of the picture under a point of the sprite's own space; 0 outside it.</summary>
    public float AlphaAt(Vector2 local)
    {
        var (min, max) = LocalBounds;
        if (local.X < min.X || local.X >= max.X || local.Y < min.Y || local.Y >= max.Y)
            return 0f;
        int px = rect.x + (int)((local.X - min.X) * pixelsPerUnit);
        int pyFromTop = rect.y + (int)((max.Y - local.Y) * pixelsPerUnit);
        return texture.GetPixel(px, texture.Height - 1 - pyFromTop).a / 255f;
    }

    public Asset? As(Type type) => type.IsInstanceOfType(texture) ? texture : null;

    public override string ToString() => string.IsNullOrEmpty(name) ? $"Sprite {rect} of {texture.Width} × {texture.Height}" : name;
}

/// <summary>Installs the loaders for pictures (".png") and fonts (".ttf", ".otf").</summary>
public static class RenderAssets
{
    public const string TextureFrame = "texture";


    public static void Register(AssetStore store)
    {
        store.RegisterLoader(".png", LoadPng);
        store.RegisterLoader(".ttf", LoadFont);
        store.RegisterLoader(".otf", LoadFont);
    }

    /// <summary>The sheet description that belongs beside a picture: "x.png" → "x.sheet.json".</summary>
    public static string SheetPathFor(string picturePath) => Path.ChangeExtension(picturePath, null) + ".sheet.json";

    private static Asset LoadPng(AssetStore store, string contentPath, string fullPath, Type requestedType)
    {
        int hash = contentPath.IndexOf('#', StringComparison.Ordinal);
        string file = hash >= 0 ? contentPath[..hash] : contentPath;
        string frame = hash >= 0 ? contentPath[(hash + 1)..] : string.Empty;
        var sheet = ReadSheet(store, file);

        if (frame == TextureFrame)
        {
            var texture = Texture2D.FromPngFile(fullPath, file);
            texture.filterMode = sheet?.Filter ?? FilterMode.Bilinear;
            return texture;
        }

        var tex = store.Load<Texture2D>(file + "#" + TextureFrame);
        if (sheet != null)
            CheckFrames(sheet, tex);
        var node = sheet?.Root ?? default;
        if (frame.Length > 0)
        {
            if (sheet == null || !sheet.Frames.TryGetValue(frame, out node))
                throw new ContentException(contentPath, null, null, $"no frame '{frame}' in {SheetPathFor(file)}");
        }
        string where = sheet?.File ?? file;
        var rect = new RectInt(0, 0, tex.Width, tex.Height);
        if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("rect", out var r))
            rect = ReadRect(r, where, frame);
        var pivot = Read2(node, "pivot", sheet?.Pivot ?? new Vector2(0.5f, 0.5f), where, frame);
        float ppu = ReadFloat(node, "pixelsPerUnit", sheet?.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit, where, frame);
        var border = ReadBorder(node, sheet?.Border ?? Vector4.Zero, where, frame);
        try
        {
            return new Sprite(tex, rect, pivot, ppu) { border = border };
        }
        catch (ArgumentException e)
        {
            throw new ContentException(where, null, frame.Length > 0 ? $"frames.{frame}" : null, e.Message, e);
        }
    }

    /// <summary>Every frame must fit the picture: a bad one fails the first load, not the first use.</summary>
    private static void CheckFrames(Sheet sheet, Texture2D tex)
    {
        foreach (var (name, node) in sheet.Frames)
        {
            var r = ReadRect(node.GetProperty("rect"), sheet.File, name);
            if (r.width <= 0 || r.height <= 0 || r.x < 0 || r.y < 0 || r.XMax > tex.Width || r.YMax > tex.Height)
                throw new ContentException(sheet.File, null, $"frames.{name}.rect", $"{r} does not fit the {tex.Width} × {tex.Height} picture");
        }
    }

    private static Asset LoadFont(AssetStore store, string contentPath, string fullPath, Type requestedType)
    {
        _ = store;
        _ = requestedType;
        Span<byte> magic = stackalloc byte[4];
        using (var f = File.OpenRead(fullPath))
        {
            if (f.Read(magic) != 4)
                throw new ContentException(contentPath, null, null, "not a font file (too short)");
        }
        bool known = magic.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || magic.SequenceEqual("OTTO"u8) || magic.SequenceEqual("true"u8);
        if (!known)
            throw new ContentException(contentPath, null, null, "not a TrueType or OpenType font");
        return new Font(fullPath);
    }

    private sealed class Sheet
    {
        public required string File { get; init; }

        public JsonElement Root { get; init; }

        public Dictionary<string, JsonElement> Frames { get; } = new(StringComparer.Ordinal);

        public Vector2? Pivot { get; init; }

        public float? PixelsPerUnit { get; init; }

        public Vector4? Border { get; init; }

        public FilterMode? Filter { get; init; }
    }

    private static Sheet? ReadSheet(AssetStore store, string pictureContentPath)
    {
        string sheetContentPath = SheetPathFor(pictureContentPath);
        string full = store.FullPath(sheetContentPath);
        if (!File.Exists(full))
            return null;
        var doc = ContentValues.ParseFile(sheetContentPath, full);
        var root = doc.RootElement.Clone();
        doc.Dispose();
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(sheetContentPath, null, null, "a sheet description must be a JSON object");
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("pixelsPerUnit" or "pivot" or "border" or "filter" or "frames"))
                throw new ContentException(sheetContentPath, null, p.Name, "unknown field");
        }
        FilterMode? filter = null;
        if (root.TryGetProperty("filter", out var fm))
        {
            filter = fm.GetString() switch
            {
                "point" => FilterMode.Point,
                "bilinear" => FilterMode.Bilinear,
                "trilinear" => FilterMode.Trilinear,
                _ => throw new ContentException(sheetContentPath, null, "filter", "expected \"point\", \"bilinear\" or \"trilinear\""),
            };
        }
        var sheet = new Sheet
        {
            File = sheetContentPath,
            Root = root,
            Pivot = root.TryGetProperty("pivot", out _) ? Read2(root, "pivot", default, sheetContentPath, string.Empty) : null,
            PixelsPerUnit = root.TryGetProperty("pixelsPerUnit", out _) ? ReadFloat(root, "pixelsPerUnit", 0, sheetContentPath, string.Empty) : null,
            Border = root.TryGetProperty("border", out _) ? ReadBorder(root, default, sheetContentPath, string.Empty) : null,
            Filter = filter,
        };
        if (root.TryGetProperty("frames", out var frames))
        {
            if (frames.ValueKind != JsonValueKind.Object)
                throw new ContentException(sheetContentPath, null, "frames", "must be an object of named frames");
            foreach (var f in frames.EnumerateObject())
            {
                if (f.Name == TextureFrame)
                    throw new ContentException(sheetContentPath, null, "frames.texture", "\"texture\" is reserved for the picture itself");
                if (f.Value.ValueKind != JsonValueKind.Object || !f.Value.TryGetProperty("rect", out _))
                    throw new ContentException(sheetContentPath, null, $"frames.{f.Name}", "a frame needs a \"rect\": [x, y, w, h]");
                foreach (var p in f.Value.EnumerateObject())
                {
                    if (p.Name is not ("rect" or "pivot" or "border" or "pixelsPerUnit"))
                        throw new ContentException(sheetContentPath, null, $"frames.{f.Name}.{p.Name}", "unknown field");
                }
                sheet.Frames[f.Name] = f.Value;
            }
        }
        return sheet;
    }

    private static string Field(string frame, string key) => frame.Length > 0 ? $"frames.{frame}.{key}" : key;

    private static RectInt ReadRect(JsonElement v, string file, string frame)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            Span<int> n = stackalloc int[4];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out n[i]))
                    break;
                i++;
            }
            if (i == 4)
                return new RectInt(n[0], n[1], n[2], n[3]);
        }
        throw new ContentException(file, null, Field(frame, "rect"), "expected [x, y, width, height] in whole pixels");
    }

    private static Vector2 Read2(JsonElement node, string key, Vector2 fallback, string file, string frame)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            var a = v[0];
            var b = v[1];
            if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number)
                return new Vector2(a.GetSingle(), b.GetSingle());
        }
        throw new ContentException(file, null, Field(frame, key), "expected [x, y]");
    }

    private static float ReadFloat(JsonElement node, string key, float fallback, string file, string frame)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.GetSingle() > 0)
            return v.GetSingle();
        throw new ContentException(file, null, Field(frame, key), "expected a positive number");
    }

    private static Vector4 ReadBorder(JsonElement node, Vector4 fallback, string file, string frame)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("border", out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number)
            return new Vector4(v.GetSingle());
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
        {
            Span<float> n = stackalloc float[4];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number)
                    break;
                n[i++] = e.GetSingle();
            }
            if (i == 4)
                return new Vector4(n[0], n[1], n[2], n[3]);
        }
        throw new ContentException(file, null, Field(frame, "border"), "expected a number or [left, top, right, bottom] in pixels");
    }
}
