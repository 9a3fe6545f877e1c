// The real app on a copy of the content with one mistake in it, one row a case: it stops at once with one
// line that names the file and the object and field (or the byte) at fault, exit code 1, and no stack trace.
using System.Buffers.Binary;

namespace EndToEnd;

public sealed class BrokenContentRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-e2e-content-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        // A template that includes itself used to recurse until the stack overflowed.
        { "game/templates/Ball.json", "Game en", "children:{ \"template\": \"game/templates/Ball.json\" },",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: template: the template includes itself" },
        // A picture cut in half used to surface only when the window first drew it.
        { "sprites/ball/ball_red.png", "Game en", "cut",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: Engine.SpriteRenderer.sprite: bad asset: sprites/ball/ball_red.png: the PNG is cut short" },
        // A Czech table saved in the old Windows code page used to show replacement characters on the home scene.
        { "text/cs/family.json", "Home cs", "windows-1250",
          $"text/cs/family.json: not UTF-8 at byte offset {FirstNonAscii(Windows1250("text/cs/family.json"))} (0x" },
        // A scene the build list names but the content lacks used to go unnoticed until the game went there.
        { "project.json", "Game en", "build-list", "project.json: buildList[5]: the scene 'scenes/Gone.json' is not in the content" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_content_stops_the_app_with_one_line(string file, string sceneAndLanguage, string edit, string expected)
    {
        var content = Path.Combine(folder, "content");
        Copy(Path.Combine(AppRun.RepositoryRoot, "content"), content);
        var path = Path.Combine(content, file);
        const string children = "\"children\": [";
        switch (edit)
        {
            case "cut":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "windows-1250":
                File.WriteAllBytes(path, Windows1250(file));
                break;
            case "build-list":
                var project = File.ReadAllText(path);
                int list = project.IndexOf("\"buildList\": [", StringComparison.Ordinal) + "\"buildList\": [".Length;
                File.WriteAllText(path, project[..list] + project[list..].Insert(project[list..].IndexOf(']', StringComparison.Ordinal), ", \"scenes/Gone.json\""));
                break;
            default:
                var text = File.ReadAllText(path);
                int at = text.IndexOf(children, StringComparison.Ordinal);
                File.WriteAllText(path, text[..at] + children + edit["children:".Length..] + text[(at + children.Length)..]);
                break;
        }

        var (scene, language) = (sceneAndLanguage.Split(' ')[0], sceneAndLanguage.Split(' ')[1]);
        var result = new AppRun(folder, "unused-password").RunWith("--ContentRoot=" + content, "--scene", scene, "--Game:Language=" + language, "--EmbeddedPortal:Enabled=false");

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}:\n{result.Output}");
        var errors = result.Output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("Content error: " + expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

    public static TheoryData<string, uint, int, string> BadMedia => new()
    {
        // The start-up scene's jingle, its data chunk claiming far more than the file holds, whole or cut
        // short: the native decoder used to be handed it and the app died of a segmentation fault.
        { "sounds/jingle/jingle.wav", 0x7ffffff0, 0, "sounds/jingle/jingle.wav: the WAV data chunk claims 2147483632 bytes" },
        { "sounds/jingle/jingle.wav", 0x7ffffff0, 400, "sounds/jingle/jingle.wav: the WAV data chunk claims 2147483632 bytes" },
        { "sounds/jingle/jingle.wav", 0xfffffff0, 0, "sounds/jingle/jingle.wav: the WAV data chunk claims 4294967280 bytes" },
        { "sounds/jingle/jingle.wav", 0xfffffff0, 400, "sounds/jingle/jingle.wav: the WAV data chunk claims 4294967280 bytes" },
        // A picture of the jingle claiming 60000 × 60000 (its header's checksum made to match) used to end
        // in a stack trace at the first draw.
        { "sprites/jingle/logo_ray.png", 60000, 0, "sprites/jingle/logo_ray.png: the PNG is 60000 × 60000 pixels" },
    };

    [Theory]
    [MemberData(nameof(BadMedia))]
    public void A_bad_sound_or_picture_in_the_start_up_scene_is_a_content_error(string file, uint claim, int cutTo, string expected)
    {
        var content = Path.Combine(folder, "content");
        Copy(Path.Combine(AppRun.RepositoryRoot, "content"), content);
        var path = Path.Combine(content, file);
        var bytes = File.ReadAllBytes(path);
        if (file.EndsWith(".wav", StringComparison.Ordinal))
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(WavDataSizeOffset(bytes)), claim);
        }
        else
        {
            // IHDR: width and height at 16 and 20, its checksum over type and body at 29.
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), claim);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), claim);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), PngCrc(bytes.AsSpan(12, 17)));
        }
        File.WriteAllBytes(path, cutTo > 0 ? bytes[..cutTo] : bytes);

        var result = new AppRun(folder, "unused-password").RunWith("--ContentRoot=" + content, "--EmbeddedPortal:Enabled=false");

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}:\n{result.Output}");
        var line = Assert.Single(result.Output.Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.Contains("Content error: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

    private static int WavDataSizeOffset(byte[] wav)
    {
        for (int at = 12; at + 8 <= wav.Length; at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(at + 4)))
        {
            if (wav.AsSpan(at, 4).SequenceEqual("data"u8))
                return at + 4;
        }
        throw new InvalidOperationException("The WAV has no data chunk.");
    }

    private static uint PngCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    private static byte[] Windows1250(string file)
    {
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        return System.Text.Encoding.GetEncoding(1250).GetBytes(File.ReadAllText(Path.Combine(AppRun.RepositoryRoot, "content", file)));
    }

    private static int FirstNonAscii(byte[] bytes) => Array.FindIndex(bytes, b => b >= 0x80);

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
