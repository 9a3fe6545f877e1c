// Loads assets by content path, once: the same path gives the same instance until the asset is dropped
// by the unload-unused pass, which runs on every scene load and spares assets with the keep flag.
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

public delegate Asset AssetLoader(AssetStore store, string contentPath, string fullPath, Type requestedType);

public sealed class AssetStore : IDisposable
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFields = new();
    private readonly Dictionary<string, Asset> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetLoader> loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly World world;

    internal AssetStore(World world, string root)
    {
        this.world = world;
        Root = root;
    }

    /// <summary>Absolute path of the content folder.</summary>
    public string Root { get; }

    public int LoadedCount => cache.Count;

    /// <summary>Adds a loader for a file extension (".png", ".wav"); backends and subsystems install theirs.</summary>
    public void RegisterLoader(string extension, AssetLoader loader) => loaders[extension] = loader;

    public bool IsLoaded(string contentPath) => cache.ContainsKey(Normalise(contentPath));

    public string FullPath(string contentPath) => Path.GetFullPath(Path.Combine(Root, Normalise(contentPath)));

    /// <summary>The problem of a content path that names no file.</summary>
    public const string FileNotFound = "file not found";

    public T Load<T>(string contentPath)
        where T : Asset => (T)Load(typeof(T), contentPath);

    /// <summary>Loads (or returns the loaded) asset at a content path; "#name" selects a part of a file.</summary>
    public Asset Load(Type type, string contentPath)
    {
        var key = Normalise(contentPath);
        if (cache.TryGetValue(key, out var existing))
            return Check(existing, type, key);

        string filePart = key;
        int hash = key.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
            filePart = key[..hash];
        string full = FullPath(filePart);
        if (!File.Exists(full))
            throw new ContentException(key, null, null, FileNotFound);

        string ext = Path.GetExtension(filePart);
        Asset asset;
        try
        {
            if (loaders.TryGetValue(ext, out var loader))
                asset = loader(this, key, full, type);
            else if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase))
                asset = world.Content.LoadJsonAsset(key, full, type);
            else
                throw new ContentException(key, null, null, $"no loader for '{ext}' files");
        }
        catch (Exception e) when (e is not ContentException and (InvalidDataException or IOException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException or InvalidOperationException))
        {
            // A decoder's own fault on a broken file (a cut-off picture or sound) is that file's content error.
            throw new ContentException(key, null, null, $"cannot be read ({e.GetType().Name}: {e.Message})", e);
        }

        asset.ContentPath = key;
        if (string.IsNullOrEmpty(asset.name))
            asset.name = Path.GetFileNameWithoutExtension(filePart) + (hash >= 0 ? key[hash..] : string.Empty);
        cache[key] = asset;
        asset.OnEnable();
        return Check(asset, type, key);
    }

    /// <summary>Puts an asset made in code into the store under a path (tests, generated content).</summary>
    public void Add(string contentPath, Asset asset)
    {
        var key = Normalise(contentPath);
        asset.ContentPath = key;
        if (string.IsNullOrEmpty(asset.name))
            asset.name = Path.GetFileNameWithoutExtension(key);
        cache[key] = asset;
        asset.OnEnable();
    }

    /// <summary>
    /// Drops every asset that no object of a loaded scene (the persistent scene included) references,
    /// directly or through other assets, unless it has <see cref="AssetFlags.KeepWhenUnused"/>.
    /// A dropped asset is read fresh from its file the next time it is asked for.
    /// </summary>
    public int UnloadUnused()
    {
        var reachable = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        foreach (var o in world.AllObjects)
        {
            if (o.IsDestroyed)
                continue;
            foreach (var c in o.Components)
                pending.Push(c);
        }
        // A kept asset keeps what it references: otherwise a letter listed only by a kept object would be
        // dropped and read fresh, and the fresh copy would no longer be the same letter by identity.
        foreach (var asset in cache.Values)
        {
            if ((asset.flags & AssetFlags.KeepWhenUnused) != 0 && reachable.Add(asset))
                pending.Push(asset);
        }
        while (pending.Count > 0)
        {
            var item = pending.Pop();
            foreach (var field in ReferenceFields(item.GetType()))
            {
                var value = field.GetValue(item);
                if (value != null)
                    Visit(value, reachable, pending);
            }
        }

        var drop = new List<string>();
        foreach (var (key, asset) in cache)
        {
            if ((asset.flags & AssetFlags.KeepWhenUnused) != 0 || reachable.Contains(asset))
                continue;
            drop.Add(key);
        }
        foreach (var key in drop)
        {
            var asset = cache[key];
            cache.Remove(key);
            asset.OnUnload();
        }
        return drop.Count;
    }

    public void Dispose()
    {
        foreach (var asset in cache.Values)
            asset.OnUnload();
        cache.Clear();
    }

    public static string Normalise(string contentPath)
    {
        var p = contentPath.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal))
            p = p[2..];
        if (p.StartsWith("content/", StringComparison.Ordinal))
            p = p["content/".Length..];
        return p;
    }

    private static Asset Check(Asset asset, Type type, string key)
    {
        if (type.IsInstanceOfType(asset))
            return asset;
        if (asset is IAssetView view && view.As(type) is Asset other)
            return other;
        throw new ContentException(key, null, null, $"is a {asset.GetType().FullName}, not a {type.FullName}");
    }

    private static void Visit(object value, HashSet<object> reachable, Stack<object> pending)
    {
        switch (value)
        {
            case string:
                return;
            case Asset a:
                if (reachable.Add(a))
                    pending.Push(a);
                return;
            case SceneObject or Component or Transform:
                return;
            case IDictionary dict:
                foreach (var v in dict.Values)
                {
                    if (v != null)
                        Visit(v, reachable, pending);
                }
                return;
            case IEnumerable list:
                foreach (var v in list)
                {
                    if (v != null)
                        Visit(v, reachable, pending);
                }
                return;
        }
        if (!value.GetType().IsValueType && reachable.Add(value))
            pending.Push(value);
    }

    /// <summary>Instance fields that may hold assets: everything except plain values and strings.</summary>
    private static FieldInfo[] ReferenceFields(Type type) => referenceFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft.IsPointer || typeof(Delegate).IsAssignableFrom(ft))
                    continue;
                if (ft.IsValueType && !ft.IsGenericType)
                    continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
