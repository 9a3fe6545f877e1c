/*
 * Writes small scenes, templates, notes and a broken picture to a content folder, loads them
 * through a real host and checks the objects that come out. The constructor lays down the shared
 * files: scene 0 is the sound one, and scene 1 is a placeholder that single tests overwrite before
 * loading. Sound content is checked by its bound values, references, calls and template copies;
 * faulty content by the start of the exception message and by the scene being left empty.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Core;

public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// The order here gives the index for LoadScene: 0 loads Main and 1 loads Bad.
    /// </summary>
    private readonly TestContent content = new("scenes/Main.json", "scenes/Bad.json");

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the files are written
    /// afresh and an overwritten Bad.json does not carry over to the next.
    /// </summary>
    public ContentTests()
    {
        // References are paths seen from the object that holds them: "Hat" is a child, "." the
        // object itself and "/Props" a root of the scene. Inside a template "/" means the
        // template's own root, which is how Glare points back at Ball. Holder's fields, the
        // templates and the expected values in the tests all depend on these names, so change them
        // together.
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
            .Write("sprites/keep.txt", "")
            .Write("notes/a.json", """{ "type": "Engine.Tests.Core.NoteAsset", "text": "a", "next": "notes/b.json" }""")
            .Write("notes/b.json", """{ "type": "Engine.Tests.Core.NoteAsset", "name": "Bee", "text": "b" }""")
            // The bad-content table writes over this placeholder, which keeps the build list whole.
            .Write("scenes/Bad.json", """{ "objects": [] }""")
            // Broken files that the rows of the bad-content table refer to.
            .Write("templates/self.json", """{ "template": { "name": "Self", "children": [ { "template": "templates/self.json" } ] } }""")
            .Write("templates/a.json", """{ "template": { "name": "A", "children": [ { "template": "templates/b.json" } ] } }""")
            .Write("templates/b.json", """{ "template": { "name": "B", "children": [ { "template": "templates/a.json" } ] } }""")
            .Write("templates/broken.json", """{ "template": { "name": "Ball", "components": [ { "type": "Lumivo.NoSuchBall" } ] } }""")
            .Write("templates/spawner.json", """{ "template": { "name": "Spawner", "components": [ { "type": "Engine.Tests.Core.Holder", "prefab": "templates/spawner.json" } ] } }""")
            .Write("notes/numbered.json", """{ "type": 7, "text": "a" }""");
        // Encodes a blank picture of 16 by 16 pixels, four bytes each, and keeps the first half of
        // the file, so it starts as a proper PNG and then ends too soon. WriteAllBytes makes no
        // folders, so this must come after keep.txt has been written into sprites.
        var png = Engine.Rendering.Png.Encode(new byte[16 * 16 * 4], 16, 16);
        File.WriteAllBytes(Path.Combine(content.Root, "sprites", "cut.png"), png[..(png.Length / 2)]);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_binds_values_references_assets_and_bound_calls()
    {
        // Disposed when the test method ends, before Dispose removes the content that the host
        // reads.
        using var host = content.Host();
        host.LoadScene(0);
        var stage = host.World.FindObject("Stage")!;
        var h = stage.GetComponent<Holder>()!;
        var hat = host.World.FindObject("Stage/Hat")!.GetComponent<Holder>()!;
        var props = host.World.FindObject("Props")!;

        // The layer name "Balls" turns into its number, 8.
        Assert.Equal((8, "Marked"), (stage.Layer, stage.Tag));
        // Two numbers in the file fill X and Y, and Z stays 0.
        Assert.Equal(new Vector3(1, 2, 0), stage.Transform.Position);
        // A single rotation number is in degrees about Z. Comparing to three decimals leaves room
        // for float rounding.
        Assert.Equal(90f, stage.Transform.EulerAngles.Z, 3);
        // A single scale number applies to all three axes.
        Assert.Equal(new Vector3(2), stage.Transform.LocalScale);
        Assert.Equal((3, 1.5f, "stage", true, 11), (h.count, h.speed, h.title, h.flag, h.Hidden));
        Assert.Equal(new Vector2(4, 5), h.offset);
        // The last pair of #FF000080 is the alpha: hex 80 is 128.
        Assert.Equal(128, h.tint.A8);
        // Each layer name sets one bit: Default is bit 0 and Balls bit 8, so the mask is 1 + 256 =
        // 257.
        Assert.Equal((1 << 0) | (1 << 8), h.mask.value);
        // The type of the field decides what a path yields: the object itself here, its Holder for
        // peer and its Transform for anchor.
        Assert.Same(props, h.other);
        Assert.Same(hat, h.peer);
        Assert.Same(stage.Transform, h.anchor);
        // Lists keep the order of the file.
        Assert.Equal(new[] { "hat", "props" }, h.peers.Select(p => p.title));
        // The scene sets only level, so mode shows that a field left out keeps its default.
        Assert.Equal((2, "easy"), (h.settings.level, h.settings.mode));
        Assert.Equal("a", h.note!.text);
        // notes/b.json is reached twice, from the scene's list and from the next field of
        // notes/a.json, and both give the same instance. An asset loaded once per reference would
        // fail here.
        Assert.Same(h.notes[1], h.note.next);
        Assert.Equal("Bee", h.notes[1].name);
        Assert.NotNull(h.prefab);

        // Runs the three bound calls of the scene. The first names target and component. The
        // second names only a target, and Say is found on /Props and given "hi" and 2. The third
        // names neither, so Take runs on Stage's own Holder, with the path "/Props" resolved to a
        // reference before the call.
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
        // The position written beside "template" in the scene places the copy's root.
        Assert.Equal(new Vector3(7, 0, 0), placed.Transform.Position);
        // An override's path starts below the template's root, so "Glare" reaches the child and
        // sets its count to 9.
        Assert.Equal(9, placed.Transform.Find("Glare")!.SceneObject.GetComponent<Holder>()!.count);

        var template = host.World.Assets.Load<Template>("templates/ball.json");
        // Two more copies of the same template, one without a parent and one under Stage, show
        // that each gets its own objects.
        var loose = template.Instantiate(new Vector3(3, 3, 0), Quaternion.Identity);
        var stage = host.World.FindObject("Stage")!;
        var child = template.Instantiate(stage.Transform);

        Assert.Null(loose.Transform.Parent);
        // A copy without a parent becomes a root of the active scene.
        Assert.Contains(loose, host.World.Scenes.ActiveScene.Roots);
        Assert.Same(stage.Transform, child.Transform.Parent);
        var glare = loose.Transform.Find("Glare")!.SceneObject;
        // peer and other must point inside this copy. References left pointing at the template or
        // at another copy would fail these two checks.
        Assert.Same(glare.GetComponent<Holder>(), loose.GetComponent<Holder>()!.peer);
        Assert.Same(loose, glare.GetComponent<Holder>()!.other);
        // Glare sits at (0, 1) below its parent, so a root at (3, 3) puts it at (3, 4).
        Assert.Equal(new Vector3(3, 4, 0), glare.Transform.Position);
        Assert.NotSame(loose.GetComponent<Holder>(), child.GetComponent<Holder>());
    }

    /// <summary>
    /// Each row holds a scene and the start of the message it must cause, in the order file, object
    /// path, field, problem. A child's path joins the names, as in A/B, and an object without a
    /// usable name appears as Object. When a field refers to a bad asset or template, that file's
    /// own message follows the field's. The number 1e39 is beyond the range of float (about
    /// 3.4e38), and 1e400 is beyond that of double as well.
    /// </summary>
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
        // A template that includes itself, directly or through another, names the files of the cycle.
        { """{ "objects": [ { "template": "templates/self.json" } ] }""",
          "templates/self.json: Self: template: the template includes itself (templates/self.json → templates/self.json)" },
        { """{ "objects": [ { "template": "templates/a.json" } ] }""",
          "templates/b.json: A/B: template: the template includes itself (templates/a.json → templates/b.json → templates/a.json)" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "prefab": "templates/a.json" } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.prefab: bad template: templates/b.json: A/B: template: the template includes itself" },
        // A template is checked when the content that refers to it loads, not when the game first makes one.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "prefab": "templates/broken.json" } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.prefab: bad template: templates/broken.json: Ball: type: unknown component type 'Lumivo.NoSuchBall'" },
        // Names, tags and asset types are texts.
        { """{ "objects": [ { "name": 12 } ] }""",
          "scenes/Bad.json: Object: name: expected a text, found number" },
        { """{ "objects": [ { "name": "A", "tag": 3 } ] }""",
          "scenes/Bad.json: A: tag: expected a text, found number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "note": "notes/numbered.json" } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.note: bad asset: notes/numbered.json: type: expected a text, found number" },
        // Vectors hold numbers, and every number is finite.
        { """{ "objects": [ { "name": "A", "position": [1, "2"] } ] }""",
          "scenes/Bad.json: A: position[1]: expected a number, found string" },
        { """{ "objects": [ { "name": "A", "position": { "x": "1" } } ] }""",
          "scenes/Bad.json: A: position.x: expected a number, found string" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "offset": [0, "up"] } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.offset[1]: expected a number, found string" },
        { """{ "objects": [ { "name": "A", "position": [1e39, 0] } ] }""",
          "scenes/Bad.json: A: position[0]: 1e39 is not a finite number" },
        { """{ "objects": [ { "name": "A", "scale": 1e39 } ] }""",
          "scenes/Bad.json: A: scale: 1e39 is not a finite number" },
        { """{ "objects": [ { "name": "A", "rotation": -1e39 } ] }""",
          "scenes/Bad.json: A: rotation: -1e39 is not a finite number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "speed": 1e39 } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.speed: 1e39 is not a finite number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "weight": 1e400 } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.weight: 1e400 is not a finite number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "tint": { "r": 1e39 } } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.tint.r: 1e39 is not a finite number" },
        // Layers run from 0 to 31, in an object's layer and in a field that holds one.
        { """{ "objects": [ { "name": "A", "layer": 32 } ] }""",
          "scenes/Bad.json: A: layer: expected a layer name or a number 0 to 31" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "ballLayer": 40 } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.ballLayer: expected a layer name or a number 0 to 31" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "ballLayer": -5 } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.ballLayer: expected a layer name or a number 0 to 31" },
        // A broken picture names the field that refers to it.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "sprite": "sprites/cut.png" } ] } ] }""",
          "scenes/Bad.json: A: Engine.Tests.Core.Holder.sprite: bad asset: sprites/cut.png: the PNG is cut short" },
    };

    /// <summary>
    /// The sound counterpart of the table's cycle and layer rows, guarding against checks that
    /// refuse too much.
    /// </summary>
    [Fact]
    public void Sound_content_that_refers_to_its_own_template_or_names_a_layer_field_loads()
    {
        // spawner.json names itself in a prefab field, which is only a reference and may point
        // back. self.json in the table nests itself as a child, which could never finish building.
        // The value 31 is the highest layer allowed.
        content.Write("scenes/Bad.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Core.Holder", "prefab": "templates/spawner.json", "ballLayer": "Balls" } ] },
                           { "name": "B", "components": [ { "type": "Engine.Tests.Core.Holder", "ballLayer": 31 } ] } ] }
            """);
        using var host = content.Host();
        host.LoadScene(1);

        Assert.Equal(8, host.World.FindObject("A")!.GetComponent<Holder>()!.ballLayer);
        Assert.Equal(31, host.World.FindObject("B")!.GetComponent<Holder>()!.ballLayer);
        // Instantiating after the load proves that the self-reference gives a usable template and
        // not merely a load without errors.
        var spawned = host.World.FindObject("A")!.GetComponent<Holder>()!.prefab!.Instantiate();
        // The copy's prefab is the very template it was made from, so the reference back to the
        // same file ends at one shared asset.
        Assert.Same(spawned.GetComponent<Holder>()!.prefab, host.World.FindObject("A")!.GetComponent<Holder>()!.prefab);
        // The check's throw-away copy is gone.
        Assert.Equal(["A", "B", "Spawner"], host.World.Scenes.ActiveScene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Runs once for each row of the table, with the row's scene put in place of the placeholder.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_stops_the_load_with_one_message_naming_file_object_and_field(string scene, string expected)
    {
        // Has to be written before LoadScene(1), which reads this file.
        content.Write("scenes/Bad.json", scene);
        using var host = content.Host();
        var e = Assert.Throws<ContentException>(() => host.LoadScene(1));
        // Only the start is compared, so a row may leave out the tail. The row with a prefab that
        // points to templates/a.json stops before the list of files in the cycle.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        // The load is all or nothing: objects built before the fault was found, such as A in most
        // rows, must not stay in the scene.
        Assert.Empty(host.World.Scenes.ActiveScene.Roots);
    }
}
