/*
 * Takes the first candidate folder that holds the marker file. When none does, it still returns
 * the path beside the program, unchecked, so a caller can receive a folder that does not exist.
 */
namespace Engine.Content;

/// <summary>Finds the content folder: a setting, beside the program, or up the tree from it (development).</summary>
public static class ContentRoot
{
    public const string MarkerFile = "project.json";

    public static string Find()
    {
        var env = Environment.GetEnvironmentVariable("LUMIVO_CONTENT");
        // A folder named by the variable but lacking the marker is passed over without an error.
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, MarkerFile)))
            return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, MarkerFile)))
                    return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
