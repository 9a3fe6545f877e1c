// The event hub pattern, written once. A hub is a component on its host's scene object, created at the
// first use of any of its static operations; it keeps, per event type, one ordered list of listeners.
//
// A hub class declares only its nested Type, Status and Response and names its host policy:
//
//     public sealed class Token_LoginEvent : Hub<Token_LoginEvent, ApiClientHost, Token_LoginEvent.Type, Token_LoginEvent.Response>
//     {
//         public enum Type { LOGIN }
//         public enum Status { OK, ERROR, NETWORK_ERROR, HTTP_ERROR }
//         public sealed class Response { public Status eventStatus; ... }
//     }
//
// Listener identity is the delegate's target object and method, so a method group made anew for the same
// object removes the earlier registration. Registrations do not keep an engine object (component or scene
// object) alive: those targets are held weakly, and a listener whose component was destroyed is skipped.
// Other targets (closures, plain objects) are held strongly, since nothing else may reference a closure
// and a weak hold would drop a live listener at the next collection.
using System.Reflection;
using Engine;

namespace Vanteo.Events;

/// <summary>Where a hub lives and what is logged when its host is missing.</summary>
public interface IHubHost
{
    /// <summary>The host's scene object, or null when there is no host in the loaded scenes.</summary>
    static abstract SceneObject? FindHost();

    static abstract string MissingMessage { get; }

    static abstract LogLevel MissingLevel { get; }

    /// <summary>Whether a failed attach is logged like a missing host.</summary>
    static abstract bool ReportsFailedAttach { get; }
}

/// <summary>An event hub: per event type, an ordered list of listeners; created on its host object at first use.</summary>
public abstract class Hub<TSelf, THost, TType, TResponse> : Component
    where TSelf : Hub<TSelf, THost, TType, TResponse>, new()
    where THost : IHubHost
    where TType : struct, Enum
{
    private Dictionary<TType, Event>? dictionary;

    /// <summary>The hub, created on its host at first use; null when it cannot be created.</summary>
    public static TSelf? Instance
    {
        get
        {
            // Keyed by world: each world's hub lives on that world's host.
            if (!World.HasCurrent)
            {
                Log.Write(THost.MissingLevel, THost.MissingMessage);
                return null;
            }
            var slot = WorldLocal<Slot>.Current;
            var instance = slot.Hub;
            if (instance != null && !instance.IsDestroyed)
                return instance;
            slot.Hub = null;
            var host = THost.FindHost();
            if (host == null)
            {
                Log.Write(THost.MissingLevel, THost.MissingMessage);
                return null;
            }
            try
            {
                instance = host.AddComponent<TSelf>();
            }
            catch (InvalidOperationException)
            {
                // The host is being torn down; the hub cannot live there.
                if (THost.ReportsFailedAttach)
                    Log.Write(THost.MissingLevel, THost.MissingMessage);
                return null;
            }
            instance.InitDictionary();
            slot.Hub = instance;
            return instance;
        }
    }

    public static void AddEventListener(TType type, Action<TResponse> listener)
    {
        var hub = Instance;
        if (hub == null)
            return;
        if (!hub.dictionary!.TryGetValue(type, out var list))
        {
            list = new Event();
            hub.dictionary.Add(type, list);
        }
        foreach (var single in listener.GetInvocationList())
            list.Add(new Listener((Action<TResponse>)single));
    }

    public static void RemoveEventListener(TType type, Action<TResponse> listener)
    {
        var hub = Instance;
        if (hub == null || !hub.dictionary!.TryGetValue(type, out var list))
            return;
        foreach (var single in listener.GetInvocationList())
            list.RemoveAll(single.Target, single.Method);
    }

    /// <summary>Calls every listener of the type in registration order; a listener's fault ends the call and passes on.</summary>
    public static void InvokeEvent(TType type, TResponse response)
    {
        var hub = Instance;
        if (hub == null || !hub.dictionary!.TryGetValue(type, out var list))
            return;
        // The sequence is fixed when the invocation starts: the list is copy-on-write.
        var listeners = list.Snapshot;
        for (int i = 0; i < listeners.Length; i++)
            listeners[i].TryInvoke(response);
    }

    public void InitDictionary() => dictionary ??= new Dictionary<TType, Event>();

    /// <summary>Number of registrations for a type (an entry with no registrations counts 0); for diagnostics and tests.</summary>
    public int CountListeners(TType type) => dictionary != null && dictionary.TryGetValue(type, out var list) ? list.Count : 0;

    /// <summary>Whether the type has an entry (it gets one at its first registration and keeps it).</summary>
    public bool HasEntry(TType type) => dictionary != null && dictionary.ContainsKey(type);

    internal sealed class Slot
    {
        public TSelf? Hub;
    }

    /// <summary>The ordered listeners of one event type.</summary>
    public sealed class Event
    {
        private Listener[] listeners = [];

        internal Listener[] Snapshot => listeners;

        public int Count => listeners.Length;

        internal void Add(Listener listener)
        {
            var next = new Listener[listeners.Length + 1];
            listeners.CopyTo(next, 0);
            next[^1] = listener;
            listeners = next;
        }

        internal void RemoveAll(object? target, MethodInfo method)
        {
            int kept = 0;
            for (int i = 0; i < listeners.Length; i++)
            {
                if (!listeners[i].Is(target, method))
                    kept++;
            }
            if (kept == listeners.Length)
                return;
            var next = new Listener[kept];
            int j = 0;
            for (int i = 0; i < listeners.Length; i++)
            {
                if (!listeners[i].Is(target, method))
                    next[j++] = listeners[i];
            }
            listeners = next;
        }
    }

    internal sealed class Listener
    {
        private readonly MethodInfo method;
        private readonly Action<TResponse>? strong;
        private readonly WeakReference<object>? weakTarget;

        public Listener(Action<TResponse> action)
        {
            method = action.Method;
            if (action.Target is Component or Engine.SceneObject)
                weakTarget = new WeakReference<object>(action.Target);
            else
                strong = action;
        }

        public bool Is(object? target, MethodInfo other)
        {
            if (method != other)
                return false;
            if (strong != null)
                return ReferenceEquals(strong.Target, target);
            return target != null && weakTarget!.TryGetTarget(out var mine) && ReferenceEquals(mine, target);
        }

        public void TryInvoke(TResponse response)
        {
            if (strong != null)
            {
                strong(response);
                return;
            }
            if (!weakTarget!.TryGetTarget(out var target))
                return;
            if (target is Component { IsDestroyed: true } || target is Engine.SceneObject { IsDestroyed: true })
                return;
            method.CreateDelegate<Action<TResponse>>(target)(response);
        }
    }
}
