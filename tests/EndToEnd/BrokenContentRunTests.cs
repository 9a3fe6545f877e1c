// The real app on a copy of the content with one mistake in it, one row a case: it stops at once with one
// line that names the file, the object and the field, exit code 1, and no stack trace.
namespace EndToEnd;

public sealed class BrokenContentRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-e2e-content-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string?, string> Mistakes => new()
    {
        // A template that includes itself used to recurse until the stack overflowed.
        { "game/templates/Ball.json", "\"children\": [ { \"template\": \"game/templates/Ball.json\" },",
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: template: the template includes itself" },
        // A picture cut in half used to surface only when the window first drew it.
        { "sprites/ball/ball_red.png", null,
          "game/en/GameConfig.json: Lumivo.GameConfigSO.ballTemplate: bad template: game/templates/Ball.json: Ball: Engine.SpriteRenderer.sprite: bad asset: sprites/ball/ball_red.png: The PNG is cut short" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_content_stops_the_app_with_one_line(string file, string? childrenWith, string expected)
    {
        var content = Path.Combine(folder, "content");
        Copy(Path.Combine(AppRun.RepositoryRoot, "content"), content);
        var path = Path.Combine(content, file);
        if (childrenWith == null)
        {
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }
        else
        {
            var text = File.ReadAllText(path);
            int at = text.IndexOf("\"children\": [", StringComparison.Ordinal);
            File.WriteAllText(path, text[..at] + childrenWith + text[(at + "\"children\": [".Length)..]);
        }

        var result = new AppRun(folder, "unused-password").RunWith("--ContentRoot=" + content, "--scene", "Game", "--EmbeddedPortal:Enabled=false");

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}:\n{result.Output}");
        var errors = result.Output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("Content error: " + expected, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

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
