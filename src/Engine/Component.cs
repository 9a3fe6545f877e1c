// Base of all behaviour. Lifecycle, in order, for one component:
//   OnCreate  – once, when the component exists on an object that is active in the hierarchy
//               (for an inactive object: when it first becomes active);
//   OnEnable  – each time it becomes enabled and active in the hierarchy;
//   OnStart   – once, at the start of the first frame in which it is enabled and active, before OnUpdate;
//   OnFixedUpdate / OnUpdate / OnLateUpdate – every physics step / frame while enabled and active;
//   OnTrigger* – after a physics step, for overlaps reported by colliders on its object;
//   OnDisable – each time it stops being enabled and active (also before OnDestroy);
//   OnDestroy – once, when it or its object is destroyed.
// The world only schedules the frame callbacks a type actually overrides.
using Engine.Physics;

namespace Engine;

public enum LifecycleState
{
    Attached,
    Created,
    Started,
    Destroyed,
}

public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;
    // Kept here too: renderers and physics read it every frame, and this spares them a load of the object.
    private Transform? transform;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => transform ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public World World => SceneObject.World;

    public string Name => sceneObject?.Name ?? GetType().Name;

    public LifecycleState State { get; private set; } = LifecycleState.Attached;

    public bool IsDestroyed => State == LifecycleState.Destroyed || destroying;

    /// <summary>True while the component receives frame calls: enabled, not destroyed, object active.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal bool destroying;
    // Places in the lifecycle's registries (start queue and the three frame-callback lists); -1 when not there.
    internal int startIndex = -1;
    internal int updateIndex = -1;
    internal int fixedUpdateIndex = -1;
    internal int lateUpdateIndex = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (State == LifecycleState.Attached || IsDestroyed)
                return;
            if (value && SceneObject.ActiveInHierarchy)
                RunEnable();
            else if (!value && IsActiveAndEnabled)
                RunDisable();
        }
    }

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider2D other)
    {
    }

    /// <summary>Called when the object's physics layer changes.</summary>
    protected internal virtual void OnLayerChanged()
    {
    }

    // Lookups and helpers, so behaviour code reads like the game it describes.
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a task owned by this component; it ends silently when the component is destroyed.</summary>
    public GameTask StartTask(IEnumerator<Wait> routine) => World.Scheduler.Start(this, routine);

    public void StopAllTasks() => World.Scheduler.StopAll(this);

    /// <summary>Calls an action after a delay of game time, unless cancelled or this component is destroyed first.</summary>
    public DelayedCall Schedule(float delay, Action action) => World.Scheduler.Schedule(this, delay, action);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelScheduled() => World.Scheduler.CancelScheduled(this);

    public bool HasScheduled => World.Scheduler.HasScheduled(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal void Bind(SceneObject owner)
    {
        sceneObject = owner;
        transform = owner.Transform;
    }

    internal void RunCreateAndEnable()
    {
        if (IsDestroyed)
            return;
        if (State == LifecycleState.Attached)
        {
            State = LifecycleState.Created;
            OnCreate();
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
                return;
        }
        if (enabled && !IsActiveAndEnabled)
            RunEnable();
    }

    private void RunEnable()
    {
        if (IsActiveAndEnabled || IsDestroyed || State == LifecycleState.Attached)
            return;
        IsActiveAndEnabled = true;
        World.Lifecycle.OnEnabled(this);
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!IsActiveAndEnabled)
            return;
        IsActiveAndEnabled = false;
        OnDisable();
    }

    internal void MarkDestroying()
    {
        if (State == LifecycleState.Destroyed)
            return;
        destroying = true;
    }

    internal void RunDestroy()
    {
        if (State == LifecycleState.Destroyed)
            return;
        destroying = true;
        bool wasCreated = State != LifecycleState.Attached;
        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            OnDisable();
        }
        State = LifecycleState.Destroyed;
        World.Scheduler.StopAll(this);
        World.Scheduler.CancelScheduled(this);
        if (wasCreated)
            OnDestroy();
        World.Lifecycle.OnDestroyed(this);
    }

    internal void MarkStarted() => State = LifecycleState.Started;
}
