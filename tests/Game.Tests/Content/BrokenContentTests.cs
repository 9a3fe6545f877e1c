// The real content with one mistake a content author could make, one row a case: loading the game scene
// stops with one message naming the file, the object and the field, before the game begins.
using Engine;
using Engine.Content;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.Content;

/// <summary>One copy of the real content for the whole table; each row changes one file and puts it back.</summary>
public sealed class ContentCopy : IDisposable
{
    /// <summary>
    /// The initializer of Root runs before this body, so the target folder already exists when
    /// copying begins.
    /// </summary>
    public ContentCopy()
    {
        var source = ContentRoot.Find();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is kept, so scenes/Game.json lands in the copy's own
            // scenes folder and references between files still resolve.
            var target = Path.Combine(Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("lumivo-broken-content-").FullName;

    /// <summary>
    /// Runs once, after the last test of the class, because xUnit owns the fixture.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// xUnit runs the tests of one class one after another, which is what lets them share a copy that
/// they edit: two rows at once would see each other's mistakes.
/// </summary>
public sealed class BrokenContentTests(ContentCopy copy) : IClassFixture<ContentCopy>
{
    /// <summary>
    /// Each row gives the file, the text to find, its replacement and the start of the expected
    /// message. Example: with firstLayerIndex 25 and 8 balls the last ball gets layer 25 + 8 - 1 =
    /// 32, one past the last layer; 24 would still fit. A mistake in Ball.json is reported through
    /// the config's ballTemplate field, since the config is what loads the template. The value 1e39
    /// is valid JSON but exceeds the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        { "game/en/GameConfig.json", "\"objects\": [", "\"objects\": [], \"unused\": [",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.unused: unknown field" },
        { "game/en/GameConfig.json", "\"firstLayerIndex\": 8", "\"firstLayerIndex\": 8, \"objects\": []",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.objects: lists no objects; a game needs at least one to summon" },
        { "game/en/GameConfig.json", "\"game/en/objects/boat.json\"", "null",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.objects[3]: is empty; every entry names an object" },
        { "game/en/GameConfig.json", "\"firstLayerIndex\": 8", "\"firstLayerIndex\": 40",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.firstLayerIndex: expected a layer name or a number 0 to 31" },
        { "game/en/GameConfig.json", "\"firstLayerIndex\": 8", "\"firstLayerIndex\": -5",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.firstLayerIndex: expected a layer name or a number 0 to 31" },
        { "game/en/GameConfig.json", "\"firstLayerIndex\": 8", "\"firstLayerIndex\": 25",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.firstLayerIndex: 25 puts the last of the 8 balls on layer 32; the last layer is 31" },
        { "game/templates/Ball.json", "\"type\": \"Lumivo.RendererOrderLift\", \"offset\": 100", "\"type\": \"Lumivo.RendererOrderLyft\"",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: type: unknown component type 'Lumivo.RendererOrderLyft'" },
        { "game/templates/Ball.json", "\"inHatPhysicsLayer\": 16", "\"inHatPhysicsLayer\": 32",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: Lumivo.Ball.inHatPhysicsLayer: expected a layer name or a number 0 to 31" },
        { "game/templates/Ball.json", "\"children\": [", "\"children\": [ { \"template\": \"game/templates/Ball.json\" },",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: template: the template includes itself (game/templates/Ball.json → game/templates/Ball.json)" },
        { "game/en/GameConfig.json", "\"game/en/letters/LetterQ.json\"", "\"game/en/letters/LetterQQ.json\"",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.teachingOrder[25]: missing reference: game/en/letters/LetterQQ.json: file not found" },
        { "game/en/GameConfig.json", "\"game/en/letters/LetterQ.json\"", "\"game/en/letters/LetterT.json\"",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.teachingOrder[25]: names the letter T again (first at [2]); each letter comes once" },
        { "game/en/GameConfig.json", "\"game/en/letters/LetterS.json\",", string.Empty,
          "game/en/GameConfig.json: Lumivo.GameConfigSO.teachingOrder: misses the letter S, which the object 'Scissors' begins with" },
        { "scenes/Game.json", "\"orthographicSize\": 5.4", "\"orthographicSize\": 1e39",
          "scenes/Game.json: CamRig/Main Camera: Engine.Camera.orthographicSize: 1e39 is not a finite number" },
        { "scenes/Game.json", "\"name\": \"Main Camera\"", "\"name\": 7",
          "scenes/Game.json: CamRig/Object: name: expected a text, found number" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_game_s_content_stops_the_load_of_the_game_scene_with_one_message(string file, string find, string replace, string expected)
    {
        var path = Path.Combine(copy.Root, file);
        var original = File.ReadAllText(path);
        // Replace changes nothing when the text is missing. This check makes a row that no longer
        // matches the content say so, instead of failing later because no exception came.
        Assert.Contains(find, original, StringComparison.Ordinal);
        // Replaces every occurrence, so the text to find should be specific enough to occur once.
        File.WriteAllText(path, original.Replace(find, replace, StringComparison.Ordinal));
        try
        {
            using var host = new HeadlessHost(copy.Root);
            // Set before the scene loads, because the choice of "en" leads to the config under
            // game/en, which is the one the rows change.
            host.World.Services.Set(new GameLanguageChoice("en"));

            // The load and the first two steps stand together in the lambda, so a mistake may be
            // found in either and still pass; later than that is too late.
            var e = Assert.Throws<ContentException>(() =>
            {
                host.LoadScene("Game");
                host.Step(2);
            });

            // Compares the start of the message only, which leaves room for further detail at the
            // end but pins the file, object and field.
            Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            // Puts the original text back even when an assertion fails, since the next test reads
            // the same copy. The host belongs to the try block and is already disposed by now.
            File.WriteAllText(path, original);
        }
    }

    /// <summary>
    /// Uses the shared copy on purpose of comparison: if the unchanged content did not load, the
    /// failures in the table would prove nothing about their mistakes. It also relies on the rows
    /// having restored their files.
    /// </summary>
    [Fact]
    public void The_content_as_it_stands_loads_and_plays()
    {
        using var host = new HeadlessHost(copy.Root);
        host.World.Services.Set(new GameLanguageChoice("en"));
        host.LoadScene("Game");
        // Plays 120 steps, far beyond the two that a mistake is given to surface, and then
        // requires at least one ball in the world.
        host.Step(120);
        Assert.NotEmpty(host.World.FindAll<Ball>());
    }
}
