// Shows or hides its object depending on the platform the build runs on; desktop builds keep the
// object as authored.
using Engine;

namespace Lumivo;

public sealed class PlatformDependentState : Component
{
    public bool webGL = true;
    public bool iOS = true;
    public bool android = true;

    protected override void OnCreate()
    {
        switch (World.Services.Platform)
        {
            case RuntimePlatform.Android:
                SceneObject.SetActive(android);
                break;
            case RuntimePlatform.WebPage:
                SceneObject.SetActive(webGL);
                break;
            case RuntimePlatform.IPhone:
                SceneObject.SetActive(iOS);
                break;
        }
    }
}
