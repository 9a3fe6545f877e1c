// The content check's object part (tools/content/check-objects.py) on a small language table of its own:
// the letters C, CH, H and Q, three objects, and one-byte media files.
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Game.Tests.Content;

/// <summary>
/// xUnit builds a new instance for each test case, so each one has its own folder and table and may
/// change or delete what it likes.
/// </summary>
public sealed class ObjectCheckTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("lumivo-objects-").FullName;
    /// <summary>
    /// Lives in memory until Check writes it out, so a test changes it first and calls Check
    /// afterwards.
    /// </summary>
    private readonly JsonObject table;

    public ObjectCheckTests()
    {
        var letters = new JsonArray();
        // Q gets a letter entry but no object below, which is what makes the expected count 3 of
        // 4.
        foreach (var c in new[] { "C", "CH", "H", "Q" })
            letters.Add(new JsonObject { ["char"] = c, ["glyph"] = Media($"sprites/letters/xx/{c}.png"), ["touchSound"] = Media($"sounds/xx/letters/{c}.wav") });
        var objects = new JsonArray();
        // "Chobotnice" starts with a capital and with both C and CH, so it exercises letter case
        // and the two-character letter at once.
        foreach (var (id, name, letter) in new[] { ("lemon", "citron", "C"), ("octopus", "Chobotnice", "CH"), ("violin", "housle", "H") })
            objects.Add(new JsonObject { ["id"] = id, ["name"] = name, ["letter"] = letter, ["drawing"] = Media($"sprites/objects/{id}.png"), ["voice"] = Media($"sounds/xx/objects/{id}.wav") });
        table = new JsonObject { ["language"] = "xx", ["voice"] = "xx", ["letters"] = letters, ["objects"] = objects };
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    /// <summary>
    /// Creates the file and returns the relative path unchanged, so one call both fills the table's
    /// entry and puts the file where that entry points. A single byte is enough for the untouched
    /// table to pass.
    /// </summary>
    private string Media(string path)
    {
        var full = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, new byte[] { 1 });
        return path;
    }

    /// <summary>
    /// Returns the live node inside the table, so assigning to a field of it changes what Check
    /// writes. Single throws if the id is absent or occurs twice.
    /// </summary>
    private JsonObject Object(string id) => table["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string?)o["id"] == id);

    [Fact]
    public void Prints_the_letters_each_language_can_ask_with_CH_as_one_of_them()
    {
        var (code, output) = Check();

        // The script's output is the failure message, so a failing run shows its complaint and not
        // just an exit code.
        Assert.True(code == 0, output);
        Assert.Contains("xx: 3 of 4 letters can be asked: C CH H; never asked: Q", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("octopus", "letter", "C", "object octopus: \"Chobotnice\" begins with CH, not C")]
    [InlineData("violin", "name", "chleba", "object violin: \"chleba\" begins with CH, not H")]
    [InlineData("octopus", "name", "housle", "object octopus: \"housle\" begins with H, not CH")]
    [InlineData("lemon", "name", "ananas", "object lemon: \"ananas\" begins with none of the letters, not C")]
    [InlineData("lemon", "letter", "Č", "object lemon: its letter 'Č' is not one of the table's letters")]
    [InlineData("lemon", "drawing", "sprites/objects/none.png", "object lemon: drawing 'sprites/objects/none.png' is missing")]
    [InlineData("lemon", "voice", "../sounds/lemon.wav", "object lemon: spoken name '../sounds/lemon.wav' must stay inside content/")]
    public void An_object_that_does_not_match_its_letter_or_lacks_its_media_fails_the_check(string id, string field, string value, string expected)
    {
        // One field is spoiled and the rest stays valid, so the expected message can only come
        // from that change. With the letter set to C, "Chobotnice" must still be read as CH, the
        // longer match.
        Object(id)[field] = value;

        var (code, output) = Check();

        Assert.Equal(1, code);
        Assert.Contains("lang/xx.json: " + expected, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sounds/xx/objects/violin.wav", "object violin: spoken name 'sounds/xx/objects/violin.wav' is missing")]
    [InlineData("sounds/xx/letters/CH.wav", "letter CH: touch sound 'sounds/xx/letters/CH.wav' is missing")]
    [InlineData("sprites/letters/xx/H.png", "letter H: glyph 'sprites/letters/xx/H.png' is missing")]
    public void A_missing_file_of_an_object_or_of_its_letter_fails_the_check(string file, string expected)
    {
        // The table still names the file, so this tests the look on disk, whereas the theory above
        // changes the table's own entries.
        File.Delete(Path.Combine(content, file));

        var (code, output) = Check();

        Assert.Equal(1, code);
        Assert.Contains("lang/xx.json: " + expected, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the table as it stands now, runs the script on the temporary folder and returns its
    /// exit code with both output streams joined.
    /// </summary>
    private (int Code, string Output) Check()
    {
        Directory.CreateDirectory(Path.Combine(content, "lang"));
        File.WriteAllText(Path.Combine(content, "lang", "xx.json"), table.ToJsonString());
        var script = Path.Combine(Engine.Content.ContentRoot.Find(), "..", "tools", "content", "check-objects.py");
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(content);
        using var process = Process.Start(start)!;
        // One stream is read in the background while the other is read here. Reading them one
        // after the other could block for good once the script filled the pipe nobody was
        // emptying.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        // Must come before ExitCode, which throws while the process is still running.
        Assert.True(process.WaitForExit(20_000), "the check hung");
#pragma warning disable RS0030 // the process has exited: its output is complete
        return (process.ExitCode, stdout.Result + stderr);
#pragma warning restore RS0030
    }
}
