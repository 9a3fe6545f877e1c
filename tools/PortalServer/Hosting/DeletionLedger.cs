// The ledger of deleted accounts outside the database: one line per deletion, {"userId":5,"deletedAt":
// "2027-01-04T09:15:00.000Z"} and nothing else, appended and flushed before the command reports it done.
// A backup made before a deletion still holds the account; "restore" and every start apply the ledger
// again, so a restored or rolled-back database never brings a deleted account back.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PortalServer.Hosting;

internal static class DeletionLedger
{
    public const string FileName = "deleted-accounts.jsonl";

    public static void Append(string path, long userId, DateTimeOffset deletedAt)
    {
        var line = new JsonObject
        {
            ["userId"] = userId,
            ["deletedAt"] = deletedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
        }.ToJsonString() + "\n";
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFiles.FileMode;
        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(line));
        stream.Flush(flushToDisk: true);
    }

    /// <summary>The deletions recorded in the file (none when it does not exist); a line it cannot read stops with its number.</summary>
    public static IReadOnlyList<(long UserId, long DeletedAtMs)> Read(string path)
    {
        if (!File.Exists(path))
            return [];
        var list = new List<(long, long)>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Length == 0)
                continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var at = DateTimeOffset.Parse(doc.RootElement.GetProperty("deletedAt").GetString()!, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal);
                list.Add((doc.RootElement.GetProperty("userId").GetInt64(), at.ToUnixTimeMilliseconds()));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                // A line cut short by a crash mid-append is the last one; anything else is damage the operator must see.
                if (number == File.ReadLines(path).Count())
                    break;
                throw new InvalidOperationException($"The ledger of deleted accounts {path} has an unreadable line {number}: {e.Message}", e);
            }
        }
        return list;
    }
}
