using Microsoft.Extensions.Logging;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal static class PortalData
{
    /// <summary>
    /// Brings the demo application and the demo account in step with the settings, each only when its
    /// setting asks for it: both are made when missing and the application takes the configured values.
    /// The account's password follows the setting only while it is the one the settings gave: a password
    /// its owner or an operator set ("passwd") is never re-set.
    /// </summary>
    public static async Task SeedAsync(PortalStore store, PortalSettings settings, TimeProvider time, ILogger log,
        CancellationToken ct)
    {
        if (settings.DemoApplication is { } app)
        {
            await store.UpsertApplicationAsync(new ApplicationRecord(0, app.Uuid, app.Name, app.Version, app.SaveStateEnabled,
                app.SaveScoreEnabled, app.SaveStateMaxSlots, app.AppUrnPath, app.SignatureConstant) { Limits = app.Limits }, ct);
        }

        if (settings.DemoUser is not { } demo)
            return;
        var user = await store.FindUserAsync(demo.Name, ct);
        if (user is null)
        {
            var hash = await Task.Run(() => PasswordHasher.Hash(demo.Password, settings.PasswordIterations), ct);
            if (await store.AddUserAsync(demo.Name, demo.Gender, hash, time.GetUtcNow(), ct))
                await store.MarkPasswordFromSettingsAsync(demo.Name, ct);
            log.LogInformation("Demo account {User} made.", demo.Name);
        }
        else if (!await Task.Run(() => PasswordHasher.Verify(demo.Password, user.Password), ct))
        {
            if (!await store.IsPasswordFromSettingsAsync(demo.Name, ct))
            {
                log.LogInformation("Demo account {User} keeps the password it was given outside the settings.", demo.Name);
                return;
            }
            var hash = await Task.Run(() => PasswordHasher.Hash(demo.Password, settings.PasswordIterations), ct);
            await store.SetPasswordAsync(demo.Name, hash, fromSettings: true, ct);
            log.LogInformation("Demo account {User} given the configured password.", demo.Name);
        }
    }
}
