// Analytics: custom events with a name and ordered parameters, sent to a sink. The real sinks live in
// Engine.Platform (the local event log); a world without one drops events.
namespace Engine;

public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>Drops every event (analytics switched off).</summary>
public sealed class NullAnalytics : IAnalytics
{
    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
    }
}
