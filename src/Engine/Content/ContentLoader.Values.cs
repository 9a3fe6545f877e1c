// Reading authored values into fields. Every value is read at a Binding (the file and its build, the
// object path, the field's label, the object holding it, and how to set it once a deferred reference
// resolves), by the reader the table below names for its type: a new value type is one entry there.
// References to objects and components resolve after the whole tree is built (Deferred); the rest is read
// at once.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Content;

public sealed partial class ContentLoader
{
    /// <summary>Reads one JSON value as the given type, with content paths loaded through this world's store.</summary>
    public object? ReadValue(Type type, JsonElement value, string file, string field)
    {
        // The null owner makes ReadReference and ReadBoundCalls throw before they defer anything,
        // so a value read here can hold neither object references nor bound calls.
        var ctx = new BuildContext(file, world, null);
        object? result = Read(type, value, new Binding(ctx, null, string.Empty, field));
        ctx.ResolveDeferred();
        return result;
    }

    /// <summary>Where a value is read: the file being built (and its deferred assignments), the path of the
    /// object it is written for, the field's label in errors, the object holding it (for references), and
    /// what sets the value when a reference resolves later.</summary>
    private readonly struct Binding(BuildContext ctx, SceneObject? owner, string path, string field, Action<object?>? assignLater = null)
    {
        /// <summary>
        /// Used when a Binding is built without a setter, so a deferred step can call AssignLater
        /// without testing for null.
        /// </summary>
        private static readonly Action<object?> nowhere = static _ => { };

        public BuildContext Ctx { get; } = ctx;

        public SceneObject? Owner { get; } = owner;

        public string Path { get; } = path;

        public string Field { get; } = field;

        public Action<object?> AssignLater { get; } = assignLater ?? nowhere;

        public string File => Ctx.File;

        /// <summary>The same place, for a part of the value (an element, a member) set by <paramref name="assign"/>.</summary>
        public Binding At(string field, Action<object?> assign) => new(Ctx, Owner, Path, field, assign);

        public ContentException Bad(string problem) => new(Ctx.File, Path, Field, problem);
    }

    /// <summary>
    /// Reads a value whose type has already lost its Nullable wrapper; a JSON null is settled in
    /// Read and does not reach a reader from there. A reader returns the finished value, or
    /// Deferred.Instance when the binding's AssignLater will supply it.
    /// </summary>
    private delegate object? ValueReader(Type type, JsonElement v, Binding at);

    /// <summary>Readers of one exact type (after Nullable is taken off).</summary>
    private static readonly Dictionary<Type, ValueReader> typeReaders = new()
    {
        [typeof(string)] = static (_, v, at) => v.ValueKind == JsonValueKind.String ? v.GetString() : throw at.Bad("expected a text"),
        [typeof(bool)] = static (_, v, at) => ContentValues.ReadBool(v, at.File, at.Path, at.Field),
        [typeof(char)] = static (_, v, at) =>
        {
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw at.Bad("expected a one-letter text");
            // Length counts UTF-16 units, so "é" as a single code point passes, while an emoji
            // stored as a surrogate pair has length 2 and is refused, as is an empty text.
            return s.Length == 1 ? s[0] : throw at.Bad("expected a one-letter text");
        },
        [typeof(Vector2)] = static (_, v, at) =>
        {
            // Shares the three-component reader, so a Vector2 accepts the same written forms as a
            // Vector3; the Z it yields is dropped.
            var v3 = ContentValues.ReadVector3(v, at.File, at.Path, at.Field, Vector3.Zero);
            return new Vector2(v3.X, v3.Y);
        },
        [typeof(Vector3)] = static (_, v, at) => ContentValues.ReadVector3(v, at.File, at.Path, at.Field, Vector3.Zero),
        [typeof(Quaternion)] = static (_, v, at) => ContentValues.ReadRotation(v, at.File, at.Path, at.Field),
        [typeof(Color)] = static (_, v, at) => ContentValues.ReadColor(v, at.File, at.Path, at.Field),
        [typeof(LayerMask)] = static (_, v, at) => ContentValues.ReadMask(v, at.Ctx.World?.Settings, at.File, at.Path, at.Field),
        [typeof(BoundCalls)] = static (_, v, at) => ReadBoundCalls(v, at),
    };

    /// <summary>Readers of a family of types, asked in order when no exact reader takes the type.</summary>
    private static readonly (Func<Type, Binding, bool> Takes, ValueReader Read)[] familyReaders =
    {
        (static (t, _) => t.IsEnum, static (t, v, at) => ContentValues.ReadEnum(t, v, at.File, at.Path, at.Field)),
        (static (t, _) => t.IsPrimitive || t == typeof(decimal), ReadNumber),
        (static (t, _) => typeof(Asset).IsAssignableFrom(t), static (t, v, at) => ReadAsset(t, v, at)),
        (static (t, at) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && at.Owner != null),
            static (t, v, at) =>
            {
                // ReadReference only queues the lookup. The marker returned next tells the caller
                // to leave the member or slot alone, because AssignLater sets it once the tree
                // stands.
                ReadReference(t, v, at);
                return Deferred.Instance;
            }),
        (static (t, _) => t.IsArray, ReadArray),
        (static (t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ReadList),
        (static (t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string), ReadDictionary),
        (static (t, _) => !t.IsAbstract && !t.IsInterface
            && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null), ReadRecord),
    };

    /// <summary>A reference waits for the whole tree: its reader returns this and sets the field later.</summary>
    private sealed class Deferred
    {
        /// <summary>
        /// Callers recognise the marker by its type, which keeps it distinct from null, a real
        /// value that must be assigned.
        /// </summary>
        public static readonly Deferred Instance = new();
    }

    /// <summary>
    /// Turns one JSON value into a boxed value of the type: null first, then the exact readers,
    /// then the families. Arrays, lists, dictionaries and records call back into it for each part,
    /// so nested values follow the same rules and report their own labels.
    /// </summary>
    private static object? Read(Type type, JsonElement v, Binding at)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // For an int? field, null gives null and 5 is read as a plain int, which reflection
            // accepts for the nullable field.
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            type = underlying;
        }
        try
        {
            // Null for a reference type ends here without a reader, so a BoundCalls member given
            // null becomes null and not an empty list of calls.
            if (v.ValueKind == JsonValueKind.Null)
                return type.IsValueType ? throw at.Bad("cannot be null") : null;
            // Exact readers must come first: bool and char are primitives and Vector3 is a struct,
            // so the families below would hand them to ReadNumber and ReadRecord.
            if (typeReaders.TryGetValue(type, out var exact))
                return exact(type, v, at);
            // The first family that takes the type wins, which is why ReadRecord stands last: a
            // List of int or a concrete component class can also have a parameterless constructor
            // and would otherwise be bound member by member.
            foreach (var (takes, read) in familyReaders)
            {
                if (takes(type, at))
                    return read(type, v, at);
            }
            // Reached, for example, by an abstract class that is no asset or component, or by an
            // interface when the binding has no owner.
            throw at.Bad($"values of type {type.Name} cannot be authored");
        }
        catch (ContentException)
        {
            // A nested Read has already named the innermost place, such as "waves[2].delay";
            // passing the exception on unchanged keeps that label while the outer calls unwind.
            throw;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            // Gives conversion faults a file and field. A byte member authored as 300 passes
            // TryGetInt64 in ReadNumber, overflows in Convert.ChangeType and arrives here as a
            // content error.
            throw new ContentException(at.File, at.Path, at.Field, e.Message, e);
        }
    }

    private static object ReadNumber(Type type, JsonElement v, Binding at)
    {
        // Numbers written as text are refused: "5" in quotes is a String and not a Number.
        if (v.ValueKind != JsonValueKind.Number)
            throw at.Bad($"expected a number, found {v.ValueKind.ToString().ToLowerInvariant()}");
        if (type == typeof(float))
            return ContentValues.ReadFloat(v, at.File, at.Path, at.Field);
        // A literal too large for a double, such as 1e999, can parse to infinity, so the parsed
        // result is tested and not just the syntax.
        if (type == typeof(double))
            return double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw at.Bad($"{v.GetRawText()} is not a finite number");
        // A number that does not fit falls through: 3000000000 for an int fails here, passes
        // TryGetInt64 below and then overflows in the conversion, which Read reports.
        if (type == typeof(int) && v.TryGetInt32(out int i))
            return i;
        if (type == typeof(long) && v.TryGetInt64(out long l))
            return l;
        // Serves the remaining numeric types, such as byte, short and uint, by way of long. A
        // fraction such as 1.5 is no Int64 and ends at the throw below.
        if (v.TryGetInt64(out long any))
            return Convert.ChangeType(any, type, CultureInfo.InvariantCulture);
        throw at.Bad("expected a whole number");
    }

    private static Array ReadArray(Type type, JsonElement v, Binding at)
    {
        var elementType = type.GetElementType()!;
        if (v.ValueKind != JsonValueKind.Array)
            throw at.Bad("expected an array");
        // The full length is allocated up front, so a deferred reference has its slot waiting;
        // until it resolves, that slot holds null.
        var array = Array.CreateInstance(elementType, v.GetArrayLength());
        int index = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Each element needs its own copy for the setter. A deferred setter runs after the
            // loop, when index already equals the length, and would write past the end.
            int i = index++;
            var value = Read(elementType, item, at.At($"{at.Field}[{i}]", x => array.SetValue(x, i)));
            if (value is not Deferred)
                array.SetValue(value, i);
        }
        return array;
    }

    private static IList ReadList(Type type, JsonElement v, Binding at)
    {
        var elementType = type.GetGenericArguments()[0];
        if (v.ValueKind != JsonValueKind.Array)
            throw at.Bad("expected an array");
        var list = (IList)Activator.CreateInstance(type)!;
        int index = 0;
        foreach (var item in v.EnumerateArray())
        {
            int i = index++;
            // The placeholder makes list[i] exist before the element is read, so both the direct
            // set and a deferred one can use the index. A value type needs a default instance
            // because the list refuses null for it.
            list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            var value = Read(elementType, item, at.At($"{at.Field}[{i}]", x => list[i] = x));
            if (value is not Deferred)
                list[i] = value;
        }
        return list;
    }

    private static IDictionary ReadDictionary(Type type, JsonElement v, Binding at)
    {
        var valueType = type.GetGenericArguments()[1];
        if (v.ValueKind != JsonValueKind.Object)
            throw at.Bad("expected an object");
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var p in v.EnumerateObject())
        {
            string key = p.Name;
            // Setting through the indexer lets a repeated key overwrite the earlier entry instead
            // of throwing. An entry whose value is deferred is absent from the dictionary until
            // its reference resolves.
            var value = Read(valueType, p.Value, at.At($"{at.Field}.{key}", x => dict[key] = x));
            if (value is not Deferred)
                dict[key] = value;
        }
        return dict;
    }

    /// <summary>A plain class or struct, bound field by field (a boxed struct is bound in place, then copied
    /// out; references inside structs are not supported).</summary>
    private static object ReadRecord(Type type, JsonElement v, Binding at)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw at.Bad("expected an object");
        // Runs a parameterless constructor, a non-public one included, so members the JSON leaves
        // out keep the values it gave them.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        BindObjectFields(record, v, at);
        return record;
    }

    /// <summary>Binds the JSON object's keys to the target's authored members; <paramref name="at"/>'s field
    /// is the target's label in errors.</summary>
    private static void BindObjectFields(object target, JsonElement node, Binding at, Func<string, bool>? skip = null)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw at.Bad("must be a JSON object");
        var members = AuthoredMembers(target.GetType());
        foreach (var prop in node.EnumerateObject())
        {
            // Keys the caller claims through skip are neither bound nor reported as unknown.
            if (skip != null && skip(prop.Name))
                continue;
            string label = at.Field + "." + prop.Name;
            // Names match by exact case, and an unmatched key stops the load, so a misspelt field
            // is reported instead of silently keeping its initial value.
            if (!members.TryGetValue(prop.Name, out var member))
                throw new ContentException(at.File, at.Path, label, "unknown field");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // One setter serves both times: called below for a value that is ready, or kept as
            // AssignLater until a reference resolves.
            void Assign(object? v) => SetMember(member, target, v);
            // A layer is stored as an int, but the plain number reader would refuse a layer name,
            // so marked fields go to ReadLayer before Read sees them.
            var value = memberType == typeof(int) && member.IsDefined(typeof(PhysicsLayerAttribute))
                ? ContentValues.ReadLayer(prop.Value, at.Ctx.World?.Settings, at.File, at.Path, label)
                : Read(memberType, prop.Value, at.At(label, Assign));
            // An authored null is assigned and replaces the initial value, unlike a key that is
            // left out.
            if (value is not Deferred)
                Assign(value);
        }
    }

    private static void SetMember(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Maps each name content may use to its field or property. The reflection walk is costly, so
    /// the result is cached per type.
    /// </summary>
    private static Dictionary<string, MemberInfo> AuthoredMembers(Type type) => authoredMembers.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // Goes from the derived type to its bases, one level at a time, because reflection on a
        // derived type does not return private fields of its bases. With TryAdd, a member
        // redeclared in the derived type wins over the base member of the same name.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are left out, and so are auto-property backing fields, whose
                // names contain '<'. NotAuthored is tested first and therefore outranks Authored.
                if (f.IsInitOnly || f.IsDefined(typeof(NotAuthoredAttribute)) || f.Name.Contains('<', StringComparison.Ordinal))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute)))
                    map.TryAdd(f.Name, f);
            }
            foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Properties must be marked even when public. CanWrite is also true for a private
                // setter, so such a property can be authored; a get-only one stays out and its key
                // is reported as unknown.
                if (p.IsDefined(typeof(AuthoredAttribute)) && p.CanWrite)
                    map.TryAdd(p.Name, p);
            }
        }
        return map;
    });

    private static Asset? ReadAsset(Type type, JsonElement v, Binding at)
    {
        var ctx = at.Ctx;
        var (path, field) = (at.Path, at.Field);
        // Accepts "sprites/x.png" or {"asset": "sprites/x.png"}; an object without the "asset" key
        // counts as a wrong value.
        string? assetPath = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Object when v.TryGetProperty("asset", out var a) => a.GetString(),
            _ => throw new ContentException(ctx.File, path, field, "expected a content path"),
        };
        // An empty text means no asset, the same result as a JSON null.
        if (string.IsNullOrEmpty(assetPath))
            return null;
        if (ctx.World == null)
            throw new ContentException(ctx.File, path, field, "assets cannot be referenced here");
        Asset asset;
        try
        {
            asset = ctx.World.Assets.Load(type, assetPath);
        }
        catch (ContentException e)
        {
            // Only a file absent at this very path counts as a missing reference. If the asset
            // exists but itself refers to an absent file, the inner problem was already reworded
            // here, so the outer level says "bad asset".
            string problem = e.Problem == AssetStore.FileNotFound ? "missing reference" : "bad asset";
            throw new ContentException(ctx.File, path, field, $"{problem}: {e.Message}", e);
        }
        // Checks a template when it is referenced, so its errors also name the field that refers
        // to it.
        if (asset is Template { Checked: false } template)
        {
            try
            {
                ctx.World.Content.Check(template);
            }
            catch (ContentException e)
            {
                throw new ContentException(ctx.File, path, field, $"bad template: {e.Message}", e);
            }
        }
        return asset;
    }

    /// <summary>
    /// Checks the written form and the owner at once, but looks up the target in a deferred step,
    /// since the object named may come later in the file than the reference.
    /// </summary>
    private static void ReadReference(Type type, JsonElement v, Binding at)
    {
        var (ctx, owner, path, field, assign) = (at.Ctx, at.Owner, at.Path, at.Field, at.AssignLater);
        string? refPath;
        string? componentType = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            refPath = v.GetString();
        }
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            refPath = r.GetString();
            if (v.TryGetProperty("component", out var ct))
                componentType = ct.GetString();
        }
        else
        {
            throw new ContentException(ctx.File, path, field, "expected an object path or {\"ref\": path}");
        }
        if (owner == null)
            throw new ContentException(ctx.File, path, field, "object references are only allowed in scenes and templates");
        var scope = ctx;
        ctx.Defer(() =>
        {
            // Resolves relative to the owning object; a null "ref" is looked up as ".".
            var target = scope.ResolvePath(owner, refPath ?? ".")
                ?? throw new ContentException(scope.File, path, field, $"missing reference: no object at '{refPath}'");
            if (type == typeof(SceneObject))
            {
                assign(target);
                return;
            }
            if (type == typeof(Transform))
            {
                assign(target.Transform);
                return;
            }
            Type want = type;
            if (componentType != null)
            {
                // Replaces the field's type for the lookup, so a field of a base type or interface
                // can ask for one particular component of the target.
                want = ResolveType(componentType) ?? throw new ContentException(scope.File, path, field, $"unknown component type '{componentType}'");
            }
            var c = target.GetComponent(want)
                ?? throw new ContentException(scope.File, path, field, $"missing reference: '{target.Path}' has no {want.Name}");
            assign(c);
        });
    }

    private static BoundCalls ReadBoundCalls(JsonElement v, Binding at)
    {
        var (ctx, owner, path, field) = (at.Ctx, at.Owner, at.Path, at.Field);
        // Returned empty and filled later through the same instance, so the field can be set now
        // and no Deferred marker is needed.
        var calls = new BoundCalls();
        if (v.ValueKind != JsonValueKind.Array)
            throw new ContentException(ctx.File, path, field, "expected a list of calls");
        if (owner == null)
            throw new ContentException(ctx.File, path, field, "bound calls are only allowed in scenes and templates");
        int index = 0;
        foreach (var item in v.EnumerateArray())
        {
            string label = $"{field}[{index++}]";
            // The element is read after this method has returned; the clone stays valid even if
            // the JsonDocument it came from is disposed by then.
            var node = item.Clone();
            var scope = ctx;
            // Waits for the tree because a call may target an object not built yet. Calls are
            // appended as these steps run, and that order is the order in which they are later
            // invoked.
            ctx.Defer(() => calls.Add(ResolveCall(node, scope, owner, path, label)));
        }
        return calls;
    }
}
