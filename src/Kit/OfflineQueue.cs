// Saves that wait for the portal: SaveAppState and SaveRank calls made through KitClient that ended without
// an answer or with a server fault (NETWORK_ERROR, or HTTP 5xx, 408, 429), kept in one JSON file in the game's
// data folder and sent, oldest first, when the portal answers again. The file holds save payloads and the
// user's name, never a password or token: a queued save goes out with the client's token of the moment, and
// only while the user who made it is signed in.
//
// One file may serve several clients: every KitClient of a process that names the same folder gets the same
// queue, and other processes (a second copy of the game) share the file through a lock file beside it
// (an OS lock, released by the system when its holder dies). Every step that reads or changes the queue
// holds the lock and reads the file afresh first; a state save holds it from before it is sent until its
// answer is in, and so does the sending of a waiting save, so no two of them cross on the way to one slot.
//
// Rules:
//   - a save is always tried, once the save before it in this folder has its answer, and its task completes
//     with that try's answer; one that ends in NETWORK_ERROR, 5xx, 408 or 429 joins the end of the queue
//     (another 4xx says the save itself is wrong: it is not kept);
//   - a state save to a slot replaces every older waiting state save to that slot, whether it joins the queue
//     or reaches the portal (the newest wins). While it is sent it is in the file too, so a process killed
//     after the portal took it leaves the newer save behind, never the older one alone;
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

    /// <summary>The lock file beside the queue that processes sharing the folder take in turn.</summary>
    public const string LockFileName = FileName + ".lock";

    /// <summary>The newest layout of the file the queue reads, and the one it writes.</summary>
    internal const int FileVersion = 1;

    // How long a step waits for another process to let go of the lock: one send and its check take a few
    // request time-outs at most; a holder stuck longer than this is treated as a disk that refuses.
    private static readonly TimeSpan lockPatience = TimeSpan.FromSeconds(60);

    // The queues of this process by file, so that every client naming a folder shares one.
    private static readonly Dictionary<string, OfflineQueue> open =
        new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    private readonly KitClient kit;
    private readonly DataFile file;
    private readonly string lockPath;

    // One step at a time in this process; the lock file orders it with other processes.
    private readonly SemaphoreSlim turn = new(1, 1);
    private List<Entry> entries;
    private long nextId;
    private (DateTime Written, long Length) seen;

    // The state save being sent straight to the portal: in the file meanwhile, but not a waiting save.
    private long directId;
    private Held? holding;
    private bool flushing;
    private bool probing;

    private OfflineQueue(KitClient kit, string path)
    {
        this.kit = kit;
        FilePath = path;
        lockPath = Path.Combine(Path.GetDirectoryName(path)!, LockFileName);
        file = new DataFile(FilePath);
        entries = new List<Entry>();
        Reload();
    }

    /// <summary>The queue of <paramref name="folder"/> in this process: made for the first client that names it, shared by the others.</summary>
    internal static OfflineQueue For(KitClient kit, string folder)
    {
        var path = Path.GetFullPath(Path.Combine(folder, FileName));
        lock (open)
        {
            if (!open.TryGetValue(path, out var queue))
                open.Add(path, queue = new OfflineQueue(kit, path));
            return queue;
        }
    }

    /// <summary>Where the queue is kept.</summary>
    public string FilePath { get; }

    /// <summary>How many saves wait, for every user (as the file says: another process may have sent some).</summary>
    public int Count
    {
        get
        {
            Refresh();
            return directId == 0 ? entries.Count : entries.Count(e => e.Id != directId);
        }
    }

    /// <summary>A copy of the waiting saves, oldest first.</summary>
    public IReadOnlyList<Entry> Entries
    {
        get
        {
            Refresh();
            return entries.Where(e => e.Id != directId).ToArray();
        }
    }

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
            // Sent, and until its answer is in the portal may have it.
            Uncertain = true,
        };
        Held held;
        try
        {
            held = await Lock(cancellation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The offline saves cannot be used ({e.Message}); this save is tried once, without the queue.");
            return await kit.AppState.SaveStateNow(slot, metaData, records, token, cancellation);
        }
        AppState_SaveAppStateEvent.Response response;
        KitClient.Outcome outcome;
        using (held)
        {
            Reload();
            entry.Id = ++nextId;
            entries.Add(entry);
            directId = entry.Id;
            TryPersist();
            try
            {
                response = await kit.AppState.SaveStateNow(slot, metaData, records, token, cancellation);
            }
            catch
            {
                // Cancelled, or the kit went away: the caller gave it up.
                directId = 0;
                entries.Remove(entry);
                TryPersist();
                throw;
            }
            directId = 0;
            outcome = new KitClient.Outcome(ApiService.ResultOf(response.eventStatus), response.code);
            if (outcome.Transient)
            {
                Supersede(entry);
                Waits(entry);
            }
            else
            {
                entries.Remove(entry);
                if (outcome.Ok)
                    Supersede(entry);
            }
            TryPersist();
        }
        if (outcome.Transient)
            StartProbe();
        Answered(outcome);
        return response;
    }

    internal async Task<Ranking_SaveRankEvent.Response> SaveRank(int slot, int score, string? token, CancellationToken cancellation)
    {
        var response = await kit.Ranking.SaveRankNow(slot, score, token, cancellation);
        var outcome = new KitClient.Outcome(ApiService.ResultOf(response.eventStatus), response.code);
        if (outcome.Transient)
            await Keep(new Entry { Kind = RankKind, User = RestAPI.Credentials.user, SlotNumber = slot, Score = score, Uncertain = true });
        Answered(outcome);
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
        if (flushing)
            return;
        Refresh();
        if (Waiting(RestAPI.Credentials.user))
        {
            using var inWorld = GameSynchronizationContext.EnterCurrent();
            _ = Flush();
        }
    }

    private bool Waiting(string user) => entries.Exists(e => e.User == user);

    private static bool SameSlot(Entry a, Entry b) =>
        a.Kind == StateKind && b.Kind == StateKind && a.User == b.User && a.SlotNumber == b.SlotNumber;

    /// <summary>Drops the waiting state saves a newer one to the same slot replaces.</summary>
    private void Supersede(Entry newer)
    {
        if (newer.Kind == StateKind)
            entries.RemoveAll(old => old != newer && SameSlot(old, newer));
    }

    /// <summary>Drops each state save that a later one in the queue replaces (left so by a process killed while it sent the later one); whether any went.</summary>
    private bool DropReplaced()
    {
        int before = entries.Count;
        for (int i = entries.Count - 2; i >= 0; i--)
        {
            var old = entries[i];
            if (old.Kind == StateKind && entries.FindIndex(i + 1, later => SameSlot(later, old)) >= 0)
                entries.RemoveAt(i);
        }
        return entries.Count != before;
    }

    private async Task Keep(Entry entry)
    {
        try
        {
            using (await Lock(CancellationToken.None))
            {
                Reload();
                entry.Id = ++nextId;
                Supersede(entry);
                entries.Add(entry);
                Persist();
                Waits(entry);
            }
            StartProbe();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"A {entry.Kind} save for slot {entry.SlotNumber} could not be kept for later ({e.Message}).");
        }
    }

    private void Waits(Entry entry) =>
        Log.Info($"A {entry.Kind} save for slot {entry.SlotNumber} waits for the portal ({entries.Count} waiting).");

    private async Task Flush()
    {
        if (flushing)
            return;
        flushing = true;
        try
        {
            while (true)
            {
                (bool GoOn, Entry? Delivered) step;
                using (await Lock(CancellationToken.None))
                {
                    Reload();
                    if (DropReplaced())
                        Persist();
                    if (Next() is not { } entry)
                        return;
                    step = await Step(entry);
                }
                if (step.Delivered != null)
                    Delivered?.Invoke(step.Delivered);
                if (!step.GoOn)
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
        }
    }

    private Entry? Next()
    {
        if (!RestAPI.UserLogged && RestAPI.Credentials.user.Length > 0)
            return null;
        var user = RestAPI.Credentials.user;
        return entries.Find(e => e.User == user);
    }

    /// <summary>Delivers one waiting save (checked first when uncertain); whether to go on, and the save when it reached the portal.</summary>
    private async Task<(bool GoOn, Entry? Delivered)> Step(Entry entry)
    {
        if (entry.Uncertain)
        {
            var arrived = await Arrived(entry);
            if (arrived == null)
                return (false, null);
            if (arrived == true)
            {
                Log.Info($"A waiting {entry.Kind} save for slot {entry.SlotNumber} had already reached the portal.");
                Remove(entry);
                return (true, entry);
            }
        }
        return await Send(entry);
    }

    /// <summary>Sends one save; whether to go on with the next one, and the save when the portal took it.</summary>
    private async Task<(bool GoOn, Entry? Delivered)> Send(Entry entry)
    {
        entry.Uncertain = true;
        Persist();
        KitClient.Outcome outcome;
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

        if (outcome.Ok)
        {
            Remove(entry);
            return (true, entry);
        }
        if (!outcome.Refused)
        {
            // No answer, or a server fault (which may have come after the save): it stays uncertain and is
            // tried again later.
            StartProbe();
            return (false, null);
        }
        if (await KitClient.TokenIsDead(RestAPI.Token, CancellationToken.None))
        {
            // Refused for a dead token: the portal did not take it; it goes after the next sign-in.
            entry.Uncertain = false;
            Persist();
            StartProbe();
            return (false, null);
        }
        Log.Warning($"The portal refused a waiting {entry.Kind} save for slot {entry.SlotNumber}; it is dropped.");
        Remove(entry);
        return (true, null);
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
            Watch();
            using var inWorld = GameSynchronizationContext.EnterCurrent();
            _ = Probe();
        }
    }

    private async Task Probe()
    {
        probing = true;
        try
        {
            while (Count > 0)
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
        finally
        {
            probing = false;
        }
    }

    /// <summary>Takes this process's turn, then the lock file (trying again, with a growing pause, while another process holds it).</summary>
    /// <exception cref="IOException">The disk refused, or another process kept the lock for longer than the patience.</exception>
    private async Task<Held> Lock(CancellationToken cancellation)
    {
        Watch();
        await turn.WaitAsync(cancellation);
        try
        {
            var pause = TimeSpan.FromMilliseconds(2);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    Directory.CreateDirectory(file.Folder);
                    var held = new Held(this, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                    holding = held;
                    return held;
                }
                catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && waited.Elapsed < lockPatience)
                {
                    // Another process holds it, for one step.
                }
                await Task.Delay(pause, cancellation);
                pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 100));
            }
        }
        catch
        {
            turn.Release();
            throw;
        }
    }

    /// <summary>The lock file, held; disposing lets it go and gives this process's turn on.</summary>
    private sealed class Held(OfflineQueue queue, FileStream stream) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) != 0)
                return;
            stream.Dispose();
            if (queue.holding == this)
                queue.holding = null;
            queue.turn.Release();
        }
    }

    /// <summary>Has the current world tell this queue when it ends.</summary>
    private void Watch()
    {
        if (!World.HasCurrent)
            return;
        var world = World.Current;
        var end = world.GetSystem<WorldEnd>() ?? world.AddSystem(new WorldEnd());
        if (!end.Queues.Contains(this))
            end.Queues.Add(this);
    }

    /// <summary>
    /// The world whose frames ran this queue's steps has ended: the awaits of a step under way would never
    /// come back, so what it holds is let go (the file keeps the saves, as after a kill) and the next world starts clean.
    /// </summary>
    private void WorldEnded()
    {
        holding?.Dispose();
        directId = 0;
        flushing = false;
        probing = false;
    }

    private sealed class WorldEnd : EngineSystem
    {
        public List<OfflineQueue> Queues { get; } = new();

        protected override void Shutdown()
        {
            foreach (var queue in Queues)
                queue.WorldEnded();
        }
    }

    /// <summary>Reads the file afresh (under the lock, or when another process has written it since).</summary>
    private void Reload()
    {
        // A file that is there but cannot be read now keeps the list in memory: writing a fresh one over it would lose its saves.
        entries = file.Load("the offline saves", Parse, () => File.Exists(FilePath) ? entries : new List<Entry>());
        foreach (var e in entries)
            nextId = Math.Max(nextId, e.Id);
        seen = Stamp();
    }

    /// <summary>Reads the file again when it changed since this process last read or wrote it.</summary>
    private void Refresh()
    {
        if (directId == 0 && !flushing && Stamp() != seen)
            Reload();
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return seen;
        }
    }

    internal void Persist()
    {
        file.Write(stream =>
            JsonSerializer.Serialize(stream, new QueueFile { Version = FileVersion, Saves = entries }, OfflineQueueJson.Default.QueueFile));
        seen = Stamp();
    }

    /// <summary>Writes the queue, or warns when the disk refuses: the save in hand still goes, and the list in memory stays.</summary>
    private void TryPersist()
    {
        try
        {
            Persist();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The offline save queue could not be written ({e.Message}).");
        }
    }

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
