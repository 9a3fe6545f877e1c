/*
 * Builds a temporary project on disk for tests that load real content. The constructor writes
 * project.json, Write adds files and returns the same object for chaining, Host opens the folder,
 * and Dispose deletes it.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A throw-away content folder with a project file and whatever files a test writes into it.</summary>
internal sealed class TestContent : IDisposable
{
    public TestContent(params string[] buildList)
    {
        // The Guid keeps tests running side by side out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "lumivo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var scenes = string.Join(", ", buildList.Select(s => $"\"{s}\""));
        // "Balls" sits at index 8, so its layer mask is 1 << 8.
        Write("project.json", $$"""
            {
              "buildList": [{{scenes}}],
              "tags": ["Untagged", "MainCamera", "Marked"],
              "layers": ["Default", "", "", "", "", "", "", "", "Balls", "", "", "", "", "", "", "",
                         "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", ""],
            }
            """);
    }

    public string Root { get; }

    public TestContent Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        // Lets a path such as "text/cs/kit.json" bring its own subfolders.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public HeadlessHost Host() => new(Root);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
