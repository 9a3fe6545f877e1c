// A node of a scene: name, tag, layer, active flag, a transform and an ordered list of components.
// Activation changes walk the hierarchy and call OnEnable/OnDisable (and a late OnCreate for components
// that were made while their object was inactive) in depth-first order.
using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps one node's components and its cached ActiveInHierarchy, which combines its own flag with
/// its parent's state. Construction registers the object with its world and places it in the active
/// scene. SetActive changes the own flag, and ApplyActivity then pushes the result down the tree,
/// running component calls only where the state flips. While `building` is set, attaching and
/// activity changes run no component calls; InitialiseActivity and then RunCreateAndEnableTree
/// bring such a tree up, parents first. DestroyTreeNow goes the other way: children, then
/// components, then the object's own place in the tree.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    public SceneObject(string name = "Object")
        : this(World.Current, name)
    {
    }

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        // Must exist before MoveToScene below, which reads the transform's parent and children.
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        building = world.BuildInProgress;
        World.RegisterObject(this);
        MoveToScene(world.Scenes.ActiveScene);
    }

    /// <summary>
    /// Copied from the world at construction; while true, Attach and ApplyActivity skip the
    /// components' create, enable and disable calls.
    /// </summary>
    internal bool building;

    /// <summary>
    /// Writes the flag alone: ActiveInHierarchy keeps its old value until an activity pass
    /// recomputes it.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    /// <summary>
    /// Set in DestroyTreeNow only after the components' RunDestroy, so during those calls it is
    /// still false while IsDestroying is already true.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True once a destroy was asked for; the object gets no further calls.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (layer == value)
                return;
            // Stored before the components are told, so they read the new layer from inside
            // OnLayerChanged.
            layer = value;
            for (int i = 0; i < components.Count; i++)
                components[i].OnLayerChanged();
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// A cached value. Children compute theirs from it, so a parent must be updated before its
    /// children.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        // Taken before the flag changes. Under an inactive parent the result is false before and
        // after, so only activeSelf changes and no component is called.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Only objects without a parent are listed as scene roots, so a child is detached before
        // it moves.
        if (Transform.Parent != null)
            Transform.SetParent(null, true);
        MoveToScene(World.Scenes.PersistentScene);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        // Accepts a non-public constructor, but it must take no parameters; a type without one
        // makes this throw.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    /// <summary>Adds a component without running its lifecycle; content loading binds fields first.</summary>
    internal void AttachUninitialised(Component c)
    {
        c.Bind(this);
        components.Add(c);
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        AttachUninitialised(c);
        // On an inactive object the calls wait until ApplyActivity turns it on; on one being built
        // they wait for RunCreateAndEnableTree.
        if (ActiveInHierarchy && !building)
            c.RunCreateAndEnable();
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            // The first match in list order wins; destroyed components that are still listed are
            // passed over.
            if (components[i] is T t && !components[i].IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
                return components[i];
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which GetComponentsInChildren relies on to gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
                results.Add(t);
        }
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips an inactive object but keeps climbing, so a search from an inactive child can
            // still find a component on an active parent.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
                continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>Names from the root down, joined by "/".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent)
                parts.Add(t.SceneObject.Name);
            // The climb collects the leaf first: "Brim", "Hat", "Player" becomes
            // "Player/Hat/Brim".
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        // Returns without visiting the children, so descendants are taken to share this object's
        // scene already.
        if (Scene == scene)
        {
            return;
        }
        // Has to run before Scene is overwritten, as it removes the object from the old scene's
        // root list.
        if (Transform.Parent == null)
            Scene?.RemoveRoot(this);
        Scene = scene;
        if (Transform.Parent == null)
            scene?.AddRoot(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.MoveToScene(scene);
    }

    internal bool ComputeActiveInHierarchy() => activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Re-evaluates activity below this object and runs enable/disable calls for what changed.</summary>
    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        // Stops only if the result matches both the caller's earlier value and the cached flag; a
        // difference from either one starts the walk.
        if (now == wasActive && now == ActiveInHierarchy)
            return;
        ApplyActivity(now);
    }

    private void ApplyActivity(bool now)
    {
        if (IsDestroyed)
            return;
        bool changed = ActiveInHierarchy != now;
        // Set before the component calls, so code running in them sees the new state.
        ActiveInHierarchy = now;
        if (changed && !building)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (now)
                    c.RunCreateAndEnable();
                else
                    c.RunDisable();
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // A child switched off by its own flag stays inactive when the parent turns on: true
            // && false passes false, and everything below it gets false too.
            child.ApplyActivity(now && child.activeSelf);
        }
    }

    /// <summary>Sets activity flags for a freshly built tree without calls; World.EndBuild runs them.</summary>
    internal void InitialiseActivity()
    {
        // Set before the recursion because each child reads its parent's cached flag.
        ActiveInHierarchy = ComputeActiveInHierarchy();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.InitialiseActivity();
    }

    internal void RunCreateAndEnableTree()
    {
        // Leaves out the whole subtree of an inactive object; its components are created when it
        // is later activated.
        if (!ActiveInHierarchy || IsDestroyed)
            return;
        for (int i = 0; i < components.Count; i++)
            components[i].RunCreateAndEnable();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.RunCreateAndEnableTree();
    }

    /// <summary>Disables and destroys the tree now, children first, then detaches it.</summary>
    internal void DestroyTreeNow()
    {
        if (IsDestroyed)
            return;
        IsDestroying = true;
        var children = Transform.Children;
        // Runs backwards because each child detaches itself from this object as it is destroyed.
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].SceneObject.DestroyTreeNow();
        // Components go in reverse order of attachment, while the object still has its scene and
        // parent.
        for (int i = components.Count - 1; i >= 0; i--)
            components[i].RunDestroy();
        IsDestroyed = true;
        ActiveInHierarchy = false;
        if (Transform.Parent != null)
            Transform.DetachFromParentForDestroy();
        else
            Scene?.RemoveRoot(this);
        // Cleared last, since removing a root needs the scene reference.
        Scene = null;
        World.UnregisterObject(this);
    }

    /// <summary>
    /// Only sets marks on the objects and components of the tree; the teardown itself is
    /// DestroyTreeNow's work.
    /// </summary>
    internal void MarkDestroyingTree()
    {
        IsDestroying = true;
        for (int i = 0; i < components.Count; i++)
            components[i].MarkDestroying();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.MarkDestroyingTree();
    }

    /// <summary>
    /// Drops the list entry only and runs no lifecycle call on the component.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>Moves the object (world position) in one call; convenience for content and tests.</summary>
    public void SetPosition(Vector3 position) => Transform.Position = position;
}
