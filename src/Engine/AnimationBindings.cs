// Turns a clip's binding (path, component type, member path) into something the animator can write every
// frame without reflection: the transform's built-in members by a switch, component members through
// setters compiled once per (component type, member path) and shared by every animator. The setters are
// emitted as small dynamic methods directly: an expression-tree compiler would map a whole library and its
// generic code into every run that animates a component's member, for a few instructions each.
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Engine.Content;

namespace Engine;

/// <summary>
/// Maps animation property names to writes on a scene object or its components. Names that BuiltIn
/// recognises become an enum value, which Write applies; other member paths go to FloatSetter or
/// ObjectSetter, which compile an expression tree on first request and then serve it from a static
/// cache. Building takes two passes: TryChain resolves the path to fields and properties, then
/// TryAssign nests the assignment around the value. An unresolvable or unsuitable path comes back
/// as a null setter with a problem text, and that result is cached too.
/// </summary>
internal enum BuiltInProperty
{
    None,
    PositionX,
    PositionY,
    PositionZ,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    Active,
}

internal static class AnimationBindings
{
    /// <summary>
    /// Keyed by the exact component type, so a derived class gets its own entry even for an
    /// inherited member. Concurrent first requests may build the same setter twice, but one result
    /// is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), SetterEntry<Action<Component, float>>> floatSetters = new();
    private static readonly ConcurrentDictionary<(Type, string), SetterEntry<Action<Component, object?>>> objectSetters = new();

    public static bool IsBuiltIn(string property) => BuiltIn(property) != BuiltInProperty.None;

    /// <summary>
    /// Matching is exact and case-sensitive: "Position.x" gives None, although FindMember would
    /// accept a case difference in a component's member.
    /// </summary>
    public static BuiltInProperty BuiltIn(string property) => property switch
    {
        "position.x" or "localPosition.x" => BuiltInProperty.PositionX,
        "position.y" or "localPosition.y" => BuiltInProperty.PositionY,
        "position.z" or "localPosition.z" => BuiltInProperty.PositionZ,
        "rotation.z" or "rotation" or "localEulerAngles.z" => BuiltInProperty.RotationZ,
        "scale.x" or "localScale.x" => BuiltInProperty.ScaleX,
        "scale.y" or "localScale.y" => BuiltInProperty.ScaleY,
        "scale.z" or "localScale.z" => BuiltInProperty.ScaleZ,
        "active" => BuiltInProperty.Active,
        _ => BuiltInProperty.None,
    };

    /// <summary>
    /// Each position or scale case reads the whole vector, replaces one axis and assigns it back,
    /// so the other axes keep their current values and curves can be applied in any order. None
    /// matches no case and writes nothing.
    /// </summary>
    public static void Write(SceneObject target, BuiltInProperty property, float value)
    {
        var t = target.Transform;
        switch (property)
        {
            case BuiltInProperty.PositionX:
            {
                var p = t.LocalPosition;
                p.X = value;
                t.LocalPosition = p;
                break;
            }
            case BuiltInProperty.PositionY:
            {
                var p = t.LocalPosition;
                p.Y = value;
                t.LocalPosition = p;
                break;
            }
            case BuiltInProperty.PositionZ:
            {
                var p = t.LocalPosition;
                p.Z = value;
                t.LocalPosition = p;
                break;
            }
            case BuiltInProperty.RotationZ:
                // Unlike position and scale, the whole rotation is replaced by one built from this
                // angle; nothing of the earlier rotation is carried over.
                t.LocalRotation = MathUtil.FromZDegrees(value);
                break;
            case BuiltInProperty.ScaleX:
            {
                var s = t.LocalScale;
                s.X = value;
                t.LocalScale = s;
                break;
            }
            case BuiltInProperty.ScaleY:
            {
                var s = t.LocalScale;
                s.Y = value;
                t.LocalScale = s;
                break;
            }
            case BuiltInProperty.ScaleZ:
            {
                var s = t.LocalScale;
                s.Z = value;
                t.LocalScale = s;
                break;
            }
            case BuiltInProperty.Active:
                // Curves hold numbers, so a flag is a threshold: 0.5 itself is off, 0.51 is on.
                // BuildFloat uses the same limit for bool members.
                target.SetActive(value > 0.5f);
                break;
        }
    }

    /// <summary>A compiled setter of a number, whole-number or flag member; null with a reason when there is none.</summary>
    public static Action<Component, float>? FloatSetter(Type componentType, string memberPath, out string? problem)
    {
        var entry = floatSetters.GetOrAdd((componentType, memberPath), static key => BuildFloat(key.Item1, key.Item2));
        problem = entry.Problem;
        return entry.Setter;
    }

    /// <summary>A compiled setter of a reference member, with the member's type to check values against.</summary>
    public static Action<Component, object?>? ObjectSetter(Type componentType, string memberPath, out Type? memberType, out string? problem)
    {
        var entry = objectSetters.GetOrAdd((componentType, memberPath), static key => BuildObject(key.Item1, key.Item2));
        problem = entry.Problem;
        // Null exactly when the setter is null, as BuildObject fills both or neither.
        memberType = entry.MemberType;
        return entry.Setter;
    }

    private static SetterEntry<Action<Component, float>> BuildFloat(Type type, string memberPath)
    {
        if (!TryChain(type, memberPath, out var chain, out var problem))
            return new(null, null, problem);
        var leafType = MemberType(chain[^1]);
        Action<ILGenerator> value;
        if (leafType == typeof(float))
            value = static il => il.Emit(OpCodes.Ldarg_1);
        else if (leafType == typeof(double))
            value = static il => Emit(il, OpCodes.Ldarg_1, OpCodes.Conv_R8);
        else if (leafType == typeof(bool))
            value = static il => { il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Ldc_R4, 0.5f); il.Emit(OpCodes.Cgt); };
        else if (WholeConversion(leafType) is { } convert)
            value = il => { il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Call, RoundFloat); il.Emit(convert); };
        else
            return new(null, null, $"{type.Name}.{memberPath} is a {leafType.Name}, not a number or a flag");
        if (!CanWrite(chain, out problem))
            return new(null, null, problem);
        return new(Setter<Action<Component, float>>(type, chain, typeof(float), value), leafType, null);
    }

    private static SetterEntry<Action<Component, object?>> BuildObject(Type type, string memberPath)
    {
        if (!TryChain(type, memberPath, out var chain, out var problem))
            return new(null, null, problem);
        var leafType = MemberType(chain[^1]);
        if (leafType.IsValueType)
            return new(null, null, $"{type.Name}.{memberPath} is a {leafType.Name}, not a reference");
        if (!CanWrite(chain, out problem))
            return new(null, null, problem);
        return new(Setter<Action<Component, object?>>(type, chain, typeof(object), il => { il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, leafType); }), leafType, null);
    }

    private static readonly MethodInfo RoundFloat = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!;

    // Unchecked, as a cast in C# converts a rounded number to a whole-number member.
    private static OpCode? WholeConversion(Type t) =>
        t == typeof(int) ? OpCodes.Conv_I4
        : t == typeof(long) ? OpCodes.Conv_I8
        : t == typeof(short) ? OpCodes.Conv_I2
        : t == typeof(byte) ? OpCodes.Conv_U1
        : null;

    private static void Emit(ILGenerator il, OpCode first, OpCode second)
    {
        il.Emit(first);
        il.Emit(second);
    }

    // The leaf must be writable, and so must every struct along the way: it is read, changed and written back.
    private static bool CanWrite(MemberInfo[] chain, out string? problem)
    {
        for (int i = 0; i < chain.Length; i++)
        {
            if ((i == chain.Length - 1 || MemberType(chain[i]).IsValueType) && !IsWritable(chain[i]))
            {
                problem = $"'{chain[i].Name}' cannot be written";
                return false;
            }
        }
        problem = null;
        return true;
    }

    // (Component c, value v) => ((type)c).chain[0]. ... .chain[^1] = value(v)
    private static T Setter<T>(Type type, MemberInfo[] chain, Type valueType, Action<ILGenerator> value)
        where T : Delegate
    {
        var method = new DynamicMethod($"set_{type.Name}_{string.Join('_', chain.Select(m => m.Name))}", typeof(void), [typeof(Component), valueType], typeof(AnimationBindings).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        EmitAssign(il, chain, 0, value);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<T>();
    }

    // With the owner of chain[i] on the stack (a reference, or the address of a struct), writes the value into
    // chain[i]...chain[^1] and leaves nothing. A struct member is copied to a local, changed there through its
    // address, and the copy written back to the owner.
    private static void EmitAssign(ILGenerator il, MemberInfo[] chain, int i, Action<ILGenerator> value)
    {
        var member = chain[i];
        if (i == chain.Length - 1)
        {
            value(il);
            Store(il, member);
            return;
        }
        var type = MemberType(member);
        if (!type.IsValueType)
        {
            Load(il, member);
            EmitAssign(il, chain, i + 1, value);
            return;
        }
        var copy = il.DeclareLocal(type);
        il.Emit(OpCodes.Dup);
        Load(il, member);
        il.Emit(OpCodes.Stloc, copy);
        il.Emit(OpCodes.Ldloca, copy);
        EmitAssign(il, chain, i + 1, value);
        il.Emit(OpCodes.Ldloc, copy);
        Store(il, member);
    }

    private static void Load(ILGenerator il, MemberInfo member)
    {
        if (member is FieldInfo f)
            il.Emit(OpCodes.Ldfld, f);
        else
            Call(il, ((PropertyInfo)member).GetMethod!);
    }

    private static void Store(ILGenerator il, MemberInfo member)
    {
        if (member is FieldInfo f)
            il.Emit(OpCodes.Stfld, f);
        else
            Call(il, ((PropertyInfo)member).SetMethod!);
    }

    // A struct's own methods take its address and are called directly; a class's are called through the object.
    private static void Call(ILGenerator il, MethodInfo method) =>
        il.Emit(method.DeclaringType!.IsValueType ? OpCodes.Call : OpCodes.Callvirt, method);

    private static bool TryChain(Type type, string memberPath, out MemberInfo[] chain, out string? problem)
    {
        // Split yields at least one part, even for an empty path, so chain[^1] exists whenever
        // this method succeeds. After a failure the later slots are still null.
        var parts = memberPath.Split('.');
        chain = new MemberInfo[parts.Length];
        var current = type;
        for (int i = 0; i < parts.Length; i++)
        {
            var m = FindMember(current, parts[i]);
            if (m == null)
            {
                problem = $"{current.Name} has no member '{parts[i]}'";
                return false;
            }
            chain[i] = m;
            // The next part is looked up on the declared type, so members that exist only on a
            // runtime subclass are not found.
            current = MemberType(m);
        }
        problem = null;
        return true;
    }

    // Public members, or non-public ones marked [Authored]; exact name first, then ignoring case ("x" finds X).
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Case is the outer loop, so an exact match on a base class beats a case-insensitive one
        // on the derived class.
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            // Walks up by hand because reflection on a derived type leaves out private members of
            // its bases. The nearest declaration wins, and fields come before properties within a
            // class.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
                {
                    if (string.Equals(f.Name, name, comparison) && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))))
                        return f;
                }
                foreach (var p in t.GetProperties(flags | BindingFlags.DeclaredOnly))
                {
                    // A getter is required since struct members are read before being written
                    // back. A missing setter is accepted here and left to TryAssign, because a
                    // reference in mid-path is only read.
                    if (string.Equals(p.Name, name, comparison) && p.GetIndexParameters().Length == 0 && p.GetMethod != null
                        && (p.GetMethod.IsPublic || p.IsDefined(typeof(AuthoredAttribute))))
                        return p;
                }
            }
        }
        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Fields pass because FindMember already skipped read-only ones. A non-public setter counts as
    /// writable.
    /// </summary>
    private static bool IsWritable(MemberInfo m) => m is FieldInfo || ((PropertyInfo)m).SetMethod != null;

    /// <summary>
    /// Holds either a setter with its member type, or only a problem text.
    /// </summary>
    private readonly record struct SetterEntry<T>(T? Setter, Type? MemberType, string? Problem)
        where T : Delegate;
}
