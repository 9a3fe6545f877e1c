// The window is shared by every test of the collection: what one test's scenes leave behind there goes before
// the next test draws.
using Engine.Raylib;

namespace EndToEnd;

internal static class SharedWindow
{
    /// <summary>Takes out the overlay, the director and the kit (they stay across scenes) and gives the window back its first size.</summary>
    public static void Leave(RaylibHost host)
    {
        foreach (var o in host.World.FindAll<Vanteo.Settings.Settings>(includeInactive: true))
            host.World.Destroy(o.SceneObject);
        foreach (var o in host.World.FindAll<Game.Director>(includeInactive: true))
            host.World.Destroy(o.SceneObject);
        foreach (var o in host.World.FindAll<Vanteo.Tuvel>(includeInactive: true))
            host.World.Destroy(o.SceneObject);
        host.Step();
        Vanteo.Settings.Settings.instance = null;
        Game.Director.instance = null;
        Raylib_cs.Raylib.SetWindowSize(1280, 720);
        host.Step();
        host.Step();
    }
}
