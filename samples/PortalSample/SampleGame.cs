// The sample's one script: when the home scene starts, sign in to the portal, save a state, read it back
// and read the portal's time, through the kit's awaitable calls. Each step shows on screen and in the log.
using Engine;
using Engine.UI;
using Vanteo;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace PortalSample;

public sealed class SampleGame : Component
{
    private readonly List<string> lines = new();
    private Text? report;

    /// <summary>0 when every step worked, 1 when one failed; null while the script runs.</summary>
    public static int? ExitCode { get; private set; }

    protected override void OnStart()
    {
        report = GetComponent<Text>();
        _ = Play();
    }

    private async Task Play()
    {
        try
        {
            ExitCode = await Steps() ? 0 : 1;
        }
        catch (Exception e)
        {
            // A sample shows every failure rather than leaving the screen waiting.
            Show("Stopped: " + e.Message);
            ExitCode = 1;
        }
    }

    private async Task<bool> Steps()
    {
        var settings = World.Services.Require<SampleSettings>();
        var kit = new KitClient(new KitClientOptions { HealSession = true, ReadRetries = 3 });

        var token = await kit.Token.CreateTokenAsync();
        if (token.eventStatus != Token_CreateTokenEvent.Status.OK)
            return Failed("No token", token.eventStatus, token.status);

        var login = await kit.Token.LoginAsync(new Credentials { user = settings.User, password = settings.Password });
        if (login.eventStatus != Token_LoginEvent.Status.OK)
            return Failed("Sign-in refused", login.eventStatus, login.status);
        Show($"Signed in as {settings.User}.");

        var progress = $"{{\"level\":3,\"stars\":{DateTime.UtcNow.Second}}}";
        var saved = await kit.AppState.SaveAppStateAsync(1, "level 3", new[] { new StateData { name = "progress", state = progress } });
        if (saved.eventStatus != AppState_SaveAppStateEvent.Status.OK)
            return Failed("Save failed", saved.eventStatus, saved.status);
        var loaded = await kit.AppState.LoadAppStateAsync(1, "progress");
        if (loaded.eventStatus != AppState_LoadAppStateEvent.Status.OK || loaded.state != progress)
            return Failed("The saved state did not come back", loaded.eventStatus, loaded.status);
        Show($"Saved and read back: {loaded.state}");

        var time = await kit.ServerStatus.GetServerStatusAsync();
        if (time.eventStatus != ServerStatus_GetServerStatusEvent.Status.OK)
            return Failed("No server time", time.eventStatus, time.status);
        Show($"The portal's time: {time.dateTime:yyyy-MM-dd HH:mm:ss}");
        return true;
    }

    private bool Failed(string what, Enum status, string? word)
    {
        Show($"{what}: {status} {word}");
        return false;
    }

    private void Show(string line)
    {
        Log.Info(line);
        lines.Add(line);
        if (report != null)
            report.text = string.Join("\n", lines);
    }
}
