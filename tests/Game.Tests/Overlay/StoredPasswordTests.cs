// Where a successful sign-in leaves the password: in the platform's Secret Service (looked up here with
// secret-tool, independently of the kit), and nowhere on disk or in the log. Runs under ./test.sh, which
// provides a session bus with an unlocked keyring.
using Engine;
using Engine.Platform;
using Vanteo.Network;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

[Collection(PortalCollection.Name)]
public sealed class StoredPasswordTests(PortalRun run)
{
    [SecretServiceFact]
    public void After_signing_in_the_password_is_in_the_Secret_Service_and_nowhere_else()
    {
        var application = "Lumivo-overlay-test-" + Guid.NewGuid().ToString("N")[..8];
        var folder = Directory.CreateTempSubdirectory("overlay-prefs-").FullName;
        using var store = ProtectedCredentialStore.ForThisPlatform(application);
        var preferences = new FilePreferences(Path.Combine(folder, "preferences.json"));
        try
        {
            using (var home = new HomeWorld(run, store, preferences).Home())
            {
                Assert.True(store.IsProtected, $"the Secret Service is not usable: {store.ProbeResult}");
                home.Tap(Interface.Menu.button!);
                home.TypeInto(Interface.FormLogin.inputFieldUser!, PortalRun.User);
                home.TypeInto(Interface.FormLogin.inputFieldPassword!, run.Password);
                home.Tap(Interface.FormLogin.buttonTextField!);
                home.StepUntil(() => home.Overlay.ButtonsStatus == Settings.StatusButtons.ENABLED);
                Assert.True(RestAPI.UserLogged);
                run.Secret(RestAPI.Token);

                // The store writes on its own queue, off the main thread.
                Assert.True(store.Settle(), "the credential store's queue did not finish");
                Assert.Equal(run.Password, SecretServiceEnvironment.SecretTool("lookup", "application", application, "entry", "password"));
                Assert.Contains("\"user\": \"demo\"", File.ReadAllText(preferences.FilePath), StringComparison.Ordinal);
                Assert.DoesNotContain(home.Lines, m => m.Contains(run.Password, StringComparison.Ordinal));
            }

            foreach (var root in SecretServiceEnvironment.ScanRoots(folder, run.DataDirectory))
                Assert.Empty(SecretServiceEnvironment.FilesContaining(root, run.Password));
        }
        finally
        {
            store.Delete("password");
            Directory.Delete(folder, recursive: true);
        }
    }
}
