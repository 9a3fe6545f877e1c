// A persistent key-value store: a JSON file in the user's config folder, written atomically through
// DataFile, so a crash never leaves half a file and a killed writer's temporary file goes at the next opening.
// The file is { "version": 1, "values": { key: value, ... } }; a file of the first layout (the values alone,
// without a version) is read as it was, and the next save writes the new one. A file that cannot be read is
// set aside with a warning (DataFile.Load) and the store starts empty.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Platform;

public sealed class FilePreferences : IPreferences
{
    /// <summary>The newest layout of the file this store reads, and the one it writes.</summary>
    public const int FileVersion = 1;

    private readonly Dictionary<string, JsonElement> values;
    private readonly string path;
    private readonly DataFile file;

    public FilePreferences(string path)
    {
        this.path = path;
        file = new DataFile(path);
        values = file.Load("the preferences", Parse, static () => new Dictionary<string, JsonElement>(StringComparer.Ordinal));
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

    public void SetString(string key, string value) => values[key] = JsonSerializer.SerializeToElement(value, PreferencesJson.Default.String);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = JsonSerializer.SerializeToElement(value, PreferencesJson.Default.Int32);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public void Save() => file.Write(stream =>
        JsonSerializer.Serialize(stream, new PreferencesFile { Version = FileVersion, Values = values }, PreferencesJson.Default.PreferencesFile));

    private static Dictionary<string, JsonElement> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var source = root;
        if (DataFile.ReadVersion(root, FileVersion, "the preferences", unversioned: 0) > 0)
        {
            if (!root.TryGetProperty("values", out source) || source.ValueKind != JsonValueKind.Object)
                throw new DataFormatException("the preferences have no \"values\" object");
        }
        foreach (var p in source.EnumerateObject())
            read[p.Name] = p.Value.Clone();
        return read;
    }
}

internal sealed class PreferencesFile
{
    public int Version { get; set; }

    public Dictionary<string, JsonElement> Values { get; set; } = new(StringComparer.Ordinal);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PreferencesFile))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
