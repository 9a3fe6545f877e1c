// Keeps an object (a developer's button) only in runs that ask for the developer tools.
using Engine;

namespace Game;

/// <summary>What the app turns on for developers (the setting Developer:ApiDemo).</summary>
public sealed class DeveloperOptions
{
    public bool ApiDemo { get; init; }
}

public sealed class DeveloperOnly : Component
{
    protected override void OnCreate()
    {
        if (World.Services.Get<DeveloperOptions>() is not { ApiDemo: true })
            SceneObject.SetActive(false);
    }
}
