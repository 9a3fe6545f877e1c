using Engine;
using Engine.Content;

namespace Lumivo;

/// <summary>Answers an event asset with a configured response while enabled.</summary>
public sealed class EventListener : Component
{
    /// <summary>The event asset it listens to; required.</summary>
    public EventSO? _event;

    /// <summary>Calls run, in order, whenever the event is raised.</summary>
    public BoundCalls response = new();

    public void OnEventRaised() => response.Invoke();

    protected override void OnEnable()
    {
        if (_event == null)
        {
            throw new ContentException(SceneObject.Scene?.ContentPath ?? SceneObject.Scene?.Name ?? string.Empty, SceneObject.Path,
                "Lumivo.EventListener._event", "missing reference: an event listener needs an event asset");
        }
        _event.RegisterListener(this);
    }

    protected override void OnDisable() => _event?.UnregisterListener(this);
}
