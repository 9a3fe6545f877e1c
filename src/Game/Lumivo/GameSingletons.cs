// The game's singletons, held by the world they live in (see Engine.WorldLocal): two game worlds in one
// process each reach their own director through the same static names.
using Engine;

namespace Lumivo;

internal sealed class GameSingletons
{
    public static GameSingletons Current => WorldLocal<GameSingletons>.Current;

    public Game? Game;
    public Music? Music;
    public global::Game.Director? Director;
}
