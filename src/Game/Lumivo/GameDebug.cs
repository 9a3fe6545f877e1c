// A marker for debugging aids in content; it does nothing by itself.
using Engine;

namespace Lumivo;

public sealed class GameDebug : Component
{
}
