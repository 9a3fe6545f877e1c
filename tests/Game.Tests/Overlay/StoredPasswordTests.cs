// Where a successful sign-in leaves the password: in the platform's Secret Service (looked up here with
// secret-tool, independently of the kit), and nowhere on disk or in the log. Runs under ./test.sh, which
// provides a session bus with an unlocked keyring.
using System.Diagnostics;
using System.Text;
using Engine;
using Vanteo.Network;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        bool inside = Environment.GetEnvironmentVariable("LUMIVO_TEST_INNER") == "1";
        if (SecretServiceBackend.SessionBusAddress() == null && !inside)
            Skip = "No D-Bus session bus: the real Secret Service tests run under ./test.sh.";
    }
}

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

                Assert.Equal(run.Password, SecretTool("lookup", "application", application, "entry", "password"));
                Assert.Contains("\"user\": \"demo\"", File.ReadAllText(preferences.FilePath), StringComparison.Ordinal);
                Assert.DoesNotContain(home.Lines, m => m.Contains(run.Password, StringComparison.Ordinal));
            }

            var roots = new List<string> { folder, run.DataDirectory };
            var testHome = Environment.GetEnvironmentVariable("LUMIVO_TEST_HOME");
            if (!string.IsNullOrEmpty(testHome))
                roots.Add(testHome);
            foreach (var root in roots)
                Assert.Empty(FilesContaining(root, run.Password));
        }
        finally
        {
            store.Delete("password");
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string SecretTool(params string[] args)
    {
        var start = new ProcessStartInfo("secret-tool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "secret-tool hung");
        return text;
    }

    private static List<string> FilesContaining(string root, string secret)
    {
        var patterns = new[] { Encoding.UTF8.GetBytes(secret), Encoding.Unicode.GetBytes(secret) };
        var hits = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException)
            {
                continue;
            }
            if (patterns.Any(p => bytes.AsSpan().IndexOf(p) >= 0))
                hits.Add(file);
        }
        return hits;
    }
}
