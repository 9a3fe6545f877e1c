/*
 * Runs scene changes and asset unloading against a real content folder. The constructor writes two
 * scenes and three notes, and each test opens its own host on them. Scene loads requested through
 * the world take effect only when the host steps, so the tests check the state both before and
 * after Step.
 */
using Engine.Content;

namespace Engine.Tests.Core;

public sealed class SceneAndAssetTests : IDisposable
{
    private readonly TestContent content = new("scenes/First.json", "scenes/Second.json");

    public SceneAndAssetTests()
    {
        // Keeper and Local each refer to a note, while no scene object refers to loose.json. That
        // difference decides which assets the unload pass drops.
        content
            .Write("scenes/First.json", """
                { "objects": [
                    { "name": "Keeper", "components": [ { "type": "Engine.Tests.Core.NoteUser", "asset": "notes/kept.json" } ] },
                    { "name": "Local", "components": [ { "type": "Engine.Tests.Core.NoteUser", "asset": "notes/plain.json" } ] },
                    { "name": "Survivor" }
                ] }
                """)
            .Write("scenes/Second.json", """{ "objects": [ { "name": "Fresh" } ] }""")
            .Write("notes/plain.json", """{ "type": "Engine.Tests.Core.NoteAsset", "text": "hello" }""")
            .Write("notes/kept.json", """{ "type": "Engine.Tests.Core.KeptNote", "value": 7 }""")
            .Write("notes/loose.json", """{ "type": "Engine.Tests.Core.NoteAsset", "text": "loose" }""");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Loading_a_scene_replaces_the_loaded_one_at_the_end_of_the_frame_and_spares_survivors()
    {
        using var host = content.Host();
        var loads = new List<string>();
        host.World.Scenes.SceneLoaded += s => loads.Add($"{s.Name}#{s.BuildIndex}");
        host.LoadScene(0);
        var survivor = host.World.FindObject("Survivor")!;
        survivor.DontDestroyOnLoad();
        var local = host.World.FindObject("Local")!;

        host.World.Scenes.LoadScene(1);
        // The request alone changes nothing: the old scene stays active and its objects stay alive
        // until the step below.
        Assert.False(local.IsDestroyed);
        Assert.Equal("First", host.World.Scenes.ActiveScene.Name);
        host.Step();

        Assert.True(local.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.NotNull(host.World.FindObject("Fresh"));
        Assert.Same(survivor, host.World.FindObject("Survivor"));
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("Second", host.World.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "First#0", "Second#1" }, loads);
    }

    [Fact]
    public void Assets_are_shared_by_identity_and_the_unload_pass_spares_referenced_and_kept_ones()
    {
        using var host = content.Host();
        host.LoadScene(0);
        var store = host.World.Assets;
        var plain = store.Load<NoteAsset>("notes/plain.json");
        var kept = store.Load<KeptNote>("notes/kept.json");
        var loose = store.Load<NoteAsset>("notes/loose.json");
        Assert.Same(plain, host.World.FindObject("Local")!.GetComponent<NoteUser>()!.asset);
        Assert.Equal("plain", plain.name);
        // The scene and the Load call both asked for this note, yet it was enabled once because
        // they share an instance.
        Assert.Equal(1, plain.enabledCalls);
        // Differs from the 7 in the file, so finding 99 later proves the instance was kept and not
        // read again.
        kept.value = 99;
        loose.text = "changed";

        // The local variable loose does not count as a use; the note is dropped and the next Load
        // reads the file afresh, losing "changed".
        store.UnloadUnused();
        Assert.Same(loose.GetType(), store.Load<NoteAsset>("notes/loose.json").GetType());
        Assert.NotSame(loose, store.Load<NoteAsset>("notes/loose.json"));
        Assert.Equal("loose", store.Load<NoteAsset>("notes/loose.json").text);

        // Loading the second scene leaves both notes unreferenced: only the kept one survives.
        host.World.Scenes.LoadScene(1);
        // No UnloadUnused call is needed here: changing the scene destroys both users and also
        // drops the plain note.
        host.Step();
        Assert.NotSame(plain, store.Load<NoteAsset>("notes/plain.json"));
        var keptAgain = store.Load<KeptNote>("notes/kept.json");
        Assert.Same(kept, keptAgain);
        Assert.Equal(99, keptAgain.value);
        Assert.True((keptAgain.flags & AssetFlags.KeepWhenUnused) != 0);
    }
}
