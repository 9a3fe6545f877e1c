using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Core;

public sealed class ContentTests : IDisposable
{
    private readonly TestContent content = new("scenes/Main.json", "scenes/Bad.json");

    public ContentTests()
    {
        content
            .Write("scenes/Main.json", """
                // Comments and trailing commas are allowed.
                { "objects": [
                  { "name": "Stage", "layer": "Balls", "tag": "Marked", "position": [1, 2], "rotation": 90, "scale": 2,
                    "components": [
                      { "type": "Engine.Tests.Core.Holder", "count": 3, "speed": 1.5, "title": "stage", "flag": true,
                        "offset": [4, 5], "tint": "#FF000080", "mask": ["Default", "Balls"],
                        "other": "/Props", "peer": "Hat", "anchor": ".", "peers": ["Hat", "/Props"],
                        "note": "notes/a.json", "notes": ["notes/a.json", "notes/b.json"], "prefab": "templates/ball.json",
                        "hidden": 11, "settings": { "level": 2 },
                        "onPoke": [
                          { "target": "Hat", "component": "Engine.Tests.Core.Holder", "method": "Poke" },
                          { "target": "/Props", "method": "Say", "args": ["hi", 2] },
                          { "method": "Take", "args": ["/Props"] },
                        ] },
                    ],
                    "children": [
                      { "name": "Hat", "components": [ { "type": "Engine.Tests.Core.Holder", "title": "hat" } ] },
                    ] },
                  { "name": "Props", "components": [ { "type": "Engine.Tests.Core.Holder", "title": "props" } ] },
                  { "template": "templates/ball.json", "name": "Placed", "position": [7, 0],
                    "overrides": [ { "path": "Glare", "type": "Engine.Tests.Core.Holder", "fields": { "count": 9 } } ] },
                ] }
                """)
            .Write("templates/ball.json", """
                { "template": { "name": "Ball", "components": [ { "type": "Engine.Tests.Core.Holder", "title": "ball", "peer": "Glare" } ],
                  "children": [ { "name": "Glare", "position": [0, 1], "components": [ { "type": "Engine.Tests.Core.Holder", "title": "glare", "other": "/" } ] } ] } }
                """)
            .Write("notes/a.json", """{ "type": "Engine.Tests.Core.NoteAsset", "text": "a", "next": "notes/b.json" }""")
            .Write("notes/b.json", """{ "type": "Engine.Tests.Core.NoteAsset", "name": "Bee", "text": "b" }""");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_binds_values_references_assets_and_bound_calls()
    {
        using var host = content.Host();
        host.LoadScene(0);
        var stage = host.World.FindObject("Stage")!;
        var h = stage.GetComponent<Holder>()!;
        var hat = host.World.FindObject("Stage/Hat")!.GetComponent<Holder>()!;
        var props = host.World.FindObject("Props")!;

        Assert.Equal((8, "Marked"), (stage.Layer, stage.Tag));
        Assert.Equal(new Vector3(1, 2, 0), stage.Transform.Position);
        Assert.Equal(90f, stage.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2), stage.Transform.LocalScale);
        Assert.Equal((3, 1.5f, "stage", true, 11), (h.count, h.speed, h.title, h.flag, h.Hidden));
        Assert.Equal(new Vector2(4, 5), h.offset);
        Assert.Equal(128, h.tint.A8);
        Assert.Equal((1 << 0) | (1 << 8), h.mask.value);
        Assert.Same(props, h.other);
        Assert.Same(hat, h.peer);
        Assert.Same(stage.Transform, h.anchor);
        Assert.Equal(new[] { "hat", "props" }, h.peers.Select(p => p.title));
        Assert.Equal((2, "easy"), (h.settings.level, h.settings.mode));
        Assert.Equal("a", h.note!.text);
        Assert.Same(h.notes[1], h.note.next);
        Assert.Equal("Bee", h.notes[1].name);
        Assert.NotNull(h.prefab);

        h.onPoke!.Invoke();
        Assert.Equal(new[] { "poke" }, hat.Received);
        Assert.Equal(new[] { "hix2" }, props.GetComponent<Holder>()!.Received);
        Assert.Equal(new[] { "take props" }, h.Received);
    }

    [Fact]
    public void Templates_instantiate_with_and_without_a_parent_with_their_own_references()
    {
        using var host = content.Host();
        host.LoadScene(0);
        var placed = host.World.FindObject("Placed")!;
        Assert.Equal(new Vector3(7, 0, 0), placed.Transform.Position);
        Assert.Equal(9, placed.Transform.Find("Glare")!.SceneObject.GetComponent<Holder>()!.count);

        var template = host.World.Assets.Load<Template>("templates/ball.json");
        var loose = template.Instantiate(new Vector3(3, 3, 0), Quaternion.Identity);
        var stage = host.World.FindObject("Stage")!;
        var child = template.Instantiate(stage.Transform);

        Assert.Null(loose.Transform.Parent);
        Assert.Contains(loose, host.World.Scenes.ActiveScene.Roots);
        Assert.Same(stage.Transform, child.Transform.Parent);
        var glare = loose.Transform.Find("Glare")!.SceneObject;
        Assert.Same(glare.GetComponent<Holder>(), loose.GetComponent<Holder>()!.peer);
        Assert.Same(loose, glare.GetComponent<Holder>()!.other);
        Assert.Equal(new Vector3(3, 4, 0), glare.Transform.Position);
        Assert.NotSame(loose.GetComponent<Holder>(), child.GetComponent<Holder>());
    }

    public static TheoryData<string, string> BadContent => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "cuont": 1 } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.cuont: unknown field" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Engine.Tests.Core.Holder", "count": "three" } ] } ] } ] }""",
          "scenes/Bad.json: A/B: Engine.Tests.Core.Holder.count: expected a number, found string" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Lumivo.NoSuchThing" } ] } ] }""",
          "scenes/Bad.json: A: type: unknown component type 'Lumivo.NoSuchThing'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "peer": "Missing" } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.peer: missing reference: no object at 'Missing'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "note": "notes/none.json" } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.note: missing reference: notes/none.json: file not found" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "onPoke": [ { "method": "Poke", "args": [1] } ] } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.onPoke[0]: no method 'Poke' taking 1 arguments on 'A'" },
        { """{ "objects": [ { "name": "A", "tag": "Nope" } ] }""",
          "scenes/Bad.json: A: tag: unknown tag 'Nope' (add it to the project settings)" },
        { """{ "objects": [ { "name": "A", "layer": "Water" } ] }""",
          "scenes/Bad.json: A: layer: unknown layer 'Water'" },
        { """{ "objects": [ { "name": "A" ] }""",
          "scenes/Bad.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_stops_the_load_with_one_message_naming_file_object_and_field(string scene, string expected)
    {
        content.Write("scenes/Bad.json", scene);
        using var host = content.Host();
        var e = Assert.Throws<ContentException>(() => host.LoadScene(1));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        Assert.Empty(host.World.Scenes.ActiveScene.Roots);
    }
}
