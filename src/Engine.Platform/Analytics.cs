// Analytics: custom events with a name and ordered parameters, sent to a sink. The default sink is a local
// event log, one JSON object per line ({"time":..., "name":..., "parameters":{...}} with the parameters in
// the order given) in the user's data folder; a real analytics service plugs in behind the same interface.
// Sending never reports back to the caller: a sink that cannot write drops the event.
// The log is appended to, never rewritten, so it is not a DataFile (an atomic rewrite per event would copy
// the whole log each time): each event is one write of a whole line. A writer killed in the middle of one
// leaves a torn last line; the next run starts its first event on a new line, so only the torn one is lost.
using System.Text.Json;

namespace Engine.Platform;

/// <summary>Appends events to a JSON-lines file, one line per event, flushed as it is written.</summary>
public sealed class EventLogAnalytics : IAnalytics
{
    private readonly Func<DateTimeOffset> clock;
    private bool warned;
    private bool endChecked;

    public EventLogAnalytics(string path, Func<DateTimeOffset>? clock = null)
    {
        FilePath = path;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    /// <summary>events.jsonl under the user's data folder for this application (XDG_DATA_HOME or the local application data).</summary>
    public static string DefaultPath(string application)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(baseDir, application, "events.jsonl");
    }

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var line = Format(clock(), name, parameters);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            bool tornBefore = !endChecked && EndsMidLine();
            endChecked = true;
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(tornBefore ? [(byte)'\n', .. line] : line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
                Log.Warning($"Analytics events cannot be written to '{FilePath}' ({e.Message}); they are dropped.");
            warned = true;
        }
    }

    private bool EndsMidLine()
    {
        if (!File.Exists(FilePath))
            return false;
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0)
            return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    /// <summary>One event as a UTF-8 JSON line ending in a line feed.</summary>
    public static byte[] Format(DateTimeOffset time, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps the log readable (letters with diacritics as they are); it is never embedded in HTML.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("name", name);
            writer.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                writer.WritePropertyName(key);
                JsonSerializer.Serialize(writer, value, value?.GetType() ?? typeof(object));
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }
}
