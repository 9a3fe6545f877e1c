/*
 * Checks what a portal takes from its data directory and settings when it starts, and what it
 * refuses. A test prepares a temporary directory by an earlier start, by commands run through
 * Program.Main, or by writing certificate or database files, then starts a LocalPortal on it and
 * mostly asks questions through a PortalClient. That directory is the only state passed between
 * the steps, so an earlier portal is disposed before the next one starts. Refused starts are seen
 * as an InvalidOperationException whose message must name the setting or file to blame.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace PortalServer.Tests;

public sealed class HostingTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each test case, so theory cases do not see each other's
    /// certificates or database.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-hosting-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_certificate_is_made_once_for_the_loopback_names_and_kept_with_the_data()
    {
        string thumbprint;
        // The block ends the first portal before the second one opens the same directory, so what
        // the second finds must have come from disk.
        await using (var first = await LocalPortal.StartAsync(PortalFixture.Options(_dir)))
        using (var client = new PortalClient(first))
        {
            thumbprint = first.Certificate.Thumbprint;
            Assert.Equal(Path.Combine(_dir, "portal-cert.pem"), first.CertificatePath);
            // The certificate handed out carries no private key; the key stays in its own file,
            // whose mode is checked below.
            Assert.False(first.Certificate.HasPrivateKey);
            var names = first.Certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
            Assert.Contains(IPAddress.Loopback, names.EnumerateIPAddresses());
            Assert.Contains("localhost", names.EnumerateDnsNames());
            // Unix file modes cannot be read on Windows, where the call throws. Elsewhere only the
            // owner may read and write the key.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "portal-key.pem")));

            var token = await client.NewToken();
            Assert.Equal("OK", (await client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
            Assert.Equal("OK", (await client.SaveAppState(token, 2, "kept", ("s", "still here"))).Word());
        }

        await using var second = await LocalPortal.StartAsync(PortalFixture.Options(_dir));
        using var again = new PortalClient(second);
        // A thumbprint is a hash of the whole certificate, so equal ones mean that the very same
        // certificate is served, not a new one with the same names.
        Assert.Equal(thumbprint, second.Certificate.Thumbprint);
        using var fromFile = X509CertificateLoader.LoadCertificateFromFile(second.CertificatePath);
        Assert.Equal(thumbprint, fromFile.Thumbprint);

        // A new token and a new sign-in are used, so the saved state must be found through the
        // account and not through the first session.
        var next = await again.NewToken();
        Assert.Equal("OK", (await again.Login(next, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        var state = (await again.LoadAppState(next, 2, "s")).Data.GetProperty("state").GetString()!;
        // The state is returned as base64 of its bytes, here UTF-8 text.
        Assert.Equal("still here", Encoding.UTF8.GetString(Convert.FromBase64String(state)));
    }

    [Fact]
    public async Task Changed_demo_settings_apply_at_the_next_start()
    {
        // Starting and stopping once stores the demo user and application with the first settings,
        // so that the next start meets existing rows rather than an empty store.
        await using (await LocalPortal.StartAsync(PortalFixture.Options(_dir)))
        {
        }
        var options = PortalFixture.Options(_dir);
        options.Settings[PortalSettingKeys.DemoUserPassword] = "a new password";
        options.Settings[PortalSettingKeys.DemoApplicationSaveStateMaxSlots] = "9";

        await using var portal = await LocalPortal.StartAsync(options);
        using var client = new PortalClient(portal);
        var token = await client.NewToken();

        // The old password must stop working: the changed setting replaces it and does not merely
        // add a second way in.
        Assert.Equal("fail", (await client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        Assert.Equal("OK", (await client.Login(token, PortalFixture.DemoUser, "a new password")).Word());
        var app = (await client.GetAppConfig(token)).Data.GetProperty("application");
        Assert.Equal(9, app.GetProperty("saveStateMaxSlots").GetInt32());
    }

    [Fact]
    public async Task A_demo_password_set_with_passwd_survives_restarts_and_a_changed_setting()
    {
        await using (await LocalPortal.StartAsync(PortalFixture.Options(_dir)))
        {
        }
        // The command runs between the two portals and works on the same data directory. Exit code
        // 0 means the password was changed.
        Assert.Equal(0, await Program.Main(["passwd", PortalFixture.DemoUser, "the operator's own", "--data", _dir]));

        var options = PortalFixture.Options(_dir);
        // The setting changes as well, which by itself would replace the demo password at the next
        // start. After passwd it must not.
        options.Settings[PortalSettingKeys.DemoUserPassword] = "a new password";
        await using var portal = await LocalPortal.StartAsync(options);
        using var client = new PortalClient(portal);
        var token = await client.NewToken();

        // Both passwords from settings are tried, the new one and the first one, so neither can
        // have overwritten the operator's.
        Assert.Equal("fail", (await client.Login(token, PortalFixture.DemoUser, "a new password")).Word());
        Assert.Equal("fail", (await client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        Assert.Equal("OK", (await client.Login(token, PortalFixture.DemoUser, "the operator's own")).Word());
    }

    /// <summary>A certificate for 127.0.0.1 with <paramref name="daysLeft"/> to go, as an operator might bring one.</summary>
    private static void WriteCertificate(string dir, string subject, DateTimeOffset now, int daysLeft)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The start lies 300 days back so that the certificate is already valid: with 10 days left
        // it spans 310 days. It is signed with its own key, so the two files written below belong
        // together.
        using var cert = request.CreateSelfSigned(now.AddDays(-300), now.AddDays(daysLeft));
        // These are the names the portal looks for in its data directory, so it finds the pair
        // there and need not make one. Existing files are overwritten.
        File.WriteAllText(Path.Combine(dir, "portal-key.pem"), key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(dir, "portal-cert.pem"), cert.ExportCertificatePem());
    }

    /// <summary>
    /// The subject tells whose certificate it is, and only for the server's own do the days left
    /// matter: with 10 it is remade, with 100 it is kept.
    /// </summary>
    [Theory]
    [InlineData("CN=portal.school.example", 10, false)] // the operator's: served as it is, to its last day
    [InlineData("CN=Lumivo local portal", 10, true)] // the server's own: remade before it ends
    [InlineData("CN=Lumivo local portal", 100, false)]
    public async Task Only_the_servers_own_certificate_is_remade_when_it_ends_soon(string subject, int daysLeft, bool remade)
    {
        WriteCertificate(_dir, subject, DateTimeOffset.UtcNow, daysLeft);
        // Both files are joined into one text, so a change to either the certificate or the key
        // counts as remade.
        var before = File.ReadAllText(Path.Combine(_dir, "portal-cert.pem")) + File.ReadAllText(Path.Combine(_dir, "portal-key.pem"));
        // The given certificate is loaded before the start, because the portal may replace the
        // file it came from.
        using var given = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(_dir, "portal-cert.pem")));

        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(_dir));

        var after = File.ReadAllText(Path.Combine(_dir, "portal-cert.pem")) + File.ReadAllText(Path.Combine(_dir, "portal-key.pem"));
        Assert.Equal(remade, before != after);
        // The files and the certificate in use are compared separately, since a remade file would
        // be of no use if the old certificate were still served, and the other way round.
        Assert.Equal(remade, given.Thumbprint != portal.Certificate.Thumbprint);
        using var client = new PortalClient(portal);
        Assert.Equal("alive", (await client.GetStatus(await client.NewToken())).Word("tokenStatus"));
    }

    [Fact]
    public async Task An_operators_certificate_that_cannot_be_used_stops_the_start_and_is_left_as_it_is()
    {
        // With 200 days left the end date gives no reason to remake it, so the unreadable key is
        // the only thing wrong.
        WriteCertificate(_dir, "CN=portal.school.example", DateTimeOffset.UtcNow, 200);
        File.WriteAllText(Path.Combine(_dir, "portal-key.pem"), "not a key");
        var certificate = File.ReadAllText(Path.Combine(_dir, "portal-cert.pem"));

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalPortal.StartAsync(PortalFixture.Options(_dir)));

        Assert.Contains("portal-key.pem", failure.Message, StringComparison.Ordinal);
        // Both files must be unchanged: making a new pair over them would destroy what the
        // operator brought.
        Assert.Equal(certificate, File.ReadAllText(Path.Combine(_dir, "portal-cert.pem")));
        Assert.Equal("not a key", File.ReadAllText(Path.Combine(_dir, "portal-key.pem")));
    }

    [Theory]
    [InlineData(PortalSettingKeys.DemoUserPassword)]
    [InlineData(PortalSettingKeys.DemoUserName)]
    [InlineData(PortalSettingKeys.DemoApplicationUuid)]
    [InlineData(PortalSettingKeys.DemoApplicationSignatureConstant)]
    public async Task A_missing_secret_or_identity_setting_stops_the_start_and_is_named(string key)
    {
        var options = PortalFixture.Options(_dir);
        // A null value stands for a setting that is not given. The others keep their test values,
        // so the message must name exactly this key.
        options.Settings[key] = null;

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalPortal.StartAsync(options));

        Assert.Contains(key, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_configuration_the_built_in_dev_settings_serve()
    {
        // Only the data directory is given, so the identity and password of the demo account must
        // come from the built-in settings.
        await using var portal = await LocalPortal.StartAsync(new LocalPortalOptions { DataDirectory = _dir });
        using var client = new PortalClient(portal);
        // The expected values are read from the settings file in the repository instead of being
        // repeated here, so editing that file does not break the test.
        var dev = new ConfigurationBuilder().AddJsonFile(Path.Combine(RepoRoot(), "tools", "PortalServer", "appsettings.json")).Build();

        Assert.Equal(dev[PortalSettingKeys.DemoApplicationUuid], portal.DemoApplicationUuid);
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, dev[PortalSettingKeys.DemoUserName]!, dev[PortalSettingKeys.DemoUserPassword]!)).Word());
    }

    [Fact]
    public async Task Accounts_added_on_the_command_line_sign_in()
    {
        var settings = $"--Portal:DemoApplication:Uuid={PortalFixture.DemoUuid}";

        // The exit codes differ by cause: 0 for done, 1 for a name or password that is refused, 2
        // for a command that lacks an argument.
        Assert.Equal(0, await Program.Main(["adduser", "ema", "mele maso", "--data", _dir, settings]));
        // The name differs from the first only in case and still counts as taken.
        Assert.Equal(1, await Program.Main(["adduser", "Ema", "again and again", "--data", _dir, settings]));
        Assert.Equal(1, await Program.Main(["adduser", "weak", "password1", "--data", _dir, settings]));
        // The escape is a Cyrillic letter that looks like a Latin i. A name mixing the two
        // alphabets is refused, since it could pass for another.
        Assert.Equal(1, await Program.Main(["adduser", "m\u0456xed", "kolo a auto", "--data", _dir, settings]));
        // A password equal to the account's name is refused, also when it is changed later.
        Assert.Equal(1, await Program.Main(["passwd", "ema", "ema", "--data", _dir, settings]));
        Assert.Equal(0, await Program.Main(["passwd", "ema", "mele maso 2", "--data", _dir, settings]));
        Assert.Equal(2, await Program.Main(["adduser", "only-a-name", "--data", _dir]));

        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(_dir));
        using var client = new PortalClient(portal);
        var token = await client.NewToken();
        // Only the last accepted password works, which also shows that the refused commands in
        // between left the account as it was.
        Assert.Equal("fail", (await client.Login(token, "ema", "mele maso")).Word());
        Assert.Equal("OK", (await client.Login(token, "ema", "mele maso 2")).Word());
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_brought_up_to_date_and_keeps_its_accounts()
    {
        // Without pooling, disposing the connection really closes the database file. A pooled one
        // could keep it open while the portal starts on it.
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "portal.db")};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            // The first migration alone builds the old tables, and user_version 1 records that it
            // has been applied, so the start has to run just the later ones.
            cmd.CommandText = Storage.Migrations.All[0].Sqlite + """
                PRAGMA user_version = 1;
                INSERT INTO users (name, gender, password_salt, password_hash, password_iterations, created_at)
                VALUES ('early', '', $salt, $hash, $iterations, 0);
                """;
            // The iteration count is stored beside the salt and hash, so a sign-in can repeat the
            // same computation whatever count is set for new passwords.
            var hash = Storage.PasswordHasher.Hash("from before", 10_000);
            cmd.Parameters.AddWithValue("$salt", hash.Salt);
            cmd.Parameters.AddWithValue("$hash", hash.Hash);
            cmd.Parameters.AddWithValue("$iterations", hash.Iterations);
            cmd.ExecuteNonQuery();
        }

        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(_dir));
        using var client = new PortalClient(portal);
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, "early", "from before")).Word());
        // The one token is the one made just above, so the upgraded store also takes new rows.
        Assert.Equal(1, (await portal.CountRowsAsync()).Tokens);
    }

    /// <summary>
    /// Climbs from the directory of the test binaries until a folder holds the solution file. Above
    /// the top directory the parent is null, which ends the loop and gives the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumivo.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
