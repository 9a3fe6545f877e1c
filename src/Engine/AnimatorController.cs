// A state machine of animation clips, shared by every animator that uses it (each animator keeps its own
// parameters and state). Content:
// {
//   "type": "Engine.AnimatorController",
//   "parameters": [ { "name": "ready", "type": "Bool" }, { "name": "denial", "type": "Trigger" },
//                   { "name": "speed", "type": "Float", "default": 1 }, { "name": "count", "type": "Int" } ],
//   "defaultState": "Idle",                       // default: the first state
//   "states": [ { "name": "Idle", "clip": "animations/wand/idle.json", "speed": 1, "loop": true },
//               { "name": "Hidden" } ],           // a state without a clip holds the pose, length 0
//   "transitions": [
//     { "from": "Idle", "to": "Ready", "conditions": [ { "parameter": "ready", "is": true } ] },
//     { "from": "*", "to": "Deny", "conditions": [ { "parameter": "denial" } ], "duration": 0.1 },
//     { "from": "Deny", "to": "Idle", "exitTime": 1.0 },
//     { "from": "Idle", "to": "Fast", "conditions": [ { "parameter": "speed", "greater": 2 } ] }
//   ]
// }
// "from": "*" is any state. Conditions: a Bool with "is" (true when left out), a Trigger alone, a Float with
// "greater" or "less", an Int with "greater", "less", "equals" or "notEquals"; all must hold. "exitTime"
// (normalised: 1 is the end of the clip) also needs the state to have played that far; on a looping state
// an exit time below 1 comes round once per loop. "duration" (seconds) cross-fades: float curves blend
// linearly from the old state to the new one, while the new state's object curves and events take over
// at once. "offset" is the normalised time the new state starts at. A transition from any state never
// goes to the state that is playing unless "canTransitionToSelf" is true. A transition needs a condition
// or an exit time. Triggers that a transition used are consumed when it is taken.
using System.Text.Json;
using Engine.Content;

namespace Engine;

/// <summary>
/// The member names double as the content spelling: ReadParameter parses the "type" text straight
/// into this enum, so renaming a member changes which files load.
/// </summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>
    /// CheckCondition accepts only If for a Trigger, and AddParameter forces its default to 0, so
    /// it starts unset.
    /// </summary>
    Trigger,
}

/// <summary>
/// Which modes are legal depends on the parameter's type; CheckCondition holds that table, so a new
/// mode or type has to be added there too.
/// </summary>
public enum AnimatorConditionMode
{
    /// <summary>A Bool is true or a Trigger is set.</summary>
    If,
    /// <summary>
    /// Only a Bool accepts this mode; content reaches it with "is": false.
    /// </summary>
    IfNot,
    Greater,
    Less,
    /// <summary>
    /// Equality tests are limited to Int parameters; CheckCondition rejects them for Float.
    /// </summary>
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    /// <summary>
    /// Internal, so that outside code goes through AnimatorController.AddParameter, which checks
    /// the name and keeps the name lookup in step with the list.
    /// </summary>
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    /// <summary>
    /// Decides which condition modes may test this parameter, and whether a condition may leave its
    /// test out in content.
    /// </summary>
    public AnimatorParameterType Type { get; }

    /// <summary>Initial value: the number, or 1 for true.</summary>
    public float DefaultValue { get; }
}

public sealed class AnimatorState
{
    /// <summary>
    /// Internal because the index has to equal the state's position in the controller's list;
    /// AddState passes the list's count just before appending.
    /// </summary>
    internal AnimatorState(int index, string name, AnimationClip? clip, float speed, bool? loop)
    {
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
        LoopOverride = loop;
    }

    /// <summary>
    /// Position in AnimatorController.States, and the number that TransitionsFrom takes and that a
    /// transition's From and To hold.
    /// </summary>
    public int Index { get; }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    /// <summary>
    /// AddState rejects negative values and NaN, so this is zero or more; it is 1 when content
    /// leaves it out.
    /// </summary>
    public float Speed { get; }

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? LoopOverride { get; }

    /// <summary>
    /// The state's own setting wins, then the clip's flag, then false. With "loop": false on a
    /// looping clip the result is false; with no setting and no clip it is also false.
    /// </summary>
    public bool Loop => LoopOverride ?? Clip?.loop ?? false;

    /// <summary>
    /// The clip's duration, unaffected by Speed; 0 for a state without a clip, so code that divides
    /// by it must handle zero.
    /// </summary>
    public float Length => Clip?.Duration ?? 0f;
}

/// <summary>One condition of a transition, naming its parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    /// <summary>
    /// Gives the same value as Trigger, since both use If; whether it tests a Bool or a Trigger
    /// follows from the type of the named parameter.
    /// </summary>
    public static AnimatorCondition True(string parameter) => new(parameter, AnimatorConditionMode.If);

    public static AnimatorCondition False(string parameter) => new(parameter, AnimatorConditionMode.IfNot);

    public static AnimatorCondition Trigger(string parameter) => new(parameter, AnimatorConditionMode.If);

    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>
    /// The value is stored in the float Threshold, which holds every whole number exactly up to
    /// 16,777,216 in size.
    /// </summary>
    public static AnimatorCondition Equal(string parameter, int value) => new(parameter, AnimatorConditionMode.Equals, value);
}

public sealed class AnimatorTransition
{
    /// <summary>
    /// Does no checking of its own and keeps both arrays without copying. AddTransition validates
    /// first and supplies parameterIndexes with one entry per condition, in the same order.
    /// </summary>
    internal AnimatorTransition(int from, int to, AnimatorCondition[] conditions, int[] parameterIndexes, float? exitTime, float duration, float offset, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ParameterIndexes = parameterIndexes;
        // The nullable is split in two so that an exit time of 0 stays distinct from none: 0 gives
        // true and 0, null gives false and 0.
        HasExitTime = exitTime.HasValue;
        ExitTime = exitTime ?? 0f;
        Duration = duration;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Index of the source state; -1 for any state.</summary>
    public int From { get; }

    /// <summary>
    /// Index of the target state; unlike From it is never -1, because AddTransition rejects an
    /// unknown target.
    /// </summary>
    public int To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>
    /// Entry i is the position in AnimatorController.Parameters of the parameter that Conditions[i]
    /// names, resolved once so that evaluation needs no name lookup.
    /// </summary>
    internal int[] ParameterIndexes { get; }

    public bool HasExitTime { get; }

    /// <summary>
    /// Meaningful only when HasExitTime is true; otherwise it reads 0.
    /// </summary>
    public float ExitTime { get; }

    /// <summary>Cross-fade length in seconds (0: switch at once).</summary>
    public float Duration { get; }

    public float Offset { get; }

    public bool CanTransitionToSelf { get; }
}

/// <summary>
/// Can be filled from content through Load or built in code by chaining the Add methods. Both
/// routes end in the same Add methods, and parameters and states must be added before the
/// transitions that name them. Entries can be added but not removed, so an index stays valid once
/// handed out.
/// </summary>
public sealed class AnimatorController : Asset, ISelfLoadingAsset
{
    /// <summary>The "from" of a transition that leaves any state.</summary>
    public const string AnyState = "*";

    private readonly List<AnimatorParameter> parameters = new();
    /// <summary>
    /// Maps each name to its position in the parameters list. Ordinal comparison makes names
    /// case-sensitive, so "Ready" and "ready" are two parameters.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>
    /// Runs parallel to states: entry i holds the transitions leaving state i, in the order they
    /// were added. AddState appends to both lists together.
    /// </summary>
    private readonly List<List<AnimatorTransition>> stateTransitions = new();
    /// <summary>
    /// Stays -1 until content names a default state; DefaultState then falls back to the first one.
    /// </summary>
    private int defaultState = -1;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator enters first: as set, else the first state (null without states).</summary>
    public AnimatorState? DefaultState => defaultState >= 0 ? states[defaultState] : states.Count > 0 ? states[0] : null;

    /// <summary>
    /// Returns -1 for an unknown name, which callers must test before indexing.
    /// </summary>
    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int StateIndex(string name) => stateIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>
    /// Needs a valid state index; -1 throws here, as transitions from any state are kept in
    /// AnyStateTransitions. The list is live, so transitions added later appear in it.
    /// </summary>
    public IReadOnlyList<AnimatorTransition> TransitionsFrom(int state) => stateTransitions[state];

    /// <summary>
    /// Throws on an empty or duplicate name. Returns the controller itself so that calls can be
    /// chained.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name) || parameterIndex.ContainsKey(name))
            throw new ArgumentException($"The parameter name '{name}' is empty or taken.", nameof(name));
        // The count is read before the append, so it is the position the new parameter will take:
        // the third one added gets index 2.
        parameterIndex[name] = parameters.Count;
        // A Trigger ignores any default passed in and starts at 0; a Bool uses 1 for true.
        parameters.Add(new AnimatorParameter(name, type, type == AnimatorParameterType.Trigger ? 0f : defaultValue));
        return this;
    }

    /// <summary>
    /// A null clip is allowed and gives a state of length 0; a null loop leaves the choice to the
    /// clip.
    /// </summary>
    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        if (string.IsNullOrEmpty(name) || stateIndex.ContainsKey(name))
            throw new ArgumentException($"The state name '{name}' is empty or taken.", nameof(name));
        // NaN needs its own test because every comparison with it is false, so speed < 0f would
        // let it through.
        if (speed < 0f || float.IsNaN(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed cannot be negative.");
        stateIndex[name] = states.Count;
        states.Add(new AnimatorState(states.Count, name, clip, speed, loop));
        // Every state gets a list, even if it stays empty, so that stateTransitions can be indexed
        // by any state's index.
        stateTransitions.Add(new List<AnimatorTransition>());
        return this;
    }

    /// <summary>Adds a transition; <paramref name="from"/> is a state name or <see cref="AnyState"/>.</summary>
    public AnimatorController AddTransition(string from, string to, AnimatorCondition[]? conditions = null, float? exitTime = null, float duration = 0f, float offset = 0f, bool canTransitionToSelf = false)
    {
        // Both any state and an unknown name give -1 here, so the next check compares the name
        // again to tell them apart.
        int f = from == AnyState ? -1 : StateIndex(from);
        if (f < 0 && from != AnyState)
            throw new ArgumentException($"No state named '{from}'.", nameof(from));
        int t = StateIndex(to);
        if (t < 0)
            throw new ArgumentException($"No state named '{to}'.", nameof(to));
        conditions ??= Array.Empty<AnimatorCondition>();
        var indexes = new int[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            // Checks the condition against its parameter's type and fills the matching index in
            // the same call, keeping indexes aligned with conditions.
            var problem = CheckCondition(conditions[i], out indexes[i]);
            if (problem != null)
                throw new ArgumentException(problem, nameof(conditions));
        }
        // Without either, nothing would hold the transition back. An exit time alone is enough, as
        // in "Deny" to "Idle" at 1.0.
        if (conditions.Length == 0 && exitTime == null)
            throw new ArgumentException("A transition needs a condition or an exit time.", nameof(conditions));
        if (duration < 0f || (exitTime is float e && e < 0f))
            throw new ArgumentOutOfRangeException(nameof(duration), "Durations and exit times cannot be negative.");
        var transition = new AnimatorTransition(f, t, conditions, indexes, exitTime, duration, offset, canTransitionToSelf);
        // A transition goes into exactly one list, so a reader wanting everything that can leave a
        // state must look at both AnyStateTransitions and TransitionsFrom.
        if (f < 0)
            anyStateTransitions.Add(transition);
        else
            stateTransitions[f].Add(transition);
        return this;
    }

    /// <summary>
    /// Returns null when the condition is valid, otherwise the problem as text, so that
    /// AddTransition and ReadCondition can each wrap it in their own exception type. The index is
    /// -1 when the parameter is unknown.
    /// </summary>
    private string? CheckCondition(AnimatorCondition c, out int index)
    {
        index = ParameterIndex(c.Parameter);
        if (index < 0)
            return $"unknown parameter '{c.Parameter}'";
        var type = parameters[index].Type;
        // A Float has no equality tests and a Trigger cannot be tested for being unset. The last
        // arm covers Int.
        bool fits = type switch
        {
            AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorParameterType.Trigger => c.Mode == AnimatorConditionMode.If,
            AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
        return fits ? null : $"the {type} parameter '{c.Parameter}' cannot be tested with {c.Mode}";
    }

    void ISelfLoadingAsset.Load(AssetStore store, string contentPath, string fullPath)
    {
        // The JSON elements are only valid until the document is disposed, so Read has to finish
        // inside the block and no element may be kept in a field.
        using (var doc = ContentValues.ParseFile(contentPath, fullPath))
            Read(doc.RootElement, store, contentPath);
    }

    /// <summary>
    /// Reads sections in a fixed order whatever their order in the file: parameters and states come
    /// before transitions, which look both up by name. Expects an empty controller, since names
    /// already present would be reported as listed twice.
    /// </summary>
    private void Read(JsonElement root, AssetStore store, string file)
    {
        foreach (var prop in root.EnumerateObject())
        {
            // Unknown names are refused so that a misspelt section fails loudly instead of being
            // skipped. "type" is accepted but not read here.
            if (prop.Name is not ("type" or "name" or "flags" or "parameters" or "defaultState" or "states" or "transitions"))
                throw new ContentException(file, null, prop.Name, "unknown field");
        }
        if (root.TryGetProperty("name", out var n))
            name = ContentValues.ReadText(n, file, null, "name");
        if (root.TryGetProperty("flags", out var fl))
            flags = (AssetFlags)ContentValues.ReadInt(fl, file, null, "flags");

        if (root.TryGetProperty("parameters", out var ps))
        {
            // The counter only builds the path shown in errors, such as parameters[2].name.
            int i = 0;
            foreach (var p in ContentValues.ReadArray(ps, file, null, "parameters"))
                ReadParameter(p, file, $"parameters[{i++}]");
        }
        if (!root.TryGetProperty("states", out var ss))
            throw new ContentException(file, null, "states", "a controller needs \"states\"");
        int si = 0;
        foreach (var s in ContentValues.ReadArray(ss, file, null, "states"))
            ReadState(s, store, file, $"states[{si++}]");
        if (states.Count == 0)
            throw new ContentException(file, null, "states", "a controller needs at least one state");
        // Resolved after the states are read, because StateIndex knows only states already added.
        // When the field is absent, defaultState stays -1 and the first state is used.
        if (root.TryGetProperty("defaultState", out var ds))
        {
            string d = ContentValues.ReadText(ds, file, null, "defaultState");
            defaultState = StateIndex(d);
            if (defaultState < 0)
                throw new ContentException(file, null, "defaultState", $"no state named '{d}'");
        }
        if (root.TryGetProperty("transitions", out var ts))
        {
            int i = 0;
            foreach (var t in ContentValues.ReadArray(ts, file, null, "transitions"))
                ReadTransition(t, file, $"transitions[{i++}]");
        }
    }

    /// <summary>
    /// Collects the fields in any order and checks afterwards for missing ones, so "default" may
    /// come before "type". Duplicates are tested here, ahead of AddParameter, so that the error
    /// carries the file and field.
    /// </summary>
    private void ReadParameter(JsonElement p, string file, string field)
    {
        ContentValues.ReadObject(p, file, null, field);
        string? pname = null;
        AnimatorParameterType? type = null;
        float value = 0f;
        foreach (var x in p.EnumerateObject())
        {
            switch (x.Name)
            {
                case "name":
                    pname = ContentValues.ReadText(x.Value, file, null, field + ".name");
                    break;
                case "type":
                    string tn = ContentValues.ReadText(x.Value, file, null, field + ".type");
                    // TryParse also accepts numbers written as text, so "7" would parse; IsDefined
                    // turns away values that match no member. Matching is case-sensitive.
                    if (!Enum.TryParse<AnimatorParameterType>(tn, out var t) || !Enum.IsDefined(t))
                        throw new ContentException(file, null, field + ".type", "expected Bool, Trigger, Float or Int");
                    type = t;
                    break;
                case "default":
                    // JSON true and false become 1 and 0, and anything else must read as a number,
                    // so a Bool may be written either way.
                    value = x.Value.ValueKind switch
                    {
                        JsonValueKind.True => 1f,
                        JsonValueKind.False => 0f,
                        _ => ContentValues.ReadFloat(x.Value, file, null, field + ".default"),
                    };
                    break;
                default:
                    throw new ContentException(file, null, field + "." + x.Name, "unknown field");
            }
        }
        if (string.IsNullOrEmpty(pname))
            throw new ContentException(file, null, field + ".name", "a parameter needs a \"name\"");
        if (type == null)
            throw new ContentException(file, null, field + ".type", "a parameter needs a \"type\": Bool, Trigger, Float or Int");
        if (parameterIndex.ContainsKey(pname))
            throw new ContentException(file, null, field + ".name", $"the parameter '{pname}' is listed twice");
        AddParameter(pname, type.Value, value);
    }

    /// <summary>
    /// Loads the state's clip as it goes and hands over to AddState once the name is known to be
    /// present and unused.
    /// </summary>
    private void ReadState(JsonElement s, AssetStore store, string file, string field)
    {
        ContentValues.ReadObject(s, file, null, field);
        string? sname = null;
        AnimationClip? clip = null;
        float speed = 1f;
        bool? loop = null;
        foreach (var x in s.EnumerateObject())
        {
            switch (x.Name)
            {
                case "name":
                    sname = ContentValues.ReadText(x.Value, file, null, field + ".name");
                    break;
                case "clip":
                    // An explicit null means the same as leaving "clip" out: the state has no
                    // clip.
                    if (x.Value.ValueKind == JsonValueKind.Null)
                        break;
                    string path = ContentValues.ReadText(x.Value, file, null, field + ".clip");
                    try
                    {
                        clip = store.Load<AnimationClip>(path);
                    }
                    catch (ContentException e)
                    {
                        // Rethrown against this controller's file and field, so the message shows
                        // which state refers to the clip; the cause stays attached as the inner
                        // exception.
                        throw new ContentException(file, null, field + ".clip", $"missing reference: {e.Message}", e);
                    }
                    break;
                case "speed":
                    speed = ContentValues.ReadFloat(x.Value, file, null, field + ".speed");
                    if (speed < 0f)
                        throw new ContentException(file, null, field + ".speed", "cannot be negative");
                    break;
                case "loop":
                    loop = ContentValues.ReadBool(x.Value, file, null, field + ".loop");
                    break;
                default:
                    throw new ContentException(file, null, field + "." + x.Name, "unknown field");
            }
        }
        if (string.IsNullOrEmpty(sname))
            throw new ContentException(file, null, field + ".name", "a state needs a \"name\"");
        if (stateIndex.ContainsKey(sname))
            throw new ContentException(file, null, field + ".name", $"the state '{sname}' is listed twice");
        AddState(sname, clip, speed, loop);
    }

    /// <summary>
    /// Repeats the checks of AddTransition before calling it, so that bad content is reported as a
    /// ContentException with its place in the file rather than as an ArgumentException.
    /// </summary>
    private void ReadTransition(JsonElement t, string file, string field)
    {
        ContentValues.ReadObject(t, file, null, field);
        string? from = null, to = null;
        float? exitTime = null;
        // Three-valued on purpose: null means the file did not say, and then exitTime alone
        // decides.
        bool? hasExitTime = null;
        float duration = 0f, offset = 0f;
        bool toSelf = false;
        var conditions = new List<AnimatorCondition>();
        foreach (var x in t.EnumerateObject())
        {
            string f = field + "." + x.Name;
            switch (x.Name)
            {
                case "from":
                    from = ContentValues.ReadText(x.Value, file, null, f);
                    break;
                case "to":
                    to = ContentValues.ReadText(x.Value, file, null, f);
                    break;
                case "exitTime":
                    exitTime = ContentValues.ReadFloat(x.Value, file, null, f);
                    break;
                case "hasExitTime":
                    hasExitTime = ContentValues.ReadBool(x.Value, file, null, f);
                    break;
                case "duration":
                    duration = ContentValues.ReadFloat(x.Value, file, null, f);
                    break;
                case "offset":
                    offset = ContentValues.ReadFloat(x.Value, file, null, f);
                    break;
                case "canTransitionToSelf":
                    toSelf = ContentValues.ReadBool(x.Value, file, null, f);
                    break;
                case "conditions":
                    int i = 0;
                    foreach (var c in ContentValues.ReadArray(x.Value, file, null, f))
                        conditions.Add(ReadCondition(c, file, $"{f}[{i++}]"));
                    break;
                default:
                    throw new ContentException(file, null, f, "unknown field");
            }
        }
        // A missing name and an unknown one share a check but get different messages; "*" passes
        // without a lookup.
        if (from == null || (from != AnyState && StateIndex(from) < 0))
            throw new ContentException(file, null, field + ".from", from == null ? "a transition needs a \"from\" state (or \"*\")" : $"no state named '{from}'");
        if (to == null || StateIndex(to) < 0)
            throw new ContentException(file, null, field + ".to", to == null ? "a transition needs a \"to\" state" : $"no state named '{to}'");
        // An explicit false drops any exit time given, and true supplies 1, the end of the clip,
        // when none is given. So "exitTime": 0.5 with false gives none, with true or nothing stays
        // 0.5. This must run before the next check, which needs the final value.
        if (hasExitTime == false)
            exitTime = null;
        else if (hasExitTime == true)
            exitTime ??= 1f;
        if (conditions.Count == 0 && exitTime == null)
            throw new ContentException(file, null, field, "a transition needs a condition or an exit time");
        // Comparing a null exit time with 0 gives false, so a transition without one passes.
        if (duration < 0f || exitTime < 0f)
            throw new ContentException(file, null, field, "durations and exit times cannot be negative");
        AddTransition(from, to, conditions.ToArray(), exitTime, duration, offset, toSelf);
    }

    /// <summary>
    /// Turns one JSON object into one condition: finds the parameter first, then the single test,
    /// then checks that the test suits the parameter's type.
    /// </summary>
    private AnimatorCondition ReadCondition(JsonElement c, string file, string field)
    {
        ContentValues.ReadObject(c, file, null, field);
        if (!c.TryGetProperty("parameter", out var pn))
            throw new ContentException(file, null, field, "a condition needs a \"parameter\"");
        string p = ContentValues.ReadText(pn, file, null, field + ".parameter");
        int index = ParameterIndex(p);
        if (index < 0)
            throw new ContentException(file, null, field + ".parameter", $"unknown parameter '{p}'");
        AnimatorCondition? result = null;
        foreach (var x in c.EnumerateObject())
        {
            string f = field + "." + x.Name;
            // "parameter" yields null and is skipped below, since it was read already; each other
            // known name yields a condition.
            AnimatorCondition? read = x.Name switch
            {
                "parameter" => null,
                "is" => new AnimatorCondition(p, ContentValues.ReadBool(x.Value, file, null, f) ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot),
                "greater" => AnimatorCondition.Greater(p, ContentValues.ReadFloat(x.Value, file, null, f)),
                "less" => AnimatorCondition.Less(p, ContentValues.ReadFloat(x.Value, file, null, f)),
                "equals" => new AnimatorCondition(p, AnimatorConditionMode.Equals, ContentValues.ReadInt(x.Value, file, null, f)),
                "notEquals" => new AnimatorCondition(p, AnimatorConditionMode.NotEqual, ContentValues.ReadInt(x.Value, file, null, f)),
                _ => throw new ContentException(file, null, f, "unknown field (use is, greater, less, equals or notEquals)"),
            };
            if (read == null)
                continue;
            // One test per object: "greater": 2 with "less": 5 is refused, and that range has to
            // be written as two conditions, which must both hold.
            if (result != null)
                throw new ContentException(file, null, field, "a condition tests one thing; list several conditions instead");
            result = read;
        }
        var type = parameters[index].Type;
        // With no test given, a Bool means true and a Trigger means set; a number has no such
        // natural test, so it is an error.
        result ??= type switch
        {
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => AnimatorCondition.True(p),
            _ => throw new ContentException(file, null, field, $"the {type} parameter '{p}' needs \"greater\", \"less\"{(type == AnimatorParameterType.Int ? ", \"equals\" or \"notEquals\"" : string.Empty)}"),
        };
        // Catches tests that do not suit the type: "is": false on a Trigger becomes IfNot and is
        // refused, while "is": true becomes If and passes. The index is dropped because
        // AddTransition resolves it again.
        var problem = CheckCondition(result.Value, out _);
        if (problem != null)
            throw new ContentException(file, null, field, problem);
        return result.Value;
    }
}
