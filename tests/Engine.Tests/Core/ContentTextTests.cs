// Content text is UTF-8: a file in another encoding (a Czech table saved as windows-1250) or with a broken
// byte sequence stops with its file and the byte offset, whatever kind of content it is; a build list that
// names a scene the content lacks stops at start-up.
using System.Text;
using Engine.Content;

namespace Engine.Tests.Core;

public sealed class ContentTextTests : IDisposable
{
    // "č" in windows-1250; in UTF-8 a byte of this form must be followed by two continuation bytes.
    private const byte Windows1250Ch = 0xE8;

    private readonly TestContent content = new("scenes/Main.json");

    public ContentTextTests()
    {
        content
            .Write("scenes/Main.json", """{ "objects": [ { "name": "Stage" } ] }""")
            .Write("text/cs/family.json", """{ "home.play": "Hrát" }""")
            .Write("sprites/keep.txt", "");
        File.WriteAllBytes(Path.Combine(content.Root, "sprites", "s.png"), Engine.Rendering.Png.Encode(new byte[4 * 4 * 4], 4, 4));
    }

    public void Dispose() => content.Dispose();

    public static TheoryData<string, string> Kinds => new()
    {
        { "text/cs/family.json", """{ "home.parents": "Pro rodi@e" }""" },
        { "scenes/Main.json", """{ "objects": [ { "name": "Ku@" } ] }""" },
        { "project.json", """{ "buildList": ["scenes/Main.json"], "screen": { "title": "Písmenka@" } }""" },
        { "templates/t.json", """{ "template": { "name": "Mí@" } }""" },
        { "notes/n.json", """{ "type": "Engine.Tests.Core.NoteAsset", "text": "ryb@ka" }""" },
        { "anim/a.json", """{ "length": 1, "name": "Sko@" }""" },
        { "anim/c.json", """{ "type": "Engine.AnimatorController", "name": "Ko@" }""" },
        { "sprites/s.sheet.json", """{ "frames": { "ko@": { "rect": [0, 0, 4, 4] } } }""" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_content_file_saved_as_windows_1250_stops_with_its_file_and_byte_offset(string file, string json)
    {
        int at = Encoding.UTF8.GetByteCount(json[..json.IndexOf('@', StringComparison.Ordinal)]);
        var bytes = Encoding.UTF8.GetBytes(json);
        bytes[at] = Windows1250Ch;
        content.Write(file, "");
        File.WriteAllBytes(Path.Combine(content.Root, file), bytes);

        var e = Assert.Throws<ContentException>(() =>
        {
            using var host = content.Host();
            Load(host, file);
        });

        // A sheet's error comes inside the error of the picture it describes.
        Assert.EndsWith($"{file}: not UTF-8 at byte offset {at} (0xE8); content text is saved as UTF-8", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("80")]          // a continuation byte with nothing before it
    [InlineData("C3")]          // a lead byte whose continuation is missing (the closing quote follows)
    [InlineData("C0AF")]        // an overlong form of "/"
    [InlineData("EDA080")]      // a UTF-16 surrogate written as UTF-8
    [InlineData("F4908080")]    // beyond U+10FFFF
    [InlineData("FF")]
    public void Every_kind_of_broken_byte_sequence_in_a_text_table_is_found_at_its_offset(string hex)
    {
        var before = Encoding.UTF8.GetBytes("""{ "home.play": "Hrát """);
        var bytes = before.Concat(Convert.FromHexString(hex)).Concat("\" }"u8.ToArray()).ToArray();
        File.WriteAllBytes(Path.Combine(content.Root, "text/cs/family.json"), bytes);

        var e = Assert.Throws<ContentException>(() => TextTable.Load(content.Root, "cs"));

        Assert.Equal("text/cs/family.json", e.File);
        Assert.Equal($"not UTF-8 at byte offset {before.Length} (0x{hex[..2]}); content text is saved as UTF-8", e.Problem);
    }

    [Fact]
    public void A_table_in_utf_8_with_a_byte_order_mark_reads_as_written()
    {
        File.WriteAllBytes(Path.Combine(content.Root, "text/cs/family.json"),
            Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{ "home.parents": "Pro rodiče 😀" }""")).ToArray());

        Assert.Equal("Pro rodiče 😀", TextTable.Load(content.Root, "cs")["home.parents"]);
    }

    [Fact]
    public void A_build_list_that_names_a_missing_scene_stops_at_start_up()
    {
        using var missing = new TestContent("scenes/Main.json", "scenes/Level.json", "scenes/Gone.json");
        missing.Write("scenes/Main.json", """{ "objects": [] }""").Write("scenes/Level.json", """{ "objects": [] }""");

        var e = Assert.Throws<ContentException>(() => missing.Host().Dispose());

        Assert.Equal("project.json: buildList[2]: the scene 'scenes/Gone.json' is not in the content", e.Message);
    }

    private static void Load(Engine.Hosting.HeadlessHost host, string file)
    {
        switch (file)
        {
            case "text/cs/family.json":
                TextTable.Load(host.ContentFolder, "cs");
                break;
            case "scenes/Main.json":
                host.LoadScene(0);
                break;
            case "templates/t.json":
                host.World.Assets.Load<Template>(file);
                break;
            case "notes/n.json":
                host.World.Assets.Load<NoteAsset>(file);
                break;
            case "anim/a.json":
                host.World.Assets.Load<AnimationClip>(file);
                break;
            case "anim/c.json":
                host.World.Assets.Load<AnimatorController>(file);
                break;
            case "sprites/s.sheet.json":
                host.World.Assets.Load<Sprite>("sprites/s.png#ko");
                break;
        }
    }
}
