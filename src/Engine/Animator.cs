// Plays an AnimatorController on its object: keeps the parameters, the current state and its time, takes
// transitions, fires clip events and writes the clip's curves. The AnimationSystem advances every enabled
// animator once per frame in the animation phase (after OnUpdate and frame tasks, before OnLateUpdate).
//
// One update: the state's time moves on by delta × animator speed × state speed; the clip's events whose
// time was passed fire (each once per pass, also when one step jumps over them or over whole loops); the
// first transition whose conditions hold is taken (any-state transitions first, then the state's own, in
// the order written); then the pose is sampled and written. Play and restarts set the state's time; the
// next update advances from it, so after n frames of dt the state is n × dt past where it was started. A
// transition's new state is sampled at its start time in the update that takes it. Events at exactly a
// state's start time fire on its first update.
// Curves are bound to their targets once per clip and animator (Rebind binds again after the hierarchy
// changed); bindings that find no target log one warning and are skipped. The state and parameters are
// kept while the animator is disabled.
using Engine.Content;

namespace Engine;

/// <summary>What an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, double time)
    {
        State = state;
        Time = time;
    }

    public AnimatorState? State { get; }

    /// <summary>
    /// Empty when nothing plays, so callers can compare names without a null test.
    /// </summary>
    public string Name => State?.Name ?? string.Empty;

    /// <summary>Seconds into the state (grows past the length; loops count on).</summary>
    public double Time { get; }

    /// <summary>The clip's length in seconds (0 for a state without a clip).</summary>
    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>Time / length: the integer part counts passes; a length-0 state reads 1 once it has played.</summary>
    public float NormalizedTime => Animator.Normalise(Time, Length);

    public bool IsName(string name) => State != null && State.Name == name;
}

public sealed class Animator : Component, IRegistryMember
{
    // A step that jumps more passes than this fires the events of the last ones only.
    private const int MaxPassesPerStep = 64;

    /// <summary>
    /// May be changed at any time. The swap takes effect on the next Advance, Play or parameter
    /// call, which resets the parameters to their defaults and enters the new controller's default
    /// state.
    /// </summary>
    public AnimatorController? controller;

    /// <summary>Multiplies every state's speed; 0 freezes the animator.</summary>
    public float speed = 1f;

    /// <summary>Advance by real time instead of game time (ignores the time scale).</summary>
    public bool useUnscaledTime;

    /// <summary>
    /// The controller that the fields below were built for. It differs from controller between an
    /// assignment and the next EnsureBound.
    /// </summary>
    private AnimatorController? bound;
    /// <summary>
    /// Indexed like bound.Parameters.
    /// </summary>
    private ParameterValue[] values = Array.Empty<ParameterValue>();
    /// <summary>
    /// Indexed by state. Null means not bound yet or a state without a clip.
    /// </summary>
    private ClipBinding?[] clipBindings = Array.Empty<ClipBinding?>();
    /// <summary>
    /// One slot for each animated float member, shared by all bound clips, so that both sides of a
    /// cross-fade add into the same place. Only the first channelCount slots are in use.
    /// </summary>
    private Channel[] channels = Array.Empty<Channel>();
    private int channelCount;
    private readonly Dictionary<string, int> channelByKey = new(StringComparer.Ordinal);

    /// <summary>
    /// Index into bound.States, or -1 when there is no current state.
    /// </summary>
    private int state = -1;
    /// <summary>
    /// Not wrapped at the end of a loop, since events and exit times need to know how many passes
    /// went by. A double keeps small steps exact enough when this grows large.
    /// </summary>
    private double stateTime;
    /// <summary>
    /// Set by Enter and cleared by the next Advance, which then counts events lying exactly on the
    /// start time.
    /// </summary>
    private bool freshState;
    /// <summary>
    /// The state being faded out, or -1 when no fade runs; the three fields after it have a meaning
    /// only during a fade.
    /// </summary>
    private int fromState = -1;
    private double fromTime;
    private float blendElapsed;
    private float blendDuration;
    private bool stopped;
    /// <summary>
    /// Goes up each time a state is entered. Comparing it before and after an event call shows that
    /// the handler played a state, even when it was the same state again.
    /// </summary>
    private int generation;
    internal int systemIndex = -1;

    int IRegistryMember.RegistryIndex
    {
        get => systemIndex;
        set => systemIndex = value;
    }

    /// <summary>
    /// Reads what is bound now and does not bind a newly assigned controller itself.
    /// </summary>
    public AnimatorStateInfo CurrentState => new(state >= 0 && bound != null ? bound.States[state] : null, stateTime);

    public string CurrentStateName => CurrentState.Name;

    /// <summary>True while a cross-fade from the previous state runs.</summary>
    public bool IsInTransition => fromState >= 0;

    /// <summary>False after Stop until the next Play.</summary>
    public bool IsPlaying => !stopped && state >= 0;

    // ----- Parameters -----

    public void SetBool(string name, bool value)
    {
        // A failed lookup has already logged its warning, so the write is just dropped. The other
        // parameter methods do the same, and the getters answer false or 0.
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0)
            values[i].b = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        return i >= 0 && values[i].b;
    }

    /// <summary>
    /// The trigger stays set over as many frames as it takes until a transition that tests it is
    /// taken, or until ResetTrigger.
    /// </summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i].b = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i].b = false;
    }

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        return i >= 0 && values[i].b;
    }

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0)
            values[i].f = value;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        return i >= 0 ? values[i].i : 0;
    }

    // ----- Playback -----

    /// <summary>Plays a state by name from a normalised time (0: its start), cutting any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // Binds first, so Play works before the animator's first update. Asking for the state that
        // is already playing starts it again.
        if (!EnsureBound("play a state"))
            return;
        int i = bound!.StateIndex(stateName);
        if (i < 0)
        {
            Log.Warning($"Animator on '{SceneObject.Path}': no state named '{stateName}' in '{bound.name}'.");
            return;
        }
        // Without this the next update would go on blending from the state before. The pose itself
        // is written by the next Advance, not here.
        fromState = -1;
        stopped = false;
        Enter(i, normalizedTime);
    }

    /// <summary>Starts the current state again at a normalised time.</summary>
    public void RestartCurrentState(float normalizedTime)
    {
        // Needs a current state; a controller without a default state has none until Play names
        // one.
        if (!EnsureBound("restart its state") || state < 0)
            return;
        fromState = -1;
        stopped = false;
        Enter(state, normalizedTime);
    }

    /// <summary>Stops advancing: the pose stays, no events fire and no transitions are taken until the next Play.</summary>
    public void Stop() => stopped = true;

    public void StopPlayback() => Stop();

    /// <summary>Binds the clips again (after objects below the animator were added or renamed).</summary>
    public void Rebind()
    {
        if (bound == null)
            return;
        // Clip bindings and channels must be dropped together, because the bindings hold channel
        // numbers. The current state is bound again at once, others when they are next used.
        // State, time and parameters are left alone.
        Array.Clear(clipBindings);
        channelByKey.Clear();
        channelCount = 0;
        if (state >= 0)
            Binding(state);
    }

    protected internal override void OnEnable()
    {
        World.GetSystem<AnimationSystem>()?.Register(this);
        // A null action keeps this quiet: an animator without a controller is worth a warning only
        // when something is asked of it. Enabling again with the same controller leaves the state
        // as it was.
        EnsureBound(null);
    }

    protected internal override void OnDisable() => World.GetSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the animation system calls this every frame).</summary>
    public void Advance(float deltaTime)
    {
        // A reference comparison is enough on the usual path, so EnsureBound runs here just after
        // the controller was swapped.
        if (!ReferenceEquals(bound, controller) && !EnsureBound(null))
            return;
        if (bound == null || state < 0 || stopped)
            return;
        var st = bound.States[state];
        // A negative animator speed counts as 0. With speed 2, a state speed of 0.5 and a delta of
        // 0.1 s the state moves on by 0.1 s.
        float rate = MathF.Max(0f, speed) * st.Speed;
        double prev = stateTime;
        stateTime += deltaTime * rate;
        // Copied and cleared before any event runs, because a handler that calls Play sets the
        // flag again for the state it enters, and that must survive.
        bool first = freshState;
        freshState = false;

        int gen = generation;
        // Events come before transitions, so a handler can set a trigger that is used in this same
        // update.
        FireEvents(Binding(state), st, prev, stateTime, first);
        // After such a handler st, prev and first describe a state that is no longer current, so
        // the transition step must not run with them.
        if (generation != gen || IsDestroyed || state < 0)
        {
            // An event played another state: that state starts sampled at its start.
            if (!IsDestroyed && state >= 0)
                Sample();
            return;
        }

        // The old state keeps moving at its own speed while it fades out. Its events no longer
        // fire, as FireEvents is called for the current state alone.
        if (fromState >= 0)
        {
            var from = bound.States[fromState];
            fromTime += deltaTime * MathF.Max(0f, speed) * from.Speed;
            blendElapsed += deltaTime;
            if (blendElapsed >= blendDuration)
                fromState = -1;
        }

        // Also searched during a fade. A transition taken then fades from the current state, and
        // the older source is dropped, so no more than two states blend.
        var taken = FindTransition(st, prev, stateTime, first);
        if (taken != null)
            Take(taken);
        // Comes last so that the pose belongs to the state just entered. When that state fades in,
        // its weight is still 0 here and the float curves show the old pose once more.
        Sample();
    }

    /// <summary>
    /// With a length of 2 s, a time of 3 s gives 1.5. A length of 0 cannot divide, so it reads 0
    /// before any time has passed and 1 after.
    /// </summary>
    internal static float Normalise(double time, float length) =>
        length > 0f ? (float)(time / length) : time > 0 ? 1f : 0f;

    // ----- Binding -----

    private bool EnsureBound(string? action)
    {
        // Nothing to do while the controller is the same and its parameter count still fits the
        // value array. Otherwise everything is rebuilt and playback starts over. The result tells
        // whether there is a controller; action is the wording for a warning, or null for silence.
        if (ReferenceEquals(bound, controller) && (bound == null || values.Length == bound.Parameters.Count))
        {
            if (bound == null && action != null)
                Log.Warning($"Animator on '{SceneObject.Path}' has no controller and cannot {action}.");
            return bound != null;
        }
        bound = controller;
        clipBindings = bound == null ? Array.Empty<ClipBinding?>() : new ClipBinding?[bound.States.Count];
        // Channel numbers belong to the old controller's bindings. The array itself is kept and
        // its slots are overwritten.
        channelByKey.Clear();
        channelCount = 0;
        state = -1;
        fromState = -1;
        stopped = false;
        if (bound == null)
        {
            values = Array.Empty<ParameterValue>();
            if (action != null)
                Log.Warning($"Animator on '{SceneObject.Path}' has no controller and cannot {action}.");
            return false;
        }
        values = new ParameterValue[bound.Parameters.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var p = bound.Parameters[i];
            // Each form is filled from the one default number, the whole number by truncation. The
            // flag is set for Bool alone, so a trigger does not start out set whatever its default
            // says.
            values[i] = new ParameterValue { f = p.DefaultValue, i = (int)p.DefaultValue, b = p.DefaultValue != 0f && p.Type == AnimatorParameterType.Bool };
        }
        // Comes after clipBindings has its new size, because Enter binds the state's clip into it.
        if (bound.DefaultState is AnimatorState d)
            Enter(d.Index, 0f);
        return true;
    }

    /// <summary>
    /// Finds the index of a parameter of the given type, or logs why not and returns -1. It binds
    /// first, so parameters can be set before the first update.
    /// </summary>
    private int Parameter(string name, AnimatorParameterType type)
    {
        if (!EnsureBound("set parameters"))
            return -1;
        int i = bound!.ParameterIndex(name);
        if (i < 0)
        {
            Log.Warning($"Animator on '{SceneObject.Path}': parameter '{name}' does not exist in '{bound.name}'.");
            return -1;
        }
        var actual = bound.Parameters[i].Type;
        if (actual != type)
        {
            Log.Warning($"Animator on '{SceneObject.Path}': parameter '{name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Binds a state's clip on first use and remembers it, so that the searches by path and type do
    /// not run on later frames.
    /// </summary>
    private ClipBinding? Binding(int stateIndex)
    {
        if (clipBindings[stateIndex] is ClipBinding b)
            return b;
        var clip = bound!.States[stateIndex].Clip;
        if (clip == null)
            return null;
        // States sharing a clip share its binding.
        for (int i = 0; i < clipBindings.Length; i++)
        {
            // Sharing also carries over the last asset written, so moving between two states with
            // the same clip does not write an unchanged sprite again.
            if (clipBindings[i] is ClipBinding other && ReferenceEquals(other.Clip, clip))
                return clipBindings[stateIndex] = other;
        }
        return clipBindings[stateIndex] = Bind(clip);
    }

    /// <summary>
    /// Each result goes to the index its curve or event has in the clip. Targets that were not
    /// found are marked by -1, null or an empty array, and playback skips them.
    /// </summary>
    private ClipBinding Bind(AnimationClip clip)
    {
        var b = new ClipBinding(clip);
        for (int i = 0; i < clip.Curves.Count; i++)
            b.CurveChannels[i] = BindCurve(clip, clip.Curves[i].Binding);
        for (int i = 0; i < clip.ObjectCurves.Count; i++)
            b.ObjectTargets[i] = BindObjectCurve(clip, clip.ObjectCurves[i]);
        for (int i = 0; i < clip.Events.Count; i++)
            b.EventCalls[i] = BindEvent(clip, clip.Events[i], i);
        return b;
    }

    private SceneObject? FindTarget(AnimationClip clip, CurveBinding binding)
    {
        var t = binding.Path.Length == 0 ? Transform : Transform.Find(binding.Path);
        if (t == null)
            Warn(clip, $"animates {binding}, but there is no object '{binding.Path}'");
        return t?.SceneObject;
    }

    /// <summary>
    /// Returns the channel for a curve, making one when the key is new, or -1 after a warning. A
    /// failed key is not stored, so another clip with the same bad binding gets its own warning.
    /// </summary>
    private int BindCurve(AnimationClip clip, CurveBinding binding)
    {
        string key = binding.Key;
        // A member already bound by another curve keeps its channel and needs no new search.
        if (channelByKey.TryGetValue(key, out int existing))
            return existing;
        var target = FindTarget(clip, binding);
        if (target == null)
            return -1;
        Channel ch;
        if (binding.IsTransform)
        {
            var builtIn = AnimationBindings.BuiltIn(binding.Property);
            // Clips from files had this name checked while loading; clips built with AddCurve meet
            // the check here.
            if (builtIn == BuiltInProperty.None)
            {
                Warn(clip, $"animates {binding}, which is not a transform property");
                return -1;
            }
            ch = new Channel { Object = target, BuiltIn = builtIn };
        }
        else
        {
            var type = ContentLoader.ResolveType(binding.Component!);
            var component = type == null ? null : target.GetComponent(type);
            if (component == null)
            {
                Warn(clip, $"animates {binding}, but '{target.Path}' has no {binding.Component}");
                return -1;
            }
            // Made for the component's actual type, which may derive from the one named in the
            // clip.
            var setter = AnimationBindings.FloatSetter(component.GetType(), binding.Property, out var problem);
            if (setter == null)
            {
                Warn(clip, $"animates {binding}: {problem}");
                return -1;
            }
            ch = new Channel { Object = target, Component = component, Setter = setter };
        }
        // Grows from 0 to 4, then doubles, so binding many curves copies the array few times.
        if (channelCount == channels.Length)
            Array.Resize(ref channels, Math.Max(4, channels.Length * 2));
        channels[channelCount] = ch;
        channelByKey[key] = channelCount;
        return channelCount++;
    }

    /// <summary>
    /// Returns null after a warning when the curve cannot be played. Object curves get no channel,
    /// because assets cannot be averaged in a cross-fade.
    /// </summary>
    private ObjectTarget? BindObjectCurve(AnimationClip clip, ObjectCurve curve)
    {
        var binding = curve.Binding;
        var target = FindTarget(clip, binding);
        if (target == null)
            return null;
        var type = ContentLoader.ResolveType(binding.Component!);
        var component = type == null ? null : target.GetComponent(type);
        if (component == null)
        {
            Warn(clip, $"animates {binding}, but '{target.Path}' has no {binding.Component}");
            return null;
        }
        var setter = AnimationBindings.ObjectSetter(component.GetType(), binding.Property, out var memberType, out var problem);
        if (setter == null)
        {
            Warn(clip, $"animates {binding}: {problem}");
            return null;
        }
        for (int i = 0; i < curve.Count; i++)
        {
            // All keys are tested up front, so the setter does not meet a wrong type during
            // playback. One unsuitable asset drops the whole curve; null keys pass.
            if (curve.ValueAt(i) is Asset a && !memberType!.IsInstanceOfType(a))
            {
                Warn(clip, $"animates {binding} (a {memberType.Name}) with '{a.ContentPath ?? a.name}', a {a.GetType().Name}");
                return null;
            }
        }
        return new ObjectTarget(component, setter);
    }

    /// <summary>
    /// Collects a call for each component of the object that has a fitting method, in component
    /// order. Components added later receive the event after a Rebind.
    /// </summary>
    private BoundCall[] BindEvent(AnimationClip clip, AnimationEvent e, int index)
    {
        var calls = new List<BoundCall>();
        int argCount = e.ArgumentCount;
        foreach (var c in SceneObject.Components)
        {
            if (c.IsDestroyed)
                continue;
            var method = ContentLoader.FindMethod(c.GetType(), e.Method, argCount, out bool passesEvent);
            if (method == null)
                continue;
            var ps = method.GetParameters();
            // A method that asks for the event itself must accept an AnimationEvent as its first
            // parameter; otherwise the component is passed over like one without the method.
            if (passesEvent && !ps[0].ParameterType.IsAssignableFrom(typeof(AnimationEvent)))
                continue;
            var args = new object?[argCount];
            try
            {
                for (int i = 0; i < argCount; i++)
                {
                    var pt = ps[i].ParameterType;
                    if (e.JsonArguments.Length > 0)
                    {
                        // The parameter's type decides how the JSON is read, so the same authored
                        // number can serve an int or a float parameter.
                        args[i] = World.Content.ReadValue(pt, e.JsonArguments[i], clip.ContentPath ?? clip.name, $"events[{index}].args[{i}]");
                    }
                    else
                    {
                        var v = e.Arguments[i];
                        // Numbers given in code are adapted to primitive parameters: an int 1 for
                        // a float parameter becomes 1f, which reflection over an object array
                        // would not do for each pairing. Other values are passed on as they are.
                        args[i] = v is IConvertible && pt.IsPrimitive ? Convert.ChangeType(v, pt, System.Globalization.CultureInfo.InvariantCulture) : v;
                    }
                }
            }
            catch (Exception ex) when (ex is ContentException or InvalidCastException or FormatException or OverflowException)
            {
                // Leaves out this component alone; others with a suitable method still get the
                // event.
                Warn(clip, $"has an event '{e.Method}' whose arguments do not fit {c.GetType().Name}.{e.Method}: {ex.Message}");
                continue;
            }
            calls.Add(new BoundCall(c, method, args, passesEvent));
        }
        if (calls.Count == 0)
            Warn(clip, $"has an event '{e.Method}' at {e.Time} s that no component of '{SceneObject.Path}' receives");
        return calls.ToArray();
    }

    private void Warn(AnimationClip clip, string problem) =>
        Log.Warning($"Animator on '{SceneObject.Path}': clip '{clip.ContentPath ?? clip.name}' {problem}.");

    // ----- Running -----

    private void Enter(int index, float normalizedTime)
    {
        state = index;
        // An offset of 0.25 into a 2 s clip starts at 0.5 s; negative offsets start at 0, and a
        // state of length 0 does so too.
        stateTime = Math.Max(0f, normalizedTime) * (double)bound!.States[index].Length;
        freshState = true;
        generation++;
        // Bound on entry, so warnings about missing targets appear when the state starts.
        Binding(index);
    }

    private void Take(AnimatorTransition t)
    {
        var idx = t.ParameterIndexes;
        for (int i = 0; i < idx.Length; i++)
        {
            // Uses up the triggers this transition tests. Others stay set and can serve a later
            // transition.
            if (bound!.Parameters[idx[i]].Type == AnimatorParameterType.Trigger)
                values[idx[i]].b = false;
        }
        if (t.Duration > 0f && state >= 0)
        {
            // State and time must be saved before Enter overwrites them.
            fromState = state;
            fromTime = stateTime;
            blendElapsed = 0f;
            blendDuration = t.Duration;
        }
        else
        {
            fromState = -1;
        }
        Enter(t.To, t.Offset);
    }

    private AnimatorTransition? FindTransition(AnimatorState st, double prevTime, double time, bool first)
    {
        // Any-state transitions are tried first and thus win over the state's own. Within each
        // list the first that holds is taken, so order is priority.
        var any = bound!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without the self test a condition that stays true would enter the same state again
            // on each update.
            if ((t.To != state || t.CanTransitionToSelf) && Holds(t, st, prevTime, time, first))
                return t;
        }
        var own = bound.TransitionsFrom(state);
        for (int i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], st, prevTime, time, first))
                return own[i];
        }
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState st, double prevTime, double time, bool first)
    {
        var conditions = t.Conditions;
        // All conditions must hold; a transition without conditions depends on its exit time
        // alone. ParameterIndexes runs parallel to Conditions.
        for (int i = 0; i < conditions.Count; i++)
        {
            ref readonly var v = ref values[t.ParameterIndexes[i]];
            var c = conditions[i];
            // Greater and Less serve both number types, so the parameter's type picks the field to
            // read. Equals and NotEqual compare whole numbers, with the threshold truncated: 2.9
            // counts as 2.
            bool isFloat = bound!.Parameters[t.ParameterIndexes[i]].Type == AnimatorParameterType.Float;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v.b,
                AnimatorConditionMode.IfNot => !v.b,
                AnimatorConditionMode.Greater => isFloat ? v.f > c.Threshold : v.i > c.Threshold,
                AnimatorConditionMode.Less => isFloat ? v.f < c.Threshold : v.i < c.Threshold,
                AnimatorConditionMode.Equals => v.i == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => v.i != (int)c.Threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }
        // Without an exit time the conditions alone decide, at any point of the clip.
        if (!t.HasExitTime)
            return true;
        float length = st.Length;
        double prevN = Normalise(prevTime, length), curN = Normalise(time, length);
        float e = t.ExitTime;
        // Here time counts from the state's start: an exit time of 1.5 on a loop means one and a
        // half passes. Once reached it stays true, so a condition met later can still use it.
        if (!st.Loop || e >= 1f || length <= 0f)
            return curN >= e;
        // On a loop an exit time below 1 comes round once per pass: is there a k + e in the step?
        double k = Math.Ceiling(prevN - e);
        // With an exit time of 0.25 and a step from 1.7 to 2.3, k is 2 and the point 2.25 lies
        // inside, so the transition holds. A step from 1.7 to 2.2 misses it.
        double at = k + e;
        // A point exactly at the step's start belonged to the step before, so the next pass is
        // tried: from 1.25 with 0.25 that is 2.25. On a state's first update no earlier step
        // exists, and the point counts.
        if (at <= prevN && !(first && at == prevN))
            at += 1;
        return at <= curN;
    }

    /// <summary>
    /// Fires the events after prev up to and including cur, so two steps that meet at an event's
    /// time fire it once. includeStart adds events exactly at prev, for a state's first update.
    /// </summary>
    private void FireEvents(ClipBinding? b, AnimatorState st, double prev, double cur, bool includeStart)
    {
        if (b == null || b.EventCalls.Length == 0)
            return;
        var events = b.Clip.Events;
        double length = st.Length;
        int gen = generation;
        // Time is not folded into passes here, so each event can come up once until the state is
        // started again.
        if (!st.Loop || length <= 0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].Time;
                if ((at > prev || (includeStart && at >= prev)) && at <= cur && !Fire(b.EventCalls[i], events[i], gen))
                    return;
            }
            return;
        }
        // With a length of 1, a step from 0.9 to 2.1 visits passes 0, 1 and 2. An event at 0 then
        // fires at 1 and at 2, but not at 0, which is before the step.
        long firstPass = (long)Math.Floor(prev / length), lastPass = (long)Math.Floor(cur / length);
        // Bounds the work of a huge step: one from pass 0 to pass 100 begins at pass 36.
        if (lastPass - firstPass > MaxPassesPerStep)
            firstPass = lastPass - MaxPassesPerStep;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            double start = pass * length;
            for (int i = 0; i < events.Count; i++)
            {
                // The pass's start puts the clip's event time on the state's unwrapped clock,
                // where it can be compared with prev and cur.
                double at = start + events[i].Time;
                if ((at > prev || (includeStart && at >= prev)) && at <= cur && !Fire(b.EventCalls[i], events[i], gen))
                    return;
            }
        }
    }

    // False when the call changed the state or destroyed the animator: the rest of the old pass is dropped.
    private bool Fire(BoundCall[] calls, AnimationEvent e, int gen)
    {
        for (int i = 0; i < calls.Length; i++)
        {
            calls[i].Invoke(e, true);
            // Tested after each call, so that later receivers of the same event are dropped too
            // once a handler has changed or stopped playback.
            if (generation != gen || IsDestroyed || stopped)
                return false;
        }
        return true;
    }

    private void Sample()
    {
        // Sums from the last frame must go, including those of members that the current clips do
        // not animate.
        for (int i = 0; i < channelCount; i++)
        {
            channels[i].Sum = 0f;
            channels[i].Weight = 0f;
        }
        var states = bound!.States;
        float w = 1f;
        if (fromState >= 0)
        {
            // The new state's share: 0.1 s into a 0.4 s fade gives 0.25, leaving 0.75 for the old
            // one.
            w = blendDuration > 0f ? Math.Clamp(blendElapsed / blendDuration, 0f, 1f) : 1f;
            Accumulate(Binding(fromState), states[fromState], fromTime, 1f - w);
        }
        var st = states[state];
        var binding = Binding(state);
        Accumulate(binding, st, stateTime, w);
        for (int i = 0; i < channelCount; i++)
        {
            ref var ch = ref channels[i];
            // No weight means that no clip playing now drives this member, so it keeps its present
            // value.
            if (ch.Weight <= 0f || ch.Object.IsDestroyed)
                continue;
            // Dividing by the weight lets a member animated by one side alone get its full value:
            // 5 at weight 0.25 sums to 1.25 and comes out as 5 again.
            float value = ch.Sum / ch.Weight;
            if (ch.Setter != null)
            {
                if (!ch.Component!.IsDestroyed)
                    ch.Setter(ch.Component, value);
            }
            else
            {
                AnimationBindings.Write(ch.Object, ch.BuiltIn, value);
            }
        }
        if (binding == null)
            return;
        // Assets come from the current state alone, so sprites switch at the start of a fade while
        // the numbers still blend.
        float local = LocalTime(st, stateTime);
        var objectCurves = binding.Clip.ObjectCurves;
        for (int i = 0; i < objectCurves.Count; i++)
        {
            var target = binding.ObjectTargets[i];
            if (target == null || target.Component.IsDestroyed)
                continue;
            var value = objectCurves[i].Evaluate(local);
            // Writes when the curve's asset changes, not on each frame. HasWritten is needed
            // because Last starts as null, and a first key of null must still be written.
            if (target.HasWritten && ReferenceEquals(target.Last, value))
                continue;
            target.Setter(target.Component, value);
            target.Last = value;
            target.HasWritten = true;
        }
    }

    private void Accumulate(ClipBinding? b, AnimatorState st, double time, float weight)
    {
        // A side with no share is skipped, which also keeps members found just there at weight 0
        // and so unwritten.
        if (b == null || weight <= 0f)
            return;
        float local = LocalTime(st, time);
        var curves = b.Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            int c = b.CurveChannels[i];
            if (c < 0)
                continue;
            // Two curves of one clip on the same member add into one channel as well, and Sample
            // then averages them.
            channels[c].Sum += curves[i].Curve.Evaluate(local) * weight;
            channels[c].Weight += weight;
        }
    }

    /// <summary>
    /// Turns the growing state time into a time within the clip. With a length of 1, a time of 2.5
    /// reads 0.5 on a loop and 1 otherwise, where the last pose holds. On a loop the exact end
    /// reads as the start.
    /// </summary>
    private static float LocalTime(AnimatorState st, double time)
    {
        float length = st.Length;
        if (length <= 0f)
            return 0f;
        if (st.Loop)
            return (float)(time % length);
        return (float)Math.Min(time, length);
    }

    /// <summary>
    /// Holds each form a parameter can have; its type tells which field counts: f for Float, i for
    /// Int, b for Bool and Trigger.
    /// </summary>
    private struct ParameterValue
    {
        public float f;
        public int i;
        public bool b;
    }

    private struct Channel
    {
        public SceneObject Object;
        public BuiltInProperty BuiltIn;
        public Component? Component;
        /// <summary>
        /// Null for transform members, which are written through BuiltIn instead; Component is set
        /// together with it.
        /// </summary>
        public Action<Component, float>? Setter;
        public float Sum;
        public float Weight;
    }

    /// <summary>
    /// A class and not a struct, because Last and HasWritten have to persist between frames for the
    /// states sharing the binding.
    /// </summary>
    private sealed class ObjectTarget
    {
        public ObjectTarget(Component component, Action<Component, object?> setter)
        {
            Component = component;
            Setter = setter;
        }

        public Component Component { get; }

        public Action<Component, object?> Setter { get; }

        public object? Last { get; set; }

        public bool HasWritten { get; set; }
    }

    /// <summary>
    /// Connects one clip to this animator's objects. The arrays take their sizes from the clip at
    /// this moment and keep its order.
    /// </summary>
    private sealed class ClipBinding
    {
        public ClipBinding(AnimationClip clip)
        {
            Clip = clip;
            CurveChannels = new int[clip.Curves.Count];
            ObjectTargets = new ObjectTarget?[clip.ObjectCurves.Count];
            EventCalls = new BoundCall[clip.Events.Count][];
        }

        public AnimationClip Clip { get; }

        public int[] CurveChannels { get; }

        public ObjectTarget?[] ObjectTargets { get; }

        public BoundCall[][] EventCalls { get; }
    }
}

/// <summary>Advances every enabled animator once per frame, in the animation phase.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly Registry<Animator> animators = new();

    public int Count => animators.Count;

    internal void Register(Animator a) => animators.Add(a);

    internal void Unregister(Animator a) => animators.Remove(a);

    protected internal override void Animate(float dt)
    {
        // Animators enabled during this pass start next frame; disabled ones leave a hole until the end.
        int count = animators.Length;
        // Read once before the loop, so all animators on real time advance by the same step.
        float unscaled = World.Clock.UnscaledDeltaTime;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            // A hole left by an animator that was disabled, perhaps by an event fired earlier in
            // this pass.
            if (a == null)
                continue;
            try
            {
                // Caught per animator, so that when exceptions are to be caught a failing event
                // handler does not keep the others from advancing.
                a.Advance(a.useUnscaledTime ? unscaled : dt);
            }
            catch (Exception e) when (World.CatchExceptions)
            {
                World.ReportException(e, a);
            }
        }
        // Closing the holes waits until the loop is over; moving entries earlier could skip an
        // animator or advance it twice.
        animators.Compact();
    }
}
