using Microsoft.Extensions.Logging;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal static class StoreOpener
{
    /// <summary>The store the settings choose: SQLite in the data folder (files private to the owner) or PostgreSQL.</summary>
    public static async Task<PortalStore> OpenAsync(PortalSettings settings, string dataDirectory, ILogger log, CancellationToken ct)
    {
        var store = await OpenStoreAsync(settings, dataDirectory, ct);
        foreach (var note in store.MigrationNotes)
            log.LogWarning("{Note}", note);
        return store;
    }

    /// <summary>The store the settings choose, for opening without bringing the schema up to date.</summary>
    public static StoreDialect Dialect(PortalSettings settings, string dataDirectory) =>
        settings.Database.Kind == StoreKind.PostgreSql
            ? new PostgresDialect(settings.Database.ConnectionString)
            : new SqliteDialect(Path.Combine(dataDirectory, PortalStore.FileName));

    private static async Task<PortalStore> OpenStoreAsync(PortalSettings settings, string dataDirectory, CancellationToken ct)
    {
        if (settings.Database.Kind == StoreKind.PostgreSql)
            return await PortalStore.OpenAsync(new PostgresDialect(settings.Database.ConnectionString), ct);

        var path = Path.Combine(dataDirectory, PortalStore.FileName);
        PrivateFiles.PrepareDatabase(path);
        var store = await PortalStore.OpenAsync(new SqliteDialect(path), ct);
        try
        {
            // The WAL and shared-memory files appear with the first connection; they take the file's mode,
            // and this makes sure of it.
            PrivateFiles.PrepareDatabase(path);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }
}
