// The opt-in settings of KitClient as a game reads them from its configuration.
using Vanteo;

namespace Kit.Tests.Client;

/// <summary>
/// Checks how KitClientOptions.Read turns text settings into typed ones. Each test hands Read a
/// lookup from key to text, so no real configuration is needed and a setting that is not there is
/// simply a null.
/// </summary>
public sealed class KitClientOptionsTests
{
    [Fact]
    public void Nothing_set_turns_every_addition_off()
    {
        // A null from the lookup means the key is not set, which must read as the default and not
        // as an error.
        var options = KitClientOptions.Read(_ => null);
        Assert.Equal((false, false, 0), (options.HealSession, options.OfflineSaves, options.ReadRetries));
    }

    [Fact]
    public void The_settings_turn_the_additions_on()
    {
        // The two flags are spelled "true" and "True" on purpose: both spellings must be accepted.
        var values = new Dictionary<string, string>
        {
            [KitClientOptions.HealSessionKey] = "true",
            [KitClientOptions.OfflineSavesKey] = "True",
            [KitClientOptions.OfflineSaveFolderKey] = "/tmp/saves",
            [KitClientOptions.ReadRetriesKey] = "4",
            [KitClientOptions.ReadRetryFirstDelayKey] = "0.25",
            [KitClientOptions.ReadRetryMaxDelayKey] = "2",
        };
        var options = KitClientOptions.Read(k => values.GetValueOrDefault(k));
        Assert.True(options.HealSession && options.OfflineSaves);
        Assert.Equal("/tmp/saves", options.QueueFolder);
        // Delays are written in seconds with a decimal point, so "0.25" becomes a TimeSpan of 0.25
        // s.
        Assert.Equal((4, 0.25, 2.0), (options.ReadRetries, options.ReadRetryFirstDelay.TotalSeconds, options.ReadRetryMaxDelay.TotalSeconds));
    }

    [Theory]
    [InlineData(KitClientOptions.HealSessionKey, "yes")]
    [InlineData(KitClientOptions.ReadRetriesKey, "-1")]
    [InlineData(KitClientOptions.ReadRetriesKey, "many")]
    [InlineData(KitClientOptions.ReadRetryMaxDelayKey, "1e9")]
    public void A_value_of_the_wrong_kind_is_named_in_the_error(string key, string value)
    {
        // Only the tested key has a value, so the error can come from no other setting, and its
        // message must name that key.
        var e = Assert.Throws<InvalidOperationException>(() => KitClientOptions.Read(k => k == key ? value : null));
        Assert.Contains(key, e.Message);
    }
}

/// <summary>
/// Covers what the queue does with a file already in its folder. Creating a client with
/// OfflineSaves on opens the queue and reads that file, so each test writes the file first.
/// </summary>
public sealed class OfflineQueueFileTests
{
    [Fact]
    public void An_unreadable_queue_file_is_kept_aside_and_the_game_starts_with_an_empty_queue()
    {
        var folder = Directory.CreateTempSubdirectory("kit-queue-file-").FullName;
        try
        {
            var path = Path.Combine(folder, OfflineQueue.FileName);
            // The JSON breaks off inside its first entry, so no part of it parses as a whole
            // document.
            File.WriteAllText(path, "[{\"Id\": 1, \"Kind\": \"state\", trunc");

            var queue = new KitClient(new KitClientOptions { OfflineSaves = true, OfflineSaveFolder = folder }).OfflineSaves!;

            Assert.Equal(0, queue.Count);
            Assert.False(File.Exists(path));
            // The bad file is renamed with a suffix and its text kept, so the saves in it can
            // still be looked at.
            var aside = Assert.Single(Directory.GetFiles(folder, OfflineQueue.FileName + ".unreadable-*"));
            Assert.StartsWith("[{\"Id\": 1", File.ReadAllText(aside));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_queue_of_the_first_layout_is_read_and_the_file_written_anew_carries_its_version()
    {
        var folder = Directory.CreateTempSubdirectory("kit-queue-file-").FullName;
        try
        {
            var path = Path.Combine(folder, OfflineQueue.FileName);
            // The first layout is a bare array of saves; the current one is an object with
            // "version" and "saves", as the checks after Persist show.
            File.WriteAllText(path, """
                [{"Id": 4, "Kind": "state", "User": "demo", "SlotNumber": 2, "MetaData": "level 3",
                  "States": [{"Name": "progress", "State": "{}"}], "Score": 0, "Uncertain": true}]
                """);

            var queue = new KitClient(new KitClientOptions { OfflineSaves = true, OfflineSaveFolder = folder }).OfflineSaves!;

            var entry = Assert.Single(queue.Entries);
            Assert.Equal((4L, "demo", 2, "level 3", true), (entry.Id, entry.User, entry.SlotNumber, entry.MetaData, entry.Uncertain));
            Assert.Equal(new OfflineQueue.Record("progress", "{}"), Assert.Single(entry.States!));

            queue.Persist();
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(OfflineQueue.FileVersion, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(4, doc.RootElement.GetProperty("saves")[0].GetProperty("Id").GetInt32());
            // A second client on the folder proves that the rewritten file can be read back, not
            // only that it looks right.
            var reopened = new KitClient(new KitClientOptions { OfflineSaves = true, OfflineSaveFolder = folder }).OfflineSaves!;
            Assert.Equal("level 3", Assert.Single(reopened.Entries).MetaData);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
