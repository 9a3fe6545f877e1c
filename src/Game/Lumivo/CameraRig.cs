// Moves the camera into a close-up of the hat during a summoning and back afterwards, by playing the
// rig's two authored animation states.
using Engine;

namespace Lumivo;

public sealed class CameraRig : Component
{
    public const string closeUpAnimClipName = "CamRig closeUp";
    public const string restoreAnimClipName = "CamRig restore";

    private Animator? anim;

    protected override void OnCreate() => anim = GetComponent<Animator>();

    public void CloseUp() => anim?.Play(closeUpAnimClipName);

    public void Restore() => anim?.Play(restoreAnimClipName);
}
