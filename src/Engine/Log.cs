// The engine log: one static entry point with levels and pluggable sinks.
// Known secret values (passwords, tokens, tickets, signature constants) can be registered;
// every line is scrubbed of them before any sink sees it, so a slip in a caller never leaks one. Only whole
// values are scrubbed: a short numeric ticket inside a longer number is another number, not the ticket.
namespace Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Receives finished log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public static class Log
{
    // Lines and secrets belong to the world whose thread writes them. Sinks and secrets added on a thread that
    // runs no world are the process's: they see and scrub every line. A line from a thread running no world (a
    // worker) reaches the process's sinks only, scrubbed of every live world's secrets as well, since nothing
    // tells whose secret it might carry.
    private static readonly Sinks process = new();
    private static readonly List<Sinks> live = new();
    private static Sinks[] liveSnapshot = Array.Empty<Sinks>();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink to the world running on this thread (it goes with that world), or to the process when none runs.</summary>
    public static void AddSink(ILogSink sink) => Own().Add(sink);

    public static void RemoveSink(ILogSink sink)
    {
        if (!Own().Remove(sink))
            process.Remove(sink);
    }

    /// <summary>Registers a value that must never appear in a log line; it is replaced by "***".</summary>
    public static void AddSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 3)
            return;
        Own().AddSecret(value);
    }

    /// <summary>Forgets the secrets of the world running on this thread (the process's when none runs).</summary>
    public static void ForgetSecrets() => Own().ForgetSecrets();

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>
    /// An info line whose {0}, {1}... holes show values the caller knows are not secret (an increment, a count)
    /// as they are, even one that happens to equal a registered secret; the rest of the line is scrubbed.
    /// </summary>
    public static void InfoShowing(string format, params object[] shownValues)
    {
        if (LogLevel.Info < MinimumLevel)
            return;
        var world = World.CurrentOrNull?.LogSinks;
        Send(world, LogLevel.Info, string.Format(System.Globalization.CultureInfo.InvariantCulture, Scrub(world, format), shownValues));
    }

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
            return;
        var world = World.CurrentOrNull?.LogSinks;
        Send(world, level, Scrub(world, message));
    }

    /// <summary>A world's own sinks and secrets, made when the world is.</summary>
    internal static Sinks Open()
    {
        var made = new Sinks();
        lock (live)
        {
            live.Add(made);
            liveSnapshot = live.ToArray();
        }
        return made;
    }

    /// <summary>Drops a world's sinks and secrets when it ends.</summary>
    internal static void Close(Sinks sinks)
    {
        lock (live)
        {
            sinks.Closed = true;
            live.Remove(sinks);
            liveSnapshot = live.ToArray();
        }
    }

    private static Sinks Own() => World.CurrentOrNull?.LogSinks is { Closed: false } world ? world : process;

    private static void Send(Sinks? world, LogLevel level, string line)
    {
        process.Send(level, line);
        if (world is { Closed: false })
            world.Send(level, line);
    }

    private static string Scrub(Sinks? world, string message)
    {
        message = process.Scrub(message);
        if (world is { Closed: false })
            return world.Scrub(message);
        var all = liveSnapshot;
        for (int i = 0; i < all.Length; i++)
            message = all[i].Scrub(message);
        return message;
    }

    /// <summary>One owner's sinks and secrets (the process's, or a world's).</summary>
    internal sealed class Sinks
    {
        private readonly List<ILogSink> sinks = new();
        private readonly List<string> secrets = new();
        private ILogSink[] snapshot = Array.Empty<ILogSink>();

        /// <summary>Set when its world ends; what would go to it goes to the process's.</summary>
        public bool Closed { get; set; }

        public void Add(ILogSink sink)
        {
            lock (sinks)
            {
                sinks.Add(sink);
                snapshot = sinks.ToArray();
            }
        }

        public bool Remove(ILogSink sink)
        {
            lock (sinks)
            {
                bool removed = sinks.Remove(sink);
                snapshot = sinks.ToArray();
                return removed;
            }
        }

        public void AddSecret(string value)
        {
            lock (secrets)
            {
                if (!secrets.Contains(value))
                    secrets.Add(value);
            }
        }

        public void ForgetSecrets()
        {
            lock (secrets)
                secrets.Clear();
        }

        public void Send(LogLevel level, string line)
        {
            var current = snapshot;
            for (int i = 0; i < current.Length; i++)
                current[i].Write(level, line);
        }

        public string Scrub(string message)
        {
            lock (secrets)
            {
                for (int i = 0; i < secrets.Count; i++)
                    message = ScrubValue(message, secrets[i]);
            }
            return message;
        }
    }

    /// <summary>
    /// Replaces each whole occurrence of a secret: one that is not glued to a further letter or digit, so a
    /// ticket 4321 is masked in "ticket 4321" but the number 14321 is left alone.
    /// </summary>
    private static string ScrubValue(string message, string secret)
    {
        int at = message.IndexOf(secret, StringComparison.Ordinal);
        if (at < 0)
            return message;
        System.Text.StringBuilder? scrubbed = null;
        int copied = 0;
        while (at >= 0)
        {
            int end = at + secret.Length;
            bool whole = !(at > 0 && char.IsLetterOrDigit(message[at - 1]) && char.IsLetterOrDigit(secret[0]))
                && !(end < message.Length && char.IsLetterOrDigit(message[end]) && char.IsLetterOrDigit(secret[^1]));
            if (whole)
            {
                scrubbed ??= new System.Text.StringBuilder(message.Length);
                scrubbed.Append(message, copied, at - copied).Append("***");
                copied = end;
            }
            at = message.IndexOf(secret, whole ? end : at + 1, StringComparison.Ordinal);
        }
        if (scrubbed == null)
            return message;
        return scrubbed.Append(message, copied, message.Length - copied).ToString();
    }
}

/// <summary>Writes lines to standard output (info) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{LevelName(level)}] {message}";
        if (level == LogLevel.Info)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Appends lines to a file, flushing each so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
            writer.WriteLine($"{DateTime.UtcNow:O} [{ConsoleLogSink.LevelName(level)}] {message}");
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps lines in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    /// <summary>When set and the sink is the process's (added with no world running), lines written on a thread that runs another world are left out; lines from threads with no world (workers) are kept. A sink added in a world sees only that world's lines anyway.</summary>
    public World? Owner { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (Owner != null && World.CurrentOrNull is { } running && running != Owner)
            return;
        lock (lines)
            lines.Add((level, message));
    }

    public bool Contains(string message) => Messages.Contains(message);

    public int Count(string message) => Messages.Count(m => m == message);

    public void Clear()
    {
        lock (lines)
            lines.Clear();
    }
}
