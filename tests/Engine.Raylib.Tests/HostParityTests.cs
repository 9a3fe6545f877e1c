/*
 * Loads a scene first in the shared window and then in a HeadlessHost, and compares the two as
 * lists of strings. Describe and Walk list the object tree right after the load, and Draws lists
 * the draw commands after one frame. The windowed half must clean up its world before the headless
 * one loads. A build index of -1 is expected for scenes outside the build list.
 */
using Engine.Hosting;

namespace Engine.Raylib.Tests;

/// <summary>Both hosts come from one base: a scene loads the same through either, by build-list name or, outside the list, by its file's name.</summary>
[Collection("Window")]
public sealed class HostParityTests(WindowFixture window)
{
    [Theory]
    [InlineData("Startup", 0)]
    [InlineData("Game", 2)]
    [InlineData("RenderTest", -1)]
    [InlineData("DemoPhysics", -1)]
    [InlineData("DemoInput", -1)]
    [InlineData("scenes/DemoPhysics.json", -1)]
    public void A_scene_loads_into_the_same_objects_and_draws_the_same_through_both_hosts(string scene, int buildIndex)
    {
        // Using a game type loads its assembly, so the type names in the scene files can be
        // resolved.
        _ = typeof(Lumivo.GameConfigSO).Assembly;
        var inWindow = window.Run(host =>
        {
            host.LoadScene(scene);
            var loaded = Describe(host.World);
            host.RunFrames(1);
            var draws = Draws(host.World);
            // Singletons live process-wide: what survives loads goes too, so the headless world makes its own.
            host.World.Scenes.NewEmptyScene();
            // Works on a copy, as destroying a root can change the list being walked.
            foreach (var root in host.World.Scenes.PersistentScene.Roots.ToArray())
                host.World.DestroyImmediate(root);
            return (loaded, draws);
        });
        // Takes the window's present size, so anything laid out by screen size matches.
        using var headless = new HeadlessHost { ScreenSize = window.Run(h => h.World.ScreenSize) };
        // Exceptions go to the log, where the search for "rror" below catches both "Error" and
        // "error".
        headless.World.ExceptionPolicy = ExceptionPolicy.Log;
        headless.LoadScene(scene);
        var loaded = Describe(headless.World);
        headless.Step();

        Assert.Equal(buildIndex, headless.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(Path.GetFileNameWithoutExtension(scene), headless.World.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(headless.Log.Messages, m => m.Contains("rror", StringComparison.Ordinal));
        Assert.Equal(inWindow.loaded, loaded);
        Assert.Equal(inWindow.draws, Draws(headless.World));
    }

    private static List<string> Describe(World world)
    {
        var lines = new List<string> { $"{world.Scenes.ActiveScene.Name} #{world.Scenes.ActiveScene.BuildIndex}" };
        foreach (var root in world.Scenes.ActiveScene.Roots)
            Walk(root.Transform, "", lines);
        return lines;
    }

    /// <summary>
    /// Parents come before their children and siblings keep their order, so a changed order fails
    /// the comparison too.
    /// </summary>
    private static void Walk(Transform t, string prefix, List<string> lines)
    {
        var o = t.SceneObject;
        lines.Add($"{prefix}{o.Name} [{string.Join(", ", o.GetComponents<Component>().Select(c => c.GetType().Name))}]");
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), prefix + o.Name + "/", lines);
    }

    private static List<string> Draws(World world)
    {
        var list = world.GetSystem<Engine.Rendering.RenderSystem>()!.DrawList;
        var draws = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list.Commands[i];
            draws.Add($"{c.Kind} {c.Space} {c.Sprite?.name ?? c.Texture?.name} {c.Source?.SceneObject.Name}");
        }
        return draws;
    }
}
