// Content-configured responses: an ordered list of calls, each naming a target object and component type,
// a method and constant arguments, resolved when the content loads and invoked in order.
using System.Reflection;

namespace Engine.Content;

public sealed class BoundCall
{
    internal BoundCall(Component? target, MethodInfo method, object?[] arguments, bool takesDynamicArgument)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
        TakesDynamicArgument = takesDynamicArgument;
    }

    /// <summary>The component the method is called on; null when its object was destroyed.</summary>
    public Component? Target { get; }

    public MethodInfo Method { get; }

    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>True when the call passes on the argument given to <see cref="BoundCalls.Invoke(object?)"/>.</summary>
    public bool TakesDynamicArgument { get; }

    internal void Invoke(object? dynamicArgument, bool hasDynamic)
    {
        if (Target == null || Target.IsDestroyed)
            return;
        object?[] args = Arguments.Count > 0 || !TakesDynamicArgument
            ? (object?[])Arguments
            : new[] { hasDynamic ? dynamicArgument : null };
        try
        {
            Method.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

public sealed class BoundCalls
{
    private readonly List<BoundCall> calls = new();
    private readonly List<Action> listeners = new();

    public IReadOnlyList<BoundCall> Calls => calls;

    public int Count => calls.Count + listeners.Count;

    /// <summary>Adds a call made in code; it runs after the content-bound calls.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Runs every call in order. A fault in one call passes on to the caller.</summary>
    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++)
            calls[i].Invoke(null, false);
        for (int i = 0; i < listeners.Count; i++)
            listeners[i]();
    }

    /// <summary>Runs every call; calls without constant arguments that take one parameter receive <paramref name="argument"/>.</summary>
    public void Invoke(object? argument)
    {
        for (int i = 0; i < calls.Count; i++)
            calls[i].Invoke(argument, true);
        for (int i = 0; i < listeners.Count; i++)
            listeners[i]();
    }

    internal void Add(BoundCall call) => calls.Add(call);

    /// <summary>Binds a call in code: the named method of a component with constant arguments.</summary>
    public void Bind(Component target, string method, params object?[] arguments)
    {
        var m = ContentLoader.FindMethod(target.GetType(), method, arguments.Length, out bool dynamicArg)
            ?? throw new ArgumentException($"No method '{method}' with {arguments.Length} arguments on {target.GetType().FullName}.", nameof(method));
        var ps = m.GetParameters();
        var converted = new object?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
            converted[i] = arguments[i] is IConvertible && ps[i].ParameterType.IsPrimitive ? Convert.ChangeType(arguments[i], ps[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture) : arguments[i];
        calls.Add(new BoundCall(target, m, converted, dynamicArg));
    }
}
