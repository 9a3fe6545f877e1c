using Microsoft.Extensions.Logging;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal static class PortalData
{
    /// <summary>
    /// Brings the demo application and the demo account in step with the settings: both are made when
    /// missing, the application takes the configured values, and the account the configured password.
    /// </summary>
    public static async Task SeedAsync(PortalStore store, PortalSettings settings, TimeProvider time, ILogger log,
        CancellationToken ct)
    {
        var app = settings.DemoApplication;
        await store.UpsertApplicationAsync(new ApplicationRecord(0, app.Uuid, app.Name, app.Version, app.SaveStateEnabled,
            app.SaveScoreEnabled, app.SaveStateMaxSlots, app.AppUrnPath, app.SignatureConstant) { Limits = app.Limits }, ct);

        var demo = settings.DemoUser;
        var user = await store.FindUserAsync(demo.Name, ct);
        if (user is null)
        {
            var hash = await Task.Run(() => PasswordHasher.Hash(demo.Password, settings.PasswordIterations), ct);
            await store.AddUserAsync(demo.Name, demo.Gender, hash, time.GetUtcNow(), ct);
            log.LogInformation("Demo account {User} made.", demo.Name);
        }
        else if (!await Task.Run(() => PasswordHasher.Verify(demo.Password, user.Password), ct))
        {
            var hash = await Task.Run(() => PasswordHasher.Hash(demo.Password, settings.PasswordIterations), ct);
            await store.SetPasswordAsync(demo.Name, hash, ct);
            log.LogInformation("Demo account {User} given the configured password.", demo.Name);
        }
    }
}
