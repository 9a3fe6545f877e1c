// A persistent key-value store: a JSON file in the user's config folder, written atomically
// (temporary file, then rename) so a crash never leaves half a file. The temporary file carries the writer's
// process id; one left by a process that is gone (killed during a write) is removed when the store opens.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine;

public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private readonly string path;

    public FilePreferences(string path)
    {
        this.path = path;
        RemoveStaleTemporaryFiles();
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.Clone();
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection rather than overwrite what may be recoverable.
            var aside = path + ".corrupt";
            File.Copy(path, aside, overwrite: true);
            Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); a copy was kept as '{aside}'.");
        }
    }

    public string FilePath => path;

    /// <summary>The temporary file a process writes before it renames it over the store.</summary>
    private string TemporaryPath(int processId) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{processId.ToString(CultureInfo.InvariantCulture)}.tmp");

    // Only files whose writer has ended go: a live process (this one, or a second copy of the app) may be
    // in the middle of a write.
    private void RemoveStaleTemporaryFiles()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir))
            return;
        string prefix = $".{Path.GetFileName(path)}.";
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var id = Path.GetFileName(file)[prefix.Length..^".tmp".Length];
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || IsRunning(pid))
                continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start; the store itself is not affected.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The default file: preferences.json under the user's config folder for this application.</summary>
    public static string DefaultPath(string application)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(baseDir, application, "preferences.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public void SetString(string key, string value) => values[key] = JsonSerializer.SerializeToElement(value);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = JsonSerializer.SerializeToElement(value);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public void Save()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryPath(Environment.ProcessId);
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in values)
                {
                    writer.WritePropertyName(k);
                    v.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
