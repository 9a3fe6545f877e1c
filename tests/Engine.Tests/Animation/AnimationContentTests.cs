/*
 * Loads animation clips and animator controllers from JSON files and checks how good ones play and
 * how bad ones are refused. The constructor fills a content folder with frames, a clip, a
 * controller and a scene that uses them, and tests add their own files before making a host on it.
 * The playing tests step the host by 0.1 s and compare the animated values with the keys. The
 * theory loads one broken file per row and checks the error text. xUnit makes a new instance for
 * each case, so no case sees another's files.
 */
using Engine.Content;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public sealed class AnimationContentTests : IDisposable
{
    /// <summary>
    /// The comment line and the trailing commas belong to the text that the loader must accept. The
    /// events are listed out of time order: the one at 0.5 stands first, yet the test expects the
    /// one at 0.2 to be called first.
    /// </summary>
    private const string Clip = """
        // The caption pops up, blinks its frame and says so.
        { "type": "Engine.AnimationClip", "duration": 0.5,
          "curves": [
            { "property": "scale.x", "keys": [[0, 0], [0.5, 1]], "interpolation": "Linear" },
            { "path": "Body", "component": "Engine.Tests.Animation.Paint", "property": "color.a", "keys": [[0, 0], [0.5, 1]] },
          ],
          "objectCurves": [
            { "path": "Body", "component": "Engine.Tests.Animation.Paint", "property": "sprite",
              "keys": [[0, "frames/a.json"], [0.25, "frames/b.json"]] },
          ],
          "events": [ { "time": 0.5, "method": "Mark", "args": ["shown"] }, { "time": 0.2, "method": "Count", "args": [3] } ] }
        """;

    /// <summary>
    /// The default state is the second in the list and has no clip. Going to Show needs both
    /// conditions, but level already starts at 2, so setting visible is enough. The "*" transition
    /// leads back to Hidden from whatever state is playing.
    /// </summary>
    private const string Controller = """
        { "type": "Engine.AnimatorController",
          "parameters": [ { "name": "visible", "type": "Bool" }, { "name": "level", "type": "Int", "default": 2 } ],
          "defaultState": "Hidden",
          "states": [ { "name": "Show", "clip": "anims/show.json" }, { "name": "Hidden" } ],
          "transitions": [
            { "from": "Hidden", "to": "Show", "conditions": [ { "parameter": "visible" }, { "parameter": "level", "equals": 2 } ] },
            { "from": "*", "to": "Hidden", "conditions": [ { "parameter": "visible", "is": false } ] },
          ] }
        """;

    private readonly TestContent content = new("scenes/Main.json");

    public AnimationContentTests()
    {
        // The Animator sits on Caption and Paint on its child Body. The clip's curves with the
        // path "Body" reach the child, and the scale curve without a path moves Caption itself.
        content
            .Write("frames/a.json", """{ "type": "Engine.Tests.Animation.Frame" }""")
            .Write("frames/b.json", """{ "type": "Engine.Tests.Animation.Frame" }""")
            .Write("anims/show.json", Clip)
            .Write("anims/caption.controller.json", Controller)
            .Write("scenes/Main.json", """
                { "objects": [ { "name": "Caption", "scale": 0,
                    "components": [ { "type": "Engine.Tests.Animation.EventLog" },
                                    { "type": "Engine.Animator", "controller": "anims/caption.controller.json" } ],
                    "children": [ { "name": "Body", "components": [ { "type": "Engine.Tests.Animation.Paint" } ] } ] } ] }
                """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_animator_plays_a_controller_and_clip_from_content()
    {
        using var host = content.Host();
        host.FrameDelta = 0.1f;
        host.LoadScene(0);
        var anim = host.World.FindFirst<Animator>()!;
        var log = host.World.FindFirst<EventLog>()!;
        var paint = host.World.FindFirst<Paint>()!;
        var caption = anim.SceneObject;
        host.Step(2);
        Assert.Equal("Hidden", anim.CurrentStateName);
        Assert.Equal(2, anim.GetInteger("level"));

        anim.SetBool("visible", true);
        host.Step(); // → Show, sampled at its start
        Assert.Equal(0f, caption.Transform.LocalScale.X);
        Assert.Equal("a", paint.sprite!.name);
        host.Step(3); // 0.3 s
        // The curve is linear from 0 to 1 over 0.5 s, so 0.3 / 0.5 = 0.6. The sprite has no values
        // in between: b holds from its key at 0.25 on.
        Assert.Equal(0.6f, caption.Transform.LocalScale.X, 4);
        Assert.Equal("b", paint.sprite!.name);
        Assert.Equal(new[] { "count 3" }, log.Calls);
        // This brings the time to 0.8 s, past the clip's end at 0.5. The clip does not loop, so
        // the last key holds and each event has been called just once.
        host.Step(5);
        Assert.Equal(1f, paint.color.a, 4);
        Assert.Equal(new[] { "count 3", "shown" }, log.Calls);

        anim.SetBool("visible", false);
        host.Step();
        Assert.Equal("Hidden", anim.CurrentStateName);
        // Loading the same path again must return the very object that the scene's Animator refers
        // to, not an equal copy.
        Assert.Same(host.World.Assets.Load<AnimatorController>("anims/caption.controller.json"), anim.controller);
    }

    [Fact]
    public void A_blink_clip_swaps_the_sprites_and_fades_a_sprite_renderer()
    {
        var real = Engine.Content.ContentRoot.Find();
        // The clip's references are looked up in the test's own folder, so the real pictures are
        // copied there, directly under sprites and without the face folder.
        foreach (var frame in new[] { "eyes_open", "eyes_half", "eyes_closed" })
        {
            Directory.CreateDirectory(Path.Combine(content.Root, "sprites"));
            File.Copy(Path.Combine(real, "sprites", "face", frame + ".png"), Path.Combine(content.Root, "sprites", frame + ".png"));
        }
        content.Write("anims/blink.json", """
            { "type": "Engine.AnimationClip", "loop": true, "duration": 1,
              "curves": [ { "path": "Eyes", "component": "Engine.SpriteRenderer", "property": "color.a", "keys": [[0, 1], [1, 0]], "interpolation": "Linear" } ],
              "objectCurves": [ { "path": "Eyes", "component": "Engine.SpriteRenderer", "property": "sprite",
                "keys": [[0, "sprites/eyes_open.png"], [0.5, "sprites/eyes_half.png"], [0.7, "sprites/eyes_closed.png"]] } ] }
            """);
        using var host = content.Host();
        host.FrameDelta = 0.1f;
        host.LoadScene(0);
        // Built in code on top of the loaded scene. The clip finds Eyes by its path below the
        // Animator's object, so the child must have this name and parent.
        var face = new SceneObject("Face");
        var eyes = new SceneObject("Eyes");
        eyes.Transform.SetParent(face.Transform, false);
        var renderer = eyes.AddComponent<SpriteRenderer>();
        var anim = face.AddComponent<Animator>();
        // No default state is named and there is no transition, so the controller is expected to
        // start in its one state.
        anim.controller = new AnimatorController().AddState("Blink", host.World.Assets.Load<AnimationClip>("anims/blink.json"));
        var shown = new List<string>();
        // Nine steps stop at 0.9 s, just before the clip of one second starts over.
        for (int i = 0; i < 9; i++)
        {
            host.Step();
            shown.Add(renderer.sprite!.name);
        }
        // The first step already samples 0.1 s. So 0.1 to 0.4 show the open eyes, 0.5 and 0.6 the
        // half-open ones, and 0.7 to 0.9 the closed ones. The alpha then stands at 1 - 0.9 = 0.1.
        Assert.Equal(new[] { "eyes_open", "eyes_open", "eyes_open", "eyes_open", "eyes_half", "eyes_half", "eyes_closed", "eyes_closed", "eyes_closed" }, shown);
        Assert.Equal(0.1f, renderer.color.a, 4);
        // ValueAt counts keys from 0, so 1 is the key at 0.5 s. Its sprite must be the same object
        // that a direct load gives.
        Assert.Same(host.World.Assets.Load<Sprite>("sprites/eyes_half.png"), host.World.Assets.Load<AnimationClip>("anims/blink.json").ObjectCurves[0].ValueAt(1));
    }

    /// <summary>
    /// A row holds the path, the file's text and a piece of the expected message. Indexes in the
    /// messages count from 0, and the none.json files named in some rows are never written, which
    /// makes those references missing.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "anims/bad.json", """{ "type": "Engine.AnimationClip", "curves": [ { "property": "position.q", "keys": [[0, 1]] } ] }""", "curves[0].property" },
        { "anims/bad.json", """{ "type": "Engine.AnimationClip", "curves": [ { "property": "position.x", "keys": [[0]] } ] }""", "curves[0].keys[0]" },
        { "anims/bad.json", """{ "type": "Engine.AnimationClip", "duration": 1, "events": [ { "time": 2, "method": "X" } ] }""", "past the clip's duration" },
        { "anims/bad.json", """{ "type": "Engine.AnimationClip", "objectCurves": [ { "component": "Engine.Tests.Animation.Paint", "property": "sprite", "keys": [[0, "frames/none.json"]] } ] }""", "objectCurves[0].keys[0]: missing reference" },
        { "anims/bad.json", """{ "type": "Engine.AnimatorController", "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "transitions[0].to: no state named 'B'" },
        { "anims/bad.json", """{ "type": "Engine.AnimatorController", "states": [ { "name": "A" } ], "transitions": [ { "from": "*", "to": "A", "conditions": [ { "parameter": "ready" } ] } ] }""", "unknown parameter 'ready'" },
        { "anims/bad.json", """{ "type": "Engine.AnimatorController", "parameters": [ { "name": "go", "type": "Trigger" } ], "states": [ { "name": "A" } ], "transitions": [ { "from": "*", "to": "A", "conditions": [ { "parameter": "go", "greater": 1 } ] } ] }""", "cannot be tested with Greater" },
        { "anims/bad.json", """{ "type": "Engine.AnimatorController", "states": [ { "name": "A" }, { "name": "B" } ], "transitions": [ { "from": "A", "to": "B" } ] }""", "needs a condition or an exit time" },
        { "anims/bad.json", """{ "type": "Engine.AnimatorController", "states": [ { "name": "A", "clip": "anims/none.json" } ] }""", "states[0].clip: missing reference" },
        // The clips' and controllers' values follow the rules of every content file.
        { "anims/bad.json", """{ "type": "Engine.AnimationClip", "curves": [ { "property": "position.x", "keys": [[0, 1e99]] } ] }""", "1e99 is not a finite number" },
        { "anims/bad.json", """{ "type": "Engine.AnimatorController", "states": [ { "name": "A", "speed": "fast" } ] }""", "states[0].speed: expected a number, found string" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_clips_and_controllers_stop_the_load_with_the_file_and_field(string path, string text, string expected)
    {
        content.Write(path, text);
        using var host = content.Host();
        // Loading as the base type Asset lets one test cover clips and controllers, as the "type"
        // in the text says which it is. Throws accepts exactly ContentException, so another
        // exception from the loader fails the case.
        var e = Assert.Throws<ContentException>(() => host.World.Assets.Load<Asset>(path));
        // The message must open with the file's path, so that someone editing content knows which
        // file to look in.
        Assert.StartsWith(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
