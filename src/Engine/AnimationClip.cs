// A keyframed animation: float curves on members of the animated object or its descendants, object curves
// (sprite frames or any asset swapped at key times), and events that call methods by name. Content:
// {
//   "type": "Engine.AnimationClip",
//   "duration": 1.0,            // seconds; default: the last key or event time
//   "loop": true,               // default false
//   "curves": [
//     { "path": "Body", "component": "Engine.SpriteRenderer", "property": "color.a",
//       "keys": [[0, 1], [0.5, 0]], "interpolation": "Linear" },      // Smooth (default), Linear, Constant
//     { "property": "position.y", "keys": [[0, 0], [0.5, 1, 0], [1, 0]] },   // built-in transform member
//     { "path": "Glow", "property": "active", "keys": [[0, 0], [0.2, 1]] }   // on when the value > 0.5
//   ],
//   "objectCurves": [
//     { "path": "Eyes", "component": "Engine.SpriteRenderer", "property": "sprite",
//       "keys": [[0, "sprites/face/eyes_open.png"], [2.0, "sprites/face/eyes_half.png"]] }
//   ],
//   "events": [ { "time": 1.0, "method": "Anim_Done", "args": ["optional constant"] } ]
// }
// "path" is relative to the animator's object ("" or absent: the object itself; "A/B" below it).
// Without "component" (or with "Engine.Transform") the property is one of the built-in members:
// position.x|y|z and scale.x|y|z (local), rotation.z (local, degrees) and active (the object's own flag).
// Otherwise "property" is a public field or property of the component, with ".member" steps into structs
// (color.a, offset.x); number members take the value as is, whole numbers rounded, flags on when > 0.5.
// Curves are bound once per animator (Animator), never by reflection per frame.
using System.Text.Json;
using Engine.Content;

namespace Engine;

/// <summary>What a curve animates: an object below the animator, a component type and a member path.</summary>
public readonly record struct CurveBinding(string Path, string? Component, string Property)
{
    /// <summary>
    /// A null component, an empty one and the transform's full type name count as the same thing
    /// here, so a binding written in any of these ways takes the built-in path in Animator instead
    /// of a component lookup.
    /// </summary>
    public bool IsTransform => string.IsNullOrEmpty(Component) || Component == typeof(Transform).FullName;

    /// <summary>
    /// Identifies the animated member across clips: Animator gives curves with equal keys one
    /// shared channel, which is what lets two clips blend. The component is blanked for transforms
    /// so that the different spellings meet, for example "Body||position.y", while a component
    /// member reads "Body|Engine.SpriteRenderer|color.a".
    /// </summary>
    internal string Key => $"{Path}|{(IsTransform ? string.Empty : Component)}|{Property}";

    /// <summary>
    /// Text for log warnings; an empty path is shown as '.' so that the animator's own object is
    /// still visible in the message. Path must not be null.
    /// </summary>
    public override string ToString() => $"'{(Path.Length == 0 ? "." : Path)}' {(IsTransform ? "Transform" : Component)}.{Property}";
}

/// <summary>
/// Pairs a float curve with what it drives. The position in the clip's list matters: Animator keeps
/// the channel number of each curve in an array with the same indexes.
/// </summary>
public sealed class PropertyCurve
{
    internal PropertyCurve(CurveBinding binding, Curve curve)
    {
        Binding = binding;
        Curve = curve;
    }

    public CurveBinding Binding { get; }

    public Curve Curve { get; }
}

/// <summary>A stepped curve of asset references (sprite frames): each key's asset holds until the next key.</summary>
public sealed class ObjectCurve
{
    /// <summary>
    /// Parallel to values, index for index, and in ascending order. The constructor does not sort,
    /// so its callers in AnimationClip do it first; Evaluate's binary search depends on it.
    /// </summary>
    private readonly float[] times;
    private readonly Asset?[] values;

    internal ObjectCurve(CurveBinding binding, float[] times, Asset?[] values)
    {
        Binding = binding;
        this.times = times;
        this.values = values;
    }

    public CurveBinding Binding { get; }

    public int Count => times.Length;

    public float EndTime => times.Length == 0 ? 0f : times[^1];

    /// <summary>
    /// Gives the asset by key index, not by time. Animator walks the keys with it while binding, to
    /// check that each asset fits the member before anything is written.
    /// </summary>
    public Asset? ValueAt(int index) => values[index];

    /// <summary>The asset shown at <paramref name="t"/> (the first key's before it starts).</summary>
    public Asset? Evaluate(float t)
    {
        // Without keys there is nothing to show. This also keeps hi from becoming -1 in the lines
        // below.
        if (times.Length == 0)
            return null;
        int lo = 0, hi = times.Length - 1;
        // The last key holds for good, so a clip that has reached its end answers without
        // searching.
        if (t >= times[hi])
            return values[hi];
        // Finds the last key at or before t. With times 0, 2, 4 and t = 3: mid is 1 and 2 <= 3, so
        // lo becomes 1; then mid is 2 and 4 > 3, so hi becomes 1 and values[1] is returned. Before
        // the first key lo stays 0. Among keys of equal time the later one wins.
        while (lo < hi)
        {
            // The + 1 rounds the middle up. With lo = 1 and hi = 2 a middle rounded down would be
            // 1 again, and lo = mid would repeat forever.
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t)
                lo = mid;
            else
                hi = mid - 1;
        }
        return values[lo];
    }
}

/// <summary>A call at a time of the clip: a method by name on the animator's object's components.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// Takes arguments in one of two forms: the loader passes JSON elements and an empty object
    /// array, AddEvent the reverse.
    /// </summary>
    internal AnimationEvent(float time, string method, JsonElement[] jsonArguments, object?[] arguments)
    {
        Time = time;
        Method = method;
        JsonArguments = jsonArguments;
        Arguments = arguments;
    }

    public float Time { get; }

    public string Method { get; }

    /// <summary>Constant arguments as authored; converted to the receiving method's parameter types when bound.</summary>
    internal JsonElement[] JsonArguments { get; }

    /// <summary>Constant arguments given in code.</summary>
    internal object?[] Arguments { get; }

    /// <summary>
    /// JSON arguments take precedence when there are any. Animator uses the count to pick the
    /// receiving method, so it is part of how the event finds its target.
    /// </summary>
    public int ArgumentCount => JsonArguments.Length > 0 ? JsonArguments.Length : Arguments.Length;
}

public sealed class AnimationClip : Asset, ISelfLoadingAsset
{
    private readonly List<PropertyCurve> curves = new();
    private readonly List<ObjectCurve> objectCurves = new();
    private readonly List<AnimationEvent> events = new();
    /// <summary>
    /// Null means that no length was given and Duration is worked out from the content. Zero is a
    /// real value and is kept as such.
    /// </summary>
    private float? explicitDuration;

    public bool loop;

    /// <summary>Length in seconds: as authored, else the time of the last key or event.</summary>
    public float Duration
    {
        get
        {
            // A given length wins even when it is shorter than the last key; playback then ends or
            // loops before the remaining keys are reached.
            if (explicitDuration is float d)
                return d;
            // Computed on each call, so it follows curves and events added later. With curves
            // ending at 0.5 and 0.8 and an event at 1.0 the result is 1.0; an empty clip gives 0.
            float end = 0f;
            foreach (var c in curves)
                end = MathF.Max(end, c.Curve.EndTime);
            foreach (var c in objectCurves)
                end = MathF.Max(end, c.EndTime);
            foreach (var e in events)
                end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            // NaN needs its own test because value < 0f is false for it. Zero is accepted.
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's duration cannot be negative.");
            explicitDuration = value;
        }
    }

    public IReadOnlyList<PropertyCurve> Curves => curves;

    public IReadOnlyList<ObjectCurve> ObjectCurves => objectCurves;

    /// <summary>Events sorted by time (stable for equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>
    /// For building clips in code. Nothing is checked here: a path, component or property that does
    /// not exist shows up as a warning when an animator binds the clip. Add all curves and events
    /// before that moment, because the animator sizes its arrays from these lists once and then
    /// uses the same indexes.
    /// </summary>
    public AnimationClip AddCurve(string path, string? component, string property, Curve curve)
    {
        curves.Add(new PropertyCurve(new CurveBinding(path, component, property), curve));
        return this;
    }

    public AnimationClip AddObjectCurve(string path, string component, string property, params (float Time, Asset? Value)[] keys)
    {
        // Evaluate needs ascending times, so keys may be passed in any order. The sort is stable:
        // of two keys at the same time, the one passed later is the one that shows.
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        objectCurves.Add(new ObjectCurve(new CurveBinding(path, component, property), sorted.Select(k => k.Time).ToArray(), sorted.Select(k => k.Value).ToArray()));
        return this;
    }

    public AnimationClip AddEvent(float time, string method, params object?[] arguments)
    {
        // The arguments stay as the caller's objects with an empty JSON array beside them, which
        // tells Animator to convert them as code values when it binds the event.
        InsertEvent(new AnimationEvent(time, method, Array.Empty<JsonElement>(), arguments));
        return this;
    }

    void ISelfLoadingAsset.Load(AssetStore store, string contentPath, string fullPath)
    {
        // The parsed document is disposed as soon as Read returns, so nothing kept by the clip may
        // still point into it. Event arguments are cloned for this reason.
        using (var doc = ContentValues.ParseFile(contentPath, fullPath))
            Read(doc.RootElement, store, contentPath);
    }

    private void Read(JsonElement root, AssetStore store, string file)
    {
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                // Accepted and ignored, since the object already exists by now; without this case
                // the default branch would reject the key as an unknown field.
                case "type":
                    break;
                case "name":
                    name = prop.Value.GetString() ?? name;
                    break;
                case "flags":
                    flags = (AssetFlags)ContentValues.ReadInt(prop.Value, file, null, "flags");
                    break;
                case "loop":
                    loop = ContentValues.ReadBool(prop.Value, file, null, "loop");
                    break;
                case "duration":
                    float d = ContentValues.ReadFloat(prop.Value, file, null, "duration");
                    if (d < 0f)
                        throw new ContentException(file, null, "duration", "cannot be negative");
                    // Stored directly after its own check, so that a bad value is reported as a
                    // content error with the file and field instead of the setter's argument
                    // exception.
                    explicitDuration = d;
                    break;
                case "curves":
                    int i = 0;
                    foreach (var c in ContentValues.ReadArray(prop.Value, file, null, "curves"))
                        ReadCurve(c, store, file, $"curves[{i++}]");
                    break;
                case "objectCurves":
                    int j = 0;
                    foreach (var c in ContentValues.ReadArray(prop.Value, file, null, "objectCurves"))
                        ReadObjectCurve(c, store, file, $"objectCurves[{j++}]");
                    break;
                case "events":
                    int k = 0;
                    foreach (var e in ContentValues.ReadArray(prop.Value, file, null, "events"))
                        ReadEvent(e, file, $"events[{k++}]");
                    break;
                default:
                    // Unknown keys stop the load, so a misspelt "curve" is reported instead of
                    // giving a clip that silently lacks its curves.
                    throw new ContentException(file, null, prop.Name, "unknown field");
            }
        }
        // Checked after the whole object is read, because "duration" may be written after
        // "events". Without an authored duration the test cannot fail, as the computed length
        // already covers the latest event.
        float duration = Duration;
        foreach (var e in events)
        {
            if (e.Time > duration)
                throw new ContentException(file, null, "events", $"the event '{e.Method}' at {e.Time} s lies past the clip's duration of {duration} s");
        }
    }

    /// <summary>
    /// Reads the part that float and object curves have in common. The caller lists in extraKeys
    /// the names it reads itself, so they pass here while other unknown names are still refused.
    /// </summary>
    private static CurveBinding ReadBinding(JsonElement node, string file, string field, params string[] extraKeys)
    {
        string path = string.Empty;
        string? component = null;
        string? property = null;
        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path":
                    // Slashes at both ends are dropped, so "/A/B/" and "A/B" give the same path
                    // and the same channel key, and "/" means the object itself.
                    path = ContentValues.ReadText(p.Value, file, null, field + ".path").Trim('/');
                    break;
                case "component":
                    component = ContentValues.ReadText(p.Value, file, null, field + ".component");
                    break;
                case "property":
                    property = ContentValues.ReadText(p.Value, file, null, field + ".property");
                    break;
                default:
                    if (Array.IndexOf(extraKeys, p.Name) < 0)
                        throw new ContentException(file, null, field + "." + p.Name, "unknown field");
                    break;
            }
        }
        if (string.IsNullOrEmpty(property))
            throw new ContentException(file, null, field, "a curve needs a \"property\"");
        // Catches an unknown type at load time. Whether the object carries that component, and
        // whether the type has the member, is found out later by Animator, which knows the real
        // object.
        if (component != null && component != typeof(Transform).FullName && ContentLoader.ResolveType(component) is not Type t)
            throw new ContentException(file, null, field + ".component", $"unknown component type '{component}'");
        var binding = new CurveBinding(path, component, property);
        // Transform members are a fixed set, so a wrong name can already be refused here, without
        // an object to look at.
        if (binding.IsTransform && !AnimationBindings.IsBuiltIn(property))
            throw new ContentException(file, null, field + ".property", $"unknown transform property '{property}' (use position.x|y|z, rotation.z, scale.x|y|z or active, or name a component)");
        return binding;
    }

    private void ReadCurve(JsonElement node, AssetStore store, string file, string field)
    {
        _ = store;
        var binding = ReadBinding(ContentValues.ReadObject(node, file, null, field), file, field, "keys", "interpolation");
        var curve = new Curve();
        if (!node.TryGetProperty("keys", out var keys))
            throw new ContentException(file, null, field, "a curve needs \"keys\"");
        var list = new List<float[]>();
        int i = 0;
        foreach (var key in ContentValues.ReadArray(keys, file, null, field + ".keys"))
        {
            string kf = $"{field}.keys[{i++}]";
            var numbers = ContentValues.ReadArray(key, file, null, kf).Select(n => ContentValues.ReadFloat(n, file, null, kf)).ToArray();
            // The length chooses the form: two numbers are time and value, three add one tangent,
            // four give separate in and out tangents. The rows go to the curve with differing
            // lengths.
            if (numbers.Length is < 2 or > 4)
                throw new ContentException(file, null, kf, "a key is [time, value], [time, value, tangent] or [time, value, inTangent, outTangent]");
            if (numbers[0] < 0f)
                throw new ContentException(file, null, kf, "a key's time cannot be negative");
            list.Add(numbers);
        }
        if (list.Count == 0)
            throw new ContentException(file, null, field + ".keys", "a curve needs at least one key");
        curve.keys = list.ToArray();
        if (node.TryGetProperty("interpolation", out var mode))
        {
            // TryParse also accepts numbers in text form, even ones outside the enum, so IsDefined
            // has to follow it. Case matters: "linear" is refused.
            if (mode.ValueKind != JsonValueKind.String || !Enum.TryParse<CurveInterpolation>(mode.GetString(), out var m) || !Enum.IsDefined(m))
                throw new ContentException(file, null, field + ".interpolation", "expected Smooth, Linear or Constant");
            curve.interpolation = m;
        }
        // A flag has no values in between, so whatever interpolation was written is replaced. With
        // keys [0, 0] and [0.2, 1] the object switches on at 0.2, not where a ramp would cross
        // 0.5.
        if (binding.IsTransform && binding.Property == "active")
            curve.interpolation = CurveInterpolation.Constant;
        curves.Add(new PropertyCurve(binding, curve));
    }

    private void ReadObjectCurve(JsonElement node, AssetStore store, string file, string field)
    {
        var binding = ReadBinding(ContentValues.ReadObject(node, file, null, field), file, field, "keys");
        // The built-in transform members are numbers and a flag, none of which can hold an asset.
        if (binding.IsTransform)
            throw new ContentException(file, null, field + ".component", "an object curve needs a \"component\"");
        if (!node.TryGetProperty("keys", out var keys))
            throw new ContentException(file, null, field, "an object curve needs \"keys\"");
        var entries = new List<(float, Asset?)>();
        int i = 0;
        foreach (var key in ContentValues.ReadArray(keys, file, null, field + ".keys"))
        {
            string kf = $"{field}.keys[{i++}]";
            var pair = ContentValues.ReadArray(key, file, null, kf).ToArray();
            if (pair.Length != 2)
                throw new ContentException(file, null, kf, "a key is [time, \"content path\"] (or [time, null])");
            float t = ContentValues.ReadFloat(pair[0], file, null, kf);
            Asset? value = null;
            // A null is a valid key: from that time on the member is set to no asset.
            if (pair[1].ValueKind != JsonValueKind.Null)
            {
                string assetPath = ContentValues.ReadText(pair[1], file, null, kf);
                try
                {
                    // Referenced assets are loaded together with the clip, so a missing one fails
                    // here and not in the middle of playback. They load as plain Asset; whether
                    // the type suits the member is tested when the curve is bound.
                    value = store.Load<Asset>(assetPath);
                }
                catch (ContentException e)
                {
                    // Wrapped so that the message names this clip and the key that holds the
                    // reference; the first error is kept as the inner exception.
                    throw new ContentException(file, null, kf, $"missing reference: {e.Message}", e);
                }
            }
            entries.Add((t, value));
        }
        if (entries.Count == 0)
            throw new ContentException(file, null, field + ".keys", "an object curve needs at least one key");
        // Keys may be written in any order, and Evaluate relies on ascending times. Keys of equal
        // time keep their written order.
        var sorted = entries.OrderBy(e => e.Item1).ToArray();
        objectCurves.Add(new ObjectCurve(binding, sorted.Select(e => e.Item1).ToArray(), sorted.Select(e => e.Item2).ToArray()));
    }

    private void ReadEvent(JsonElement node, string file, string field)
    {
        ContentValues.ReadObject(node, file, null, field);
        float? time = null;
        string? method = null;
        var args = Array.Empty<JsonElement>();
        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                case "time":
                    time = ContentValues.ReadFloat(p.Value, file, null, field + ".time");
                    break;
                case "method":
                    method = ContentValues.ReadText(p.Value, file, null, field + ".method");
                    break;
                case "args":
                    // Clone detaches each element from the document, which is disposed after
                    // loading. Conversion has to wait until binding, as the parameter types are
                    // unknown before a receiving method is found.
                    args = ContentValues.ReadArray(p.Value, file, null, field + ".args").Select(a => a.Clone()).ToArray();
                    break;
                default:
                    throw new ContentException(file, null, field + "." + p.Name, "unknown field");
            }
        }
        // A missing time and a negative one give the same error; the pattern also unwraps the
        // nullable into t for the line that builds the event.
        if (time is not float t || t < 0f)
            throw new ContentException(file, null, field + ".time", "an event needs a \"time\" of 0 or more seconds");
        if (string.IsNullOrEmpty(method))
            throw new ContentException(file, null, field + ".method", "an event needs a \"method\"");
        InsertEvent(new AnimationEvent(t, method, args, Array.Empty<object?>()));
    }

    private void InsertEvent(AnimationEvent e)
    {
        int at = events.Count;
        // Walks back from the end past later events. The strict comparison puts a new event after
        // those of equal time: into 0.5, 1, 1 a second 0.5 goes to index 1. Animator fires in list
        // order, so this order decides which call comes first.
        while (at > 0 && events[at - 1].Time > e.Time)
            at--;
        events.Insert(at, e);
    }
}
