/*
 * Checks the analytics sink by writing events to a real file in a temporary folder and reading the
 * lines back as JSON. The cases cover the exact line format, a log whose last line was cut off,
 * and a path that cannot be written. The last test looks at which services the desktop installer
 * registers with the event log on and off. Every test gets its own folder, deleted in Dispose.
 */
using System.Text.Json;
using Engine;

namespace Engine.Platform.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-events-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_event_log_appends_one_json_line_per_event_with_parameters_in_order()
    {
        // The clock is an hour ahead of UTC on purpose: 05:06:07 at +01:00 must be logged as
        // 04:06:07Z.
        var time = new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.FromHours(1));
        // The "sub" folder does not exist yet, so the sink has to create it.
        var path = Path.Combine(folder, "sub", "events.jsonl");
        var sink = new EventLogAnalytics(path, () => time);

        sink.CustomEvent("LevelDone", [new("LevelId", 3), new("Comment", "ž \"quoted\"\n"), new("Version", "1.0.0")]);
        sink.CustomEvent("HomeOpen", []);

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal(["time", "name", "parameters"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2025-03-04T04:06:07.0000000Z", root.GetProperty("time").GetString());
        Assert.Equal("LevelDone", root.GetProperty("name").GetString());
        var parameters = root.GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal(["LevelId", "Comment", "Version"], parameters.Select(p => p.Name));
        // The integer must stay a JSON number and not become a string.
        Assert.Equal(JsonValueKind.Number, parameters[0].Value.ValueKind);
        Assert.Equal("ž \"quoted\"\n", parameters[1].Value.GetString());
        Assert.Contains("ž", lines[0], StringComparison.Ordinal);
        Assert.Equal("""{"time":"2025-03-04T04:06:07.0000000Z","name":"HomeOpen","parameters":{}}""", lines[1]);
    }

    [Fact]
    public void A_line_torn_by_a_killed_writer_costs_only_itself()
    {
        var path = Path.Combine(folder, "events.jsonl");
        // The second line stops in the middle with no newline, so the sink must break the line
        // before its first event.
        File.WriteAllText(path, "{\"time\":\"2025-03-04T04:06:07.0000000Z\",\"name\":\"Home\",\"parameters\":{}}\n{\"time\":\"2025-03-0");
        var sink = new EventLogAnalytics(path);

        sink.CustomEvent("LevelDone", [new("LevelId", 3)]);
        sink.CustomEvent("HomeOpen", []);

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        // Index 1 is the torn line, which would not parse. The other three must be whole, giving
        // four lines in all.
        Assert.Equal(["Home", "LevelDone", "HomeOpen"], new[] { lines[0], lines[2], lines[3] }.Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("name").GetString();
        }));
    }

    [Fact]
    public void An_unwritable_log_drops_events_with_one_warning()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // An ordinary file stands where the log's folder should be, so creating that folder
            // fails whatever rights the test runs with.
            var blocker = Path.Combine(folder, "file");
            File.WriteAllText(blocker, "not a folder");
            var sink = new EventLogAnalytics(Path.Combine(blocker, "events.jsonl"));

            sink.CustomEvent("A", []);
            sink.CustomEvent("B", []);

            Assert.Single(log.Messages, m => m.StartsWith("Analytics events cannot be written", StringComparison.Ordinal));
        }
        finally
        {
            // The log's sinks outlive the test, so the capture is taken out even when an assertion
            // fails.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Desktop_services_put_the_event_log_in_the_data_folder_or_switch_it_off()
    {
        var on = new PlatformServices();
        DesktopServices.Install(on, "Lumivo");
        var off = new PlatformServices();
        DesktopServices.Install(off, "Lumivo", analyticsEventLog: false);

        var log = Assert.IsType<EventLogAnalytics>(on.Get<IAnalytics>());
        // Going up two folders from the file leaves its last two parts, so the check does not
        // depend on where this machine keeps user data.
        Assert.Equal(Path.Combine("Lumivo", "events.jsonl"), Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(log.FilePath))!, log.FilePath));
        Assert.IsType<NullAnalytics>(off.Get<IAnalytics>());
        Assert.IsType<ProtectedCredentialStore>(on.Get<ICredentialStore>());
        Assert.IsType<FilePreferences>(on.Get<IPreferences>());
    }
}
