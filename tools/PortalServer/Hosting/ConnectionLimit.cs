// Connections served at once. A connection past the limit is closed as soon as it is accepted, before its
// TLS handshake, so that a flood of half-open connections cannot use up the process's file descriptors:
// the database, the certificate and the connections already served keep the descriptors they need. Each
// refusal is counted in the log's summary of refusals, never written on a line of its own.
using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace PortalServer.Hosting;

internal sealed class ConnectionLimit(int max, RefusalLog refusals)
{
    private int _open;

    public int Max => max;

    /// <summary>Descriptors an idle server holds once it has loaded what serving needs.</summary>
    private const int ServingDescriptors = 256;

    public void AddTo(ListenOptions listen) => listen.Use(next => async connection =>
    {
        if (Interlocked.Increment(ref _open) > max)
        {
            Interlocked.Decrement(ref _open);
            refusals.Count(Api.ClientAddress.Of((connection.RemoteEndPoint as System.Net.IPEndPoint)?.Address), "connections over the limit");
            connection.Abort(new ConnectionAbortedException("Too many connections."));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    });

    /// <summary>
    /// The limit when none is set: the open-file limit less the descriptors the running server holds (the
    /// runtime keeps one per assembly: some 200 once it serves, though far fewer are open when the settings
    /// are read, so never counted as less than <see cref="ServingDescriptors"/>) and room for what it opens
    /// later (a pool of database connections, logs, certificates): a quarter of the limit, at least 256.
    /// </summary>
    public static int Default()
    {
        var files = OpenFileLimit();
        var free = files - Math.Max(OpenNow(), ServingDescriptors) - Math.Max(256, files / 4);
        return (int)Math.Clamp(free, 16, int.MaxValue);
    }

    private static long OpenNow()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    // The soft limit in force, as Linux reports it (the runtime has already raised it to the hard limit
    // where it may). Elsewhere a common limit is assumed.
    private static long OpenFileLimit()
    {
        const long assumed = 1024;
        try
        {
            if (!OperatingSystem.IsLinux())
                return assumed;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : assumed;
            }
        }
        catch (IOException)
        {
        }
        return assumed;
    }
}
