// Assets whose run-time state must outlive the scenes that reference them (the game's progress).
using Engine.Content;

namespace Lumivo;

public abstract class PersistentAsset : Asset
{
    protected override void OnEnable()
    {
        // Without the keep flag the unload-unused pass would drop the asset, and its state with it,
        // whenever no loaded scene happens to reference it.
        flags |= AssetFlags.KeepWhenUnused;
    }
}
