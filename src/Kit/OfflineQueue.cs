// Saves that wait for the portal: SaveAppState and SaveRank calls made through KitClient that ended in
// NETWORK_ERROR, kept in one JSON file in the game's data folder and sent, oldest first, when the portal answers
// again. The file holds save payloads and the user's name, never a password or token: a queued save goes out
// with the client's token of the moment, and only while the user who made it is signed in.
//
// Rules:
//   - a save is always tried at once, and its task completes with that try's answer; one that ends in
//     NETWORK_ERROR joins the end of the queue;
//   - a state save to a slot replaces every older waiting state save to that slot, whether it joins the queue
//     or reaches the portal (the newest wins); one to a slot whose waiting save is on its way goes after it;
//   - the file is rewritten whole, atomically (Engine.DataFile), before every send and after every answer, so
//     a kill at any moment leaves the old or the new queue, and a killed writer's temporary file goes when the
//     queue next opens;
//   - a save sent without an answer (a dropped connection, a kill) is "uncertain": before it is sent again
//     the portal is asked whether it arrived, and it is dropped if it did. A state save is checked by loading
//     the slot's metadata and states back; a score by the ranking (the portal keeps each slot's best score,
//     so a score it holds already, or a better one, is not sent again). A score outside the ranking's top
//     entries cannot be seen and is sent again, which the portal's best-score rule makes harmless;
//   - a save the portal refuses with a live token (a slot out of range, say) is dropped with a warning; one
//     refused because the token is dead, or met by a server fault, waits for a later try;
//   - while saves wait it is tried again every OfflineProbeInterval; any answer to a call made through
//     KitClient starts sending at once. Hub listeners hear every send's answer; Delivered names each save
//     that reached the portal.
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo;

/// <summary>The offline saves of a <see cref="KitClient"/> (see <see cref="KitClientOptions.OfflineSaves"/>).</summary>
public sealed class OfflineQueue
{
    /// <summary>The queue's file name in its folder.</summary>
    public const string FileName = "kit-offline-saves.json";

    /// <summary>The newest layout of the file the queue reads, and the one it writes.</summary>
    internal const int FileVersion = 1;

    private readonly KitClient kit;
    private readonly DataFile file;
    private readonly List<Entry> entries;
    private long nextId;
    private Entry? inFlight;
    private Task inFlightDone = Task.CompletedTask;

    // State saves sent straight to the portal and not yet answered, per user and slot: the queue holds back
    // a waiting save to such a slot so that the two cannot arrive in the wrong order.
    private readonly Dictionary<(string User, int Slot), int> direct = new();
    private bool flushing;
    private bool probing;

    internal OfflineQueue(KitClient kit, string folder)
    {
        this.kit = kit;
        FilePath = Path.Combine(folder, FileName);
        file = new DataFile(FilePath);
        entries = file.Load("the offline saves", Parse, static () => new List<Entry>());
        foreach (var e in entries)
            nextId = Math.Max(nextId, e.Id);
    }

    /// <summary>Where the queue is kept.</summary>
    public string FilePath { get; }

    /// <summary>How many saves wait, for every user.</summary>
    public int Count => entries.Count;

    /// <summary>A copy of the waiting saves, oldest first.</summary>
    public IReadOnlyList<Entry> Entries => entries.ToArray();

    /// <summary>A waiting save reached the portal (sent and acknowledged, or found there).</summary>
    public event Action<Entry>? Delivered;

    /// <summary>Sends the waiting saves of the signed-in user now; completes when the queue stops (empty, or the portal stopped answering).</summary>
    public Task FlushAsync()
    {
        using var inWorld = GameSynchronizationContext.EnterCurrent();
        return Flush();
    }

    /// <summary>One waiting save, as it is kept on disk.</summary>
    public sealed class Entry
    {
        public long Id { get; set; }

        /// <summary>"state" or "rank".</summary>
        public string Kind { get; set; } = StateKind;

        /// <summary>The portal user who made the save.</summary>
        public string User { get; set; } = string.Empty;

        public int SlotNumber { get; set; }

        public string? MetaData { get; set; }

        public List<Record>? States { get; set; }

        public int Score { get; set; }

        /// <summary>Sent at least once without an answer: the portal may already have it.</summary>
        public bool Uncertain { get; set; }
    }

    /// <summary>One named state text of a state save.</summary>
    public sealed record Record(string? Name, string? State);

    internal const string StateKind = "state";
    internal const string RankKind = "rank";

    internal async Task<AppState_SaveAppStateEvent.Response> SaveState(int slot, string metaData, List<StateData> records, string? token,
        CancellationToken cancellation)
    {
        var entry = new Entry
        {
            Kind = StateKind,
            User = RestAPI.Credentials.user,
            SlotNumber = slot,
            MetaData = metaData,
            States = records.ConvertAll(r => new Record(r.name, r.state)),
        };
        // The slot's waiting save is on its way: this newer one must land after it.
        while (inFlight is { } sending && SameSlot(sending, entry))
            await inFlightDone;
        var key = (entry.User, slot);
        direct[key] = direct.GetValueOrDefault(key) + 1;
        AppState_SaveAppStateEvent.Response response;
        try
        {
            response = await kit.AppState.SaveStateNow(slot, metaData, records, token, cancellation);
        }
        finally
        {
            if (--direct[key] == 0)
                direct.Remove(key);
        }
        if (response.eventStatus == AppState_SaveAppStateEvent.Status.NETWORK_ERROR)
            Keep(entry);
        else if (response.eventStatus == AppState_SaveAppStateEvent.Status.OK && Supersede(entry) > 0)
            Persist();
        Answered(new KitClient.Outcome(ApiService.ResultOf(response.eventStatus), response.code));
        return response;
    }

    internal async Task<Ranking_SaveRankEvent.Response> SaveRank(int slot, int score, string? token, CancellationToken cancellation)
    {
        var response = await kit.Ranking.SaveRankNow(slot, score, token, cancellation);
        if (response.eventStatus == Ranking_SaveRankEvent.Status.NETWORK_ERROR)
            Keep(new Entry { Kind = RankKind, User = RestAPI.Credentials.user, SlotNumber = slot, Score = score });
        Answered(new KitClient.Outcome(ApiService.ResultOf(response.eventStatus), response.code));
        return response;
    }

    private void Answered(KitClient.Outcome outcome)
    {
        if (outcome.Answered)
            PortalAnswered();
    }

    /// <summary>The portal answered a call: send what waits.</summary>
    internal void PortalAnswered()
    {
        if (!flushing && Waiting(RestAPI.Credentials.user))
        {
            using var inWorld = GameSynchronizationContext.EnterCurrent();
            _ = Flush();
        }
    }

    private bool Waiting(string user) => entries.Exists(e => e.User == user);

    private static bool SameSlot(Entry a, Entry b) =>
        a.Kind == StateKind && b.Kind == StateKind && a.User == b.User && a.SlotNumber == b.SlotNumber;

    /// <summary>Drops the waiting state saves a newer one to the same slot replaces (not one on its way); how many.</summary>
    private int Supersede(Entry newer)
    {
        if (newer.Kind != StateKind)
            return 0;
        return entries.RemoveAll(old => old != inFlight && SameSlot(old, newer));
    }

    private void Keep(Entry entry)
    {
        entry.Id = ++nextId;
        // It was sent without an answer: the portal may have it.
        entry.Uncertain = true;
        Supersede(entry);
        entries.Add(entry);
        Persist();
        Log.Info($"A {entry.Kind} save for slot {entry.SlotNumber} waits for the portal ({entries.Count} waiting).");
        StartProbe();
    }

    private async Task Flush()
    {
        if (flushing)
            return;
        flushing = true;
        try
        {
            while (Next() is { } entry)
            {
                if (entry.Kind == StateKind && direct.ContainsKey((entry.User, entry.SlotNumber)))
                    return;
                if (entry.Uncertain)
                {
                    var arrived = await Arrived(entry);
                    if (arrived == null)
                        return;
                    if (arrived == true)
                    {
                        Log.Info($"A waiting {entry.Kind} save for slot {entry.SlotNumber} had already reached the portal.");
                        Remove(entry);
                        Delivered?.Invoke(entry);
                        continue;
                    }
                }
                if (!await Send(entry))
                    return;
            }
        }
        catch (InvalidOperationException e)
        {
            // The kit went away or refuses calls; the saves stay on disk for the next run.
            Log.Warning("The waiting saves stay queued: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The offline save queue could not be written ({e.Message}); sending stops until the next try.");
        }
        finally
        {
            flushing = false;
            inFlight = null;
        }
    }

    private Entry? Next()
    {
        if (!RestAPI.UserLogged && RestAPI.Credentials.user.Length > 0)
            return null;
        var user = RestAPI.Credentials.user;
        return entries.Find(e => e.User == user);
    }

    /// <summary>Sends one save; true to go on with the next one.</summary>
    private async Task<bool> Send(Entry entry)
    {
        var done = new TaskCompletionSource();
        inFlight = entry;
        inFlightDone = done.Task;
        KitClient.Outcome outcome;
        try
        {
            entry.Uncertain = true;
            Persist();
            if (entry.Kind == StateKind)
            {
                var records = (entry.States ?? new List<Record>()).ConvertAll(r => new StateData { name = r.Name, state = r.State });
                var r = await kit.AppState.SaveStateNow(entry.SlotNumber, entry.MetaData ?? string.Empty, records, null, CancellationToken.None);
                outcome = new KitClient.Outcome(ApiService.ResultOf(r.eventStatus), r.code);
            }
            else
            {
                var r = await kit.Ranking.SaveRankNow(entry.SlotNumber, entry.Score, null, CancellationToken.None);
                outcome = new KitClient.Outcome(ApiService.ResultOf(r.eventStatus), r.code);
            }
        }
        finally
        {
            inFlight = null;
            done.TrySetResult();
        }

        if (outcome.Ok)
        {
            Remove(entry);
            Delivered?.Invoke(entry);
            return true;
        }
        if (!outcome.Refused)
        {
            // No answer, or a server fault (which may have come after the save): it stays uncertain and is
            // tried again later.
            StartProbe();
            return false;
        }
        if (await KitClient.TokenIsDead(RestAPI.Token, CancellationToken.None))
        {
            // Refused for a dead token: the portal did not take it; it goes after the next sign-in.
            entry.Uncertain = false;
            Persist();
            StartProbe();
            return false;
        }
        Log.Warning($"The portal refused a waiting {entry.Kind} save for slot {entry.SlotNumber}; it is dropped.");
        Remove(entry);
        return true;
    }

    /// <summary>Whether an uncertain save is already on the portal; null when the portal cannot tell now.</summary>
    private async Task<bool?> Arrived(Entry entry)
    {
        var token = RestAPI.Token;
        if (entry.Kind == StateKind)
        {
            var slots = await kit.AppState.GetAppStatesAsync(token);
            if (!slots.eventStatus.Equals(AppState_GetAppStatesEvent.Status.OK))
                return await Unknown(slots.eventStatus == AppState_GetAppStatesEvent.Status.ERROR);
            var slot = slots.slots?.Find(s => s.slotNumber == entry.SlotNumber);
            if (slot == null || slot.metadata != entry.MetaData)
                return false;
            foreach (var record in entry.States ?? new List<Record>())
            {
                var loaded = await kit.AppState.LoadAppStateAsync(entry.SlotNumber, record.Name ?? string.Empty, token);
                if (loaded.eventStatus == AppState_LoadAppStateEvent.Status.ERROR)
                    return await Unknown(true);
                if (loaded.eventStatus != AppState_LoadAppStateEvent.Status.OK)
                    return null;
                if (loaded.state != record.State)
                    return false;
            }
            return true;
        }

        var config = await kit.AppConfig.GetAppConfigAsync(token);
        if (config.eventStatus != AppConfig_GetAppConfigEvent.Status.OK)
            return await Unknown(config.eventStatus == AppConfig_GetAppConfigEvent.Status.ERROR);
        var ranking = await KitClient.Once<RankingEntries>(
            static (t, sink) => KitClient.Service(RestAPI.rankingService).GetRankingEntries(t, sink), token, CancellationToken.None);
        if (ranking.Entries == null)
            return await Unknown(ranking.Response.eventStatus == Ranking_GetRankingEvent.Status.ERROR);
        return ranking.Entries.Exists(e => e.nick == config.playerName && e.slotNumber == entry.SlotNumber && e.score >= entry.Score);
    }

    /// <summary>A check answered ERROR (refused) or gave no answer: with a live token a refusal means "not there".</summary>
    private static async Task<bool?> Unknown(bool refused)
    {
        if (!refused)
            return null;
        return await KitClient.TokenIsDead(RestAPI.Token, CancellationToken.None) ? null : false;
    }

    private void Remove(Entry entry)
    {
        entries.Remove(entry);
        Persist();
    }

    /// <summary>Asks the portal again every probe interval while saves wait and nothing is being sent.</summary>
    private void StartProbe()
    {
        if (!probing)
        {
            using var inWorld = GameSynchronizationContext.EnterCurrent();
            _ = Probe();
        }
    }

    private async Task Probe()
    {
        probing = true;
        try
        {
            while (entries.Count > 0)
            {
                await KitClient.Delay(kit.Options.OfflineProbeInterval, CancellationToken.None);
                if (!flushing && Next() != null)
                    await Flush();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
            // The kit's object went away; the saves stay on disk for the next run.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The offline save queue could not be written ({e.Message}); the saves in memory go when the portal answers a call.");
        }
        finally
        {
            probing = false;
        }
    }

    internal void Persist() => file.Write(stream =>
        JsonSerializer.Serialize(stream, new QueueFile { Version = FileVersion, Saves = entries }, OfflineQueueJson.Default.QueueFile));

    /// <summary>The queue file: { "version": 1, "saves": [...] }, or the saves alone as the first layout wrote them.</summary>
    private static List<Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Array)
            return root.Deserialize(OfflineQueueJson.Default.ListEntry) ?? new List<Entry>();
        DataFile.ReadVersion(root, FileVersion, "the offline saves");
        return root.Deserialize(OfflineQueueJson.Default.QueueFile)?.Saves ?? new List<Entry>();
    }

    internal sealed class QueueFile
    {
        [JsonPropertyName("version")]
        public int Version { get; set; }

        [JsonPropertyName("saves")]
        public List<Entry> Saves { get; set; } = new();
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(OfflineQueue.QueueFile))]
[JsonSerializable(typeof(List<OfflineQueue.Entry>))]
internal sealed partial class OfflineQueueJson : JsonSerializerContext;

/// <summary>A GetRanking answer with its entries (null unless OK).</summary>
internal sealed record RankingEntries(Ranking_GetRankingEvent.Response Response, List<Ranking_GetRankingEntries.Entry>? Entries);
