// The README's quick start, followed as a reader would: its code blocks are read from README.md itself and
// run in order (the pack command in the repository, the project's commands and files in a new folder, the
// run command), against the local portal with the demo application and account the README's portal command
// makes. The program must sign in and save. The packs are checked for what a registry's page shows.
//
// The reader's home folder is a temporary one (the pack's feed and the portal's certificate live under it);
// a Directory.Build.props above the new project (not the README's) restores into a package folder of the
// test's own, reading the shared cache as a fallback, so the packs never enter the shared cache.
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Kit.Tests.Packages;

[CollectionDefinition(Name)]
public sealed class QuickStartCollection : ICollectionFixture<QuickStartPortal>
{
    public const string Name = "Quick start";
}

/// <summary>The portal as the README's portal command starts it: the built-in demo application, the demo account with the README's password.</summary>
public sealed class QuickStartPortal()
    : TestPortal("readme-portal-", Readme.BuiltInDemoUuid(), "demo", Readme.PortalPassword(), 424242);

internal static partial class Readme
{
    public static string Root { get; } = FindRoot();

    /// <summary>The fenced blocks of the kit's section, in order: language, tag (a role or a file name) and text.</summary>
    public static List<(string Language, string Tag, string Text)> KitBlocks()
    {
        var text = File.ReadAllText(Path.Combine(Root, "README.md"));
        int start = text.IndexOf("\n## The portal kit in another game", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no section on the portal kit");
        int end = text.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = end < 0 ? text[start..] : text[start..end];
        return Fence().Matches(section).Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value)).ToList();
    }

    public static string PortalPassword()
    {
        var portal = KitBlocks().Single(b => b.Tag == "portal").Text;
        var match = Regex.Match(portal, @"Portal__DemoUser__Password=(\S+)");
        Assert.True(match.Success, "the README's portal command sets no demo password");
        return match.Groups[1].Value;
    }

    public static string BuiltInDemoUuid() =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "tools", "PortalServer", "appsettings.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!
            ["Portal"]!["DemoApplication"]!["Uuid"]!;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumivo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository's root was not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^```(\w+)(?:[ \t]+(\S+))?[ \t]*\n(.*?)^```[ \t]*$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();
}

[Collection(QuickStartCollection.Name)]
public sealed class ReadmeQuickStartTests(QuickStartPortal portal) : IDisposable
{
    private static readonly string[] PackageIds = ["Lumivo.Engine", "Lumivo.Engine.Platform", "Vanteo.Kit"];

    private readonly string work = Directory.CreateTempSubdirectory("readme-quick-start-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_quick_start_run_from_its_packages_signs_in_and_saves()
    {
        var blocks = Readme.KitBlocks();
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        var project = Directory.CreateDirectory(Path.Combine(work, "HelloPortal")).FullName;
        var shared = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } cache
            ? cache
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        File.WriteAllText(Path.Combine(work, "Directory.Build.props"), $"""
            <Project>
              <PropertyGroup>
                <RestorePackagesPath>{Path.Combine(work, "packages")}</RestorePackagesPath>
                <RestoreFallbackFolders>{shared}</RestoreFallbackFolders>
              </PropertyGroup>
            </Project>
            """);
        // Where the README's portal command keeps its data, and so its certificate.
        Directory.CreateDirectory(Path.Combine(home, "lumivo-portal"));
        File.Copy(portal.Portal.CertificatePath, Path.Combine(home, "lumivo-portal", "portal-cert.pem"));

        var steps = blocks.Where(b => b.Tag is "pack" or "project" or "run" || b.Tag.Contains('.', StringComparison.Ordinal)).ToList();
        Assert.Equal("pack", steps[0].Tag);
        Assert.Equal("run", steps[^1].Tag);
        string? output = null;
        foreach (var (language, tag, text) in steps)
        {
            switch (tag)
            {
                case "pack":
                    // Built apart (the SDK's artifacts layout, set from the environment), so the pack neither restores
                    // nor rebuilds the repository's own Release outputs, which other tests run from.
                    await Shell(text, Readme.Root, home, shared, ("UseArtifactsOutput", "true"), ("ArtifactsPath", Path.Combine(work, "build")));
                    CheckPackages(Path.Combine(home, "lumivo-packages"));
                    break;
                case "project":
                    await Shell(text, project, home, shared);
                    break;
                case "run":
                    output = await Shell(text, project, home, shared);
                    break;
                default:
                    var path = Path.Combine(project, tag);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    if (tag.EndsWith(".csproj", StringComparison.Ordinal))
                    {
                        // A fragment that goes inside <Project>.
                        var csproj = File.ReadAllText(path);
                        File.WriteAllText(path, csproj.Replace("</Project>", text + "</Project>", StringComparison.Ordinal));
                    }
                    else
                    {
                        File.WriteAllText(path, text);
                    }
                    break;
            }
        }

        Assert.Contains("Signed in as demo.", output);
        Assert.Matches(@"Saved and read back \{""level"":3,""at"":""[0-9T:.\-Z]+""\}; the portal's time is \d{4}-", output);
        // The packages came from the pack, not from anywhere else.
        foreach (var id in PackageIds)
            Assert.True(Directory.Exists(Path.Combine(work, "packages", id.ToLowerInvariant(), "0.1.0-local")), $"{id} 0.1.0-local was not restored from the pack");
    }

    /// <summary>Each pack: a Release build at the pre-release version, with its icon, README, project and repository links.</summary>
    private static void CheckPackages(string feed)
    {
        foreach (var id in PackageIds)
        {
            var file = Path.Combine(feed, $"{id}.0.1.0-local.nupkg");
            Assert.True(File.Exists(file), $"no {Path.GetFileName(file)} in the feed: {string.Join(", ", Directory.GetFiles(feed).Select(Path.GetFileName))}");
            using var zip = ZipFile.OpenRead(file);
            var nuspecEntry = zip.Entries.Single(e => e.FullName.EndsWith(".nuspec", StringComparison.Ordinal));
            XNamespace ns = "http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd";
            XElement metadata;
            using (var stream = nuspecEntry.Open())
                metadata = XDocument.Load(stream).Root!.Element(ns + "metadata")!;
            var icon = metadata.Element(ns + "icon")?.Value;
            Assert.False(string.IsNullOrEmpty(icon), $"{id} has no icon");
            Assert.NotNull(zip.GetEntry(icon!));
            Assert.StartsWith("https://", metadata.Element(ns + "projectUrl")?.Value ?? "");
            var repository = metadata.Element(ns + "repository");
            Assert.StartsWith("https://", repository?.Attribute("url")?.Value ?? "");
            Assert.Matches("^[0-9a-f]{40}$", repository!.Attribute("commit")?.Value ?? "");

            var dll = zip.Entries.Single(e => e.FullName.StartsWith("lib/net10.0/", StringComparison.Ordinal) && e.FullName.EndsWith(".dll", StringComparison.Ordinal));
            using var copy = new MemoryStream();
            using (var stream = dll.Open())
                stream.CopyTo(copy);
            copy.Position = 0;
            Assert.Equal("Release", BuildConfiguration(copy));
        }
    }

    /// <summary>The configuration an assembly was built in, from its AssemblyConfiguration attribute.</summary>
    private static string? BuildConfiguration(Stream assembly)
    {
        using var pe = new PEReader(assembly);
        var reader = pe.GetMetadataReader();
        foreach (var handle in reader.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            if (attribute.Constructor.Kind != HandleKind.MemberReference)
                continue;
            var parent = reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent;
            if (parent.Kind != HandleKind.TypeReference || reader.GetString(reader.GetTypeReference((TypeReferenceHandle)parent).Name) != "AssemblyConfigurationAttribute")
                continue;
            var blob = reader.GetBlobReader(attribute.Value);
            blob.ReadUInt16();
            return blob.ReadSerializedString();
        }
        return null;
    }

    /// <summary>Runs a block with bash as the reader's shell would, with the reader's home; fails with its output when it fails.</summary>
    private async Task<string> Shell(string script, string directory, string home, string shared, params (string Name, string Value)[] more)
    {
        var start = new ProcessStartInfo("bash", ["-euo", "pipefail", "-c", script])
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // What the test host's own build set must not steer the reader's dotnet.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)
            || k.StartsWith("MSBUILD", StringComparison.Ordinal) || k is "DOTNET_HOST_PATH" or "VSTEST_HOST_DEBUG").ToList())
        {
            start.Environment.Remove(name);
        }
        start.Environment["HOME"] = home;
        start.Environment["NUGET_PACKAGES"] = shared;
        start.Environment["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME") is { Length: > 0 } cli
            ? cli : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["PORTAL_HOST"] = portal.Portal.Host;
        foreach (var (name, value) in more)
            start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        output.Append(await stdout).Append(await stderr);
        Assert.True(process.ExitCode == 0, $"this README block failed ({process.ExitCode}) in {directory}:\n{script}\n{output}");
        return output.ToString();
    }
}
