// A persistent key-value store: a JSON file in the user's config folder, written atomically through
// DataFile, so a crash never leaves half a file and a killed writer's temporary file goes at the next opening.
using System.Text.Json;

namespace Engine;

public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly DataFile file;

    public FilePreferences(string path)
    {
        this.path = path;
        file = new DataFile(path);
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

    public void Save() => file.Write(stream =>
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (k, v) in values)
        {
            writer.WritePropertyName(k);
            v.WriteTo(writer);
        }
        writer.WriteEndObject();
    });
}
