// What KitClient adds beside the plain calls. Every addition is off unless asked for, and with all of them
// off a call made through KitClient sends exactly what the hub path sends and reports exactly what it reports.
//
// Keys (the .NET configuration form, read by Read):
//   Kit:HealSession           true: a call that finds the token dead makes a new one, signs in again, repeats once
//   Kit:OfflineSaves          true: SaveAppState and SaveRank that end in NETWORK_ERROR (or HTTP 5xx, 408, 429)
//                             wait on disk and go later
//   Kit:OfflineSaveFolder     folder of the waiting saves (empty: the user's data folder for Kit:ApplicationName)
//   Kit:ApplicationName       the game's folder name under the user's data folder ("Vanteo" when not given)
//   Kit:ReadRetries           how many times a read is tried again after a transport failure (0: never)
//   Kit:ReadRetryFirstDelay   seconds before the first retry; each further one waits twice as long, with jitter
//   Kit:ReadRetryMaxDelay     the longest wait between two tries, in seconds
using Engine;

namespace Vanteo;

/// <summary>The opt-in behaviour of <see cref="KitClient"/>: session healing, offline saves and retries of reads.</summary>
public sealed class KitClientOptions
{
    public const string HealSessionKey = "Kit:HealSession";
    public const string OfflineSavesKey = "Kit:OfflineSaves";
    public const string OfflineSaveFolderKey = "Kit:OfflineSaveFolder";
    public const string ApplicationNameKey = "Kit:ApplicationName";
    public const string ReadRetriesKey = "Kit:ReadRetries";
    public const string ReadRetryFirstDelayKey = "Kit:ReadRetryFirstDelay";
    public const string ReadRetryMaxDelayKey = "Kit:ReadRetryMaxDelay";

    /// <summary>
    /// When a call answers ERROR and the portal says its token is dead, make a new token, sign in again with
    /// the credentials of the last successful sign-in (when someone was signed in) and repeat the call once.
    /// A refused sign-in ends the heal: the call's own ERROR answer is returned and nobody is signed in.
    /// </summary>
    public bool HealSession { get; init; }

    /// <summary>
    /// Keep <c>SaveAppState</c> and <c>SaveRank</c> calls that end in NETWORK_ERROR, or an HTTP 5xx, 408 or 429,
    /// in a queue on disk and send them, in order, once the portal answers again. Only save payloads and the
    /// user's name are written, never a password or token. Clients naming the same folder share the queue,
    /// in one process and across processes.
    /// </summary>
    public bool OfflineSaves { get; init; }

    /// <summary>Folder of the offline queue; null for the user's data folder of <see cref="ApplicationName"/>.</summary>
    public string? OfflineSaveFolder { get; init; }

    /// <summary>The game's folder name in the user's data folder.</summary>
    public string ApplicationName { get; init; } = "Vanteo";

    /// <summary>How many times a call that changes nothing on the portal is tried again after a transport failure; 0 turns retries off.</summary>
    public int ReadRetries { get; init; }

    /// <summary>The wait before the first retry; each further retry waits twice as long, up to <see cref="ReadRetryMaxDelay"/>.</summary>
    public TimeSpan ReadRetryFirstDelay { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest wait between two tries.</summary>
    public TimeSpan ReadRetryMaxDelay { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Seed of the retry jitter; null for a random one. Tests set it.</summary>
    public int? JitterSeed { get; init; }

    /// <summary>How often the offline queue asks whether the portal answers again while saves wait.</summary>
    public TimeSpan OfflineProbeInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The folder the offline queue uses.</summary>
    public string QueueFolder
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(OfflineSaveFolder))
                return OfflineSaveFolder;
            var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(baseDir))
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(baseDir, ApplicationName);
        }
    }

    /// <summary>Reads the options through a lookup by key (for instance <c>key => configuration[key]</c>).</summary>
    /// <exception cref="InvalidOperationException">A value is not of its key's kind or out of its range.</exception>
    public static KitClientOptions Read(Func<string, string?> lookup)
    {
        var config = new ConfigReader(lookup);
        var defaults = new KitClientOptions();
        return new KitClientOptions
        {
            HealSession = Flag(config, HealSessionKey),
            OfflineSaves = Flag(config, OfflineSavesKey),
            OfflineSaveFolder = config.Optional(OfflineSaveFolderKey),
            ApplicationName = config.Optional(ApplicationNameKey) ?? defaults.ApplicationName,
            ReadRetries = (int)Number(config, ReadRetriesKey, 0, 0, 20),
            ReadRetryFirstDelay = TimeSpan.FromSeconds(Number(config, ReadRetryFirstDelayKey, defaults.ReadRetryFirstDelay.TotalSeconds, 0, 3600)),
            ReadRetryMaxDelay = TimeSpan.FromSeconds(Number(config, ReadRetryMaxDelayKey, defaults.ReadRetryMaxDelay.TotalSeconds, 0, 3600)),
        };
    }

    // A blank flag is off, as an absent one.
    private static bool Flag(ConfigReader config, string key) => config.Optional(key) != null && config.Bool(key, false);

    private static double Number(ConfigReader config, string key, double fallback, double min, double max)
    {
        var value = config.OptionalNumber(key) ?? fallback;
        return value >= min && value <= max ? value : throw config.OutOfRange(key, $"a number from {min} to {max}");
    }
}
