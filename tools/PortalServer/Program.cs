// Command line of the local portal. Settings come from the built-in appsettings.json, the environment
// variables of the server's own section (Portal__DemoUser__Password=…) and "--Portal:Key=value" arguments,
// in that order. Unlike the embedded portal, these commands make no demo application or account unless
// Portal:DemoApplication:Enabled or Portal:DemoUser:Enabled asks for it.
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PortalServer.Hosting;
using PortalServer.Storage;
using System.Runtime.InteropServices;

namespace PortalServer;

/// <summary>
/// Runs one portal command per process and turns its outcome into an exit code: 0 for success, 2
/// for a wrongly written command line, 1 for most other failures. Main has CommandLine.TryParse
/// check the arguments, then RunAsync builds the configuration and hands serve to ServeAsync. For
/// the other commands RunAsync first settles the data folder, then runs those that need no opened
/// store or open it in their own way. What remains shares one store, opened and seeded just before
/// the second switch. An InvalidOperationException thrown on the way ends in Main as a one-line
/// error.
/// </summary>
internal static class Program
{
    private const string Usage = """
        Local portal web API server.

        Usage:
          PortalServer serve   [--port N] [--data DIR]    run the server on https://127.0.0.1:N/ (or Portal:Urls) until Ctrl+C
          PortalServer adduser NAME PASSWORD [--data DIR] add an account (PASSWORD "-" reads it from standard input)
          PortalServer passwd  NAME PASSWORD [--data DIR] set an account's password (PASSWORD "-" as above)
          PortalServer users   [--data DIR]               list the accounts
          PortalServer apps    [--data DIR]               list the applications
          PortalServer cert    [--data DIR]               print the certificate file clients should trust
          PortalServer backup  FILE [--data DIR]          copy the SQLite database to FILE while the server runs
          PortalServer restore FILE [--data DIR]          put a backup into a new data folder and apply the deletions since
          PortalServer migrate [status] [--data DIR]      bring the schema up to date, or only say where it stands
          PortalServer export  NAME FILE [--data DIR]     write everything kept about an account to FILE (JSON)
          PortalServer delete  NAME [--data DIR]          remove an account and everything kept about it

        Without --port the setting Portal:Port is used (0 picks a free port); without --data, Portal:DataDirectory,
        and when that is empty a per-user folder. Any setting can be given as --Portal:Key=value.
        """;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            // A parse failure prints the reason above the usage text on standard error and gives
            // 2, so a script can tell a mistyped command from one that ran and failed with 1.
            if (!CommandLine.TryParse(args, out var command, out var error))
            {
                await Console.Error.WriteLineAsync(error + Environment.NewLine + Environment.NewLine + Usage);
                return 2;
            }
            // Also reached with no arguments at all, or with -h or --help, because TryParse
            // answers those with the command "help".
            if (command.Name is "help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            return await RunAsync(command);
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync("Error: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> RunAsync(CommandLine command)
    {
        var builder = new ConfigurationBuilder();
        // A later configuration source overrides an earlier one, so the command line has to be
        // added last: --Portal:Port=9000 then beats the same key in the environment or in
        // appsettings.json.
        LocalPortal.AddDefaultSources(builder, embedded: false);
        builder.AddCommandLine(command.SettingArguments);
        var configuration = builder.Build();

        // serve leaves before the data folder is prepared here: ServeAsync reads the settings
        // itself and passes the --data value on unresolved in its options.
        if (command.Name == "serve")
            return await ServeAsync(command, configuration);

        var settings = PortalSettings.Read(configuration);
        var dataDirectory = PrivateFiles.PrepareFolder(settings.ResolveDataDirectory(command.DataDirectory));
        // The console logger writes from a background queue. Disposing the factory when the method
        // returns lets that queue drain before the process ends.
        using var loggerFactory = CreateLoggerFactory(configuration);
        var log = loggerFactory.CreateLogger("PortalServer");
        var time = TimeProvider.System;
        var databasePath = Path.Combine(dataDirectory, PortalStore.FileName);
        var ledger = settings.ResolveDeletionLedger(dataDirectory);
        var sqlite = settings.Database.Kind == StoreKind.Sqlite;

        // Holds the commands that must act before the shared store is opened below. There is no
        // default, so adduser, cert or a bare migrate match nothing here and go on after the
        // switch.
        switch (command.Name)
        {
            // The when clause covers both names. With SQLite it is false, and the same two
            // commands fall to their own cases below.
            case "backup" or "restore" when !sqlite:
                await Console.Error.WriteLineAsync("Error: " + Backups.PostgresAdvice);
                return 1;
            case "backup":
                // Works from the database's path alone and returns before the store is opened and
                // seeded, so a backup brings no seeding with it.
                Backups.Backup(databasePath, command.Positional[0]);
                Console.WriteLine($"Backed up {databasePath} to {Path.GetFullPath(command.Positional[0])}.");
                return 0;
            case "restore":
            {
                // The order matters: the backup is put in place, the store is opened on it, and
                // then the recorded deletions are applied. If account 7 was in the backup and
                // deleted a day later, the backup brings it back and the ledger's entry removes it
                // again. Seeding is not part of a restore.
                var version = Backups.Restore(command.Positional[0], databasePath);
                using var restored = await StoreOpener.OpenAsync(settings, dataDirectory, log, CancellationToken.None);
                var removed = await restored.ApplyDeletionsAsync(DeletionLedger.Read(ledger));
                Console.WriteLine($"Restored {Path.GetFullPath(command.Positional[0])} (schema {version}, now {Migrations.Latest}) into {databasePath}; "
                    + $"{removed} account(s) deleted since the backup removed again.");
                return 0;
            }
            case "migrate" when command.Positional is ["status"]:
            {
                // A missing SQLite file is answered here, before anything is opened, so asking for
                // the status of a fresh folder leaves it without a database. PostgreSQL has no
                // such file and goes straight to the connection.
                if (sqlite && !File.Exists(databasePath))
                {
                    Console.WriteLine($"No database yet at {databasePath}; this server makes schema version {Migrations.Latest}.");
                    return 0;
                }
                // Opened with migrate: false, since the version has to be read as it stands;
                // migrating first would make the answer meaningless.
                using var peek = await PortalStore.OpenAsync(StoreOpener.Dialect(settings, dataDirectory), migrate: false);
                var current = await peek.SchemaVersionAsync();
                Console.WriteLine($"Database: {peek.Kind} {peek.Location}");
                Console.WriteLine($"Schema version {current}; this server knows version {Migrations.Latest}: " + (current == Migrations.Latest ? "up to date."
                    : current > Migrations.Latest ? "the database is newer, this server will not start on it."
                    : $"{Migrations.Latest - current} step(s) to take, at the next start or with 'migrate'."));
                // Steps still to take are no failure. With Latest at 5, a database at 3 reports 2
                // steps and gives 0, while one at 6 gives 1 because this server will not start on
                // it.
                return current > Migrations.Latest ? 1 : 0;
            }
            // "status" was taken by the case above, so an argument that gets here is a wrong one.
            // It gives 2, like the other usage errors.
            case "migrate" when command.Positional.Count > 0:
                await Console.Error.WriteLineAsync($"Error: migrate takes nothing or \"status\", not {command.Positional[0]}.");
                return 2;
        }

        if (command.Name == "cert")
        {
            // Called for what it leaves in the data folder: the returned certificate is disposed
            // at once, and the output is just the path of its file. No store is needed.
            DevCertificate.LoadOrCreate(dataDirectory, time, log).Dispose();
            Console.WriteLine(Path.Combine(dataDirectory, DevCertificate.CertificateFileName));
            return 0;
        }

        // Opening and seeding come before the command itself, for the listing commands too, so
        // users and apps also show what the settings asked to be made.
        using var store = await StoreOpener.OpenAsync(settings, dataDirectory, log, CancellationToken.None);
        await PortalData.SeedAsync(store, settings, time, log, CancellationToken.None);
        switch (command.Name)
        {
            case "adduser":
            case "passwd":
            {
                // Both positions exist without a check here, because CommandLine.TryParse refuses
                // adduser and passwd unless they have exactly two arguments.
                var name = command.Positional[0];
                // passwd may name an account made before the rules for names, so only a new one is checked.
                if (command.Name == "adduser" && UserNames.Check(name) is not NameProblem.None and var nameProblem)
                {
                    await Console.Error.WriteLineAsync($"Error: {UserNames.Describe(nameProblem)}.");
                    return 1;
                }
                // With "-" the password stays out of the shell history and the process list. One
                // line is read; at end of input ReadLineAsync gives null, which the next test
                // treats as an empty password.
                var password = command.Positional[1] == "-" ? await Console.In.ReadLineAsync() : command.Positional[1];
                if (string.IsNullOrEmpty(password))
                {
                    await Console.Error.WriteLineAsync("Error: the password is empty.");
                    return 1;
                }
                // The rules apply to both commands and are given the name as well as the password.
                // They run before the hashing, which is slow by design.
                if (PasswordRules.Check(name, password) is not PasswordProblem.None and var passwordProblem)
                {
                    await Console.Error.WriteLineAsync($"Error: {PasswordRules.Describe(passwordProblem)}.");
                    return 1;
                }
                // The iteration count is the one configured now. Changing the setting affects
                // passwords hashed from then on; the count used for an account is stored with it.
                var hash = PasswordHasher.Hash(password, settings.PasswordIterations);
                if (command.Name == "adduser")
                {
                    // There is no separate look-up for the name first: the store's own answer
                    // decides, and false means that the name is taken.
                    if (!await store.AddUserAsync(name, "", hash, time.GetUtcNow()))
                    {
                        await Console.Error.WriteLineAsync($"Error: the user name {name} is taken.");
                        return 1;
                    }
                    Console.WriteLine($"Added user {name}.");
                }
                else
                {
                    if (!await store.SetPasswordAsync(name, hash))
                    {
                        await Console.Error.WriteLineAsync($"Error: there is no user {name}.");
                        return 1;
                    }
                    Console.WriteLine($"Set the password of {name}.");
                }
                return 0;
            }
            // Nothing is left to do here: opening the store above has already brought the schema
            // up to date. Only a bare migrate gets this far, as the first switch returns for any
            // argument.
            case "migrate":
                Console.WriteLine($"The schema is at version {Migrations.Latest}.");
                return 0;
            case "export":
            {
                if (await store.ExportAccountAsync(command.Positional[0]) is not { } document)
                {
                    await Console.Error.WriteLineAsync($"Error: there is no user {command.Positional[0]}.");
                    return 1;
                }
                // The store does not date its document, so the time is added here, as the last
                // property. The Z in the format is a literal letter, hence the conversion to UTC
                // first, and the invariant culture keeps separators and calendar fixed.
                document["exportedAt"] = time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
                WritePrivate(command.Positional[1], document.ToJsonString(new System.Text.Json.JsonSerializerOptions
                {
                    WriteIndented = true,
                    Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                }) + "\n");
                Console.WriteLine($"Wrote everything kept about {command.Positional[0]} to {Path.GetFullPath(command.Positional[1])}.");
                return 0;
            }
            case "delete":
            {
                if (await store.DeleteAccountAsync(command.Positional[0], time.GetUtcNow()) is not { } deleted)
                {
                    await Console.Error.WriteLineAsync($"Error: there is no user {command.Positional[0]}.");
                    return 1;
                }
                // Appended only once the store has reported the deletion, so an unknown name or a
                // failed delete leaves no entry. The id and time are those the store recorded,
                // which a later restore uses to remove the account again.
                DeletionLedger.Append(ledger, deleted.UserId, deleted.DeletedAt);
                Console.WriteLine($"Deleted user {command.Positional[0]} (id {deleted.UserId}) and everything kept about it; recorded in {ledger}.");
                return 0;
            }
            case "users":
                foreach (var user in await store.ListUsersAsync())
                    Console.WriteLine($"{user.Id,6}  {user.Name}");
                return 0;
            case "apps":
                foreach (var app in await store.ListApplicationsAsync())
                {
                    Console.WriteLine($"{Uuids.Canonical(app.Uuid)}  {app.Name} {app.Version}  "
                        + $"states: {(app.SaveStateEnabled ? "on" : "off")}, scores: {(app.SaveScoreEnabled ? "on" : "off")}, "
                        + $"slots: {app.SaveStateMaxSlots}");
                }
                return 0;
            // Reached when CommandLine accepts a name that has no case here. A new command needs
            // its entry in PositionalCounts as well as a case in RunAsync.
            default:
                throw new InvalidOperationException($"Unknown command {command.Name}.");
        }
    }

    private static async Task<int> ServeAsync(CommandLine command, IConfiguration configuration)
    {
        var settings = PortalSettings.Read(configuration);
        // Two places to listen would contradict each other, so this is refused as a usage error.
        // Only the --port switch is tested; a Portal:Port setting beside Portal:Urls passes this
        // check.
        if (command.Port is not null && settings.Hosting.Urls.Count > 0)
        {
            await Console.Error.WriteLineAsync("Error: give either --port or Portal:Urls, not both.");
            return 2;
        }
        // --port 0 is a given value, not a missing one, so it wins over a configured Portal:Port
        // of 8443; the setting counts only when the switch is absent.
        var options = new LocalPortalOptions
        {
            Port = command.Port ?? settings.Port,
            DataDirectory = command.DataDirectory,
            Configuration = configuration,
            ConfigureLogging = logging => AddConsole(logging, configuration),
        };

        // Completed by the signal handler and awaited below. Running continuations asynchronously
        // keeps the whole shutdown from executing inside the handler's own call.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Without Cancel the runtime would carry out the signal's default action and end the
            // process before StopAsync. TrySetResult lets a second Ctrl+C pass quietly where
            // SetResult would throw.
            context.Cancel = true;
            stop.TrySetResult();
        }
        // Registered before the portal starts, so a signal during start-up is remembered and the
        // wait below ends at once. As the portal is declared later it is disposed first, and both
        // signals stay handled until it is gone.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        await using var portal = await LocalPortal.StartAsync(options);
        foreach (var listener in portal.Listeners)
            Console.WriteLine($"Listening on:      {listener}");
        Console.WriteLine($"Portal API:        {portal.UrlTemplate}");
        Console.WriteLine($"Certificate:       {portal.CertificatePath}");
        // The metrics and demo lines appear only when the portal reports such a value: null or an
        // empty string means that there is nothing to show.
        if (portal.MetricsAddress is { } metrics)
            Console.WriteLine($"Metrics:           {metrics}");
        if (portal.DemoApplicationUuid.Length > 0)
            Console.WriteLine($"Demo application:  {portal.DemoApplicationUuid}");
        if (portal.DemoUserName.Length > 0)
            Console.WriteLine($"Demo account:      {portal.DemoUserName}");
        Console.WriteLine("Press Ctrl+C to stop.");
        await stop.Task;
        // Stops the server explicitly before the exit code is returned; the await using then
        // disposes it on the way out.
        await portal.StopAsync();
        return 0;
    }

    /// <summary>
    /// Creates the file or replaces its content. The Unix mode is passed with the creation, so a
    /// new file has it from the start. Setting UnixCreateMode on Windows throws, hence the test.
    /// The text is UTF-8 without a byte order mark, which some JSON readers reject.
    /// </summary>
    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFiles.FileMode;
        using var writer = new StreamWriter(new FileStream(path, options), new System.Text.UTF8Encoding(false));
        writer.Write(text);
    }

    /// <summary>
    /// Logging for the commands other than serve. Levels come from the "Logging" section, and the
    /// format comes from AddConsole, which ServeAsync also gives to the portal, so both write
    /// alike.
    /// </summary>
    private static ILoggerFactory CreateLoggerFactory(IConfiguration configuration) =>
        LoggerFactory.Create(logging =>
        {
            logging.AddConfiguration(configuration.GetSection("Logging"));
            AddConsole(logging, configuration);
        });

    private static void AddConsole(ILoggingBuilder logging, IConfiguration configuration)
    {
        // The default stands in for a missing key only. An empty value is neither text nor json
        // and ends in the exception below, which Main prints before giving 1.
        var format = configuration[PortalSettingKeys.LogFormat] ?? "text";
        if (format.Equals("json", StringComparison.OrdinalIgnoreCase))
        {
            // One JSON object a line: the message and, under "State", each of its fields by name.
            logging.AddJsonConsole(o =>
            {
                // The Z is literal text, so it is true only together with UseUtcTimestamp on the
                // next line; change the two as a pair.
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
                o.IncludeScopes = false;
            });
        }
        else if (format.Equals("text", StringComparison.OrdinalIgnoreCase))
        {
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                // The space at the end is needed, because the formatter puts the message's level
                // directly after the timestamp.
                o.TimestampFormat = "HH:mm:ss ";
            });
        }
        else
        {
            throw new InvalidOperationException($"The setting {PortalSettingKeys.LogFormat} must be text or json, not {format}.");
        }
    }
}

/// <summary>The parsed command line: a command, its positional arguments, --port, --data and setting overrides.</summary>
internal sealed record CommandLine(string Name, IReadOnlyList<string> Positional, int? Port, string? DataDirectory,
    string[] SettingArguments)
{
    /// <summary>
    /// How many positional arguments each command takes, matched by exact case, so "Serve" is
    /// unknown. migrate is absent because it takes none or one, which a single count cannot
    /// express; TryParse treats it by name.
    /// </summary>
    private static readonly Dictionary<string, int> PositionalCounts = new(StringComparer.Ordinal)
    {
        ["serve"] = 0, ["adduser"] = 2, ["passwd"] = 2, ["users"] = 0, ["apps"] = 0, ["cert"] = 0, ["help"] = 0,
        ["backup"] = 1, ["restore"] = 1, ["export"] = 2, ["delete"] = 1,
    };

    public static bool TryParse(string[] args, out CommandLine command, out string error)
    {
        // The out parameters need values on every path. This one is also the real answer for no
        // arguments, -h and --help; after a failure it is still set, and the caller should use
        // only the error.
        command = new CommandLine("help", [], null, null, []);
        error = "";
        if (args.Length == 0 || args[0] is "-h" or "--help")
            return true;

        var name = args[0];
        // For migrate the look-up fails and leaves wanted at 0, so the count test at the end must
        // not compare against it.
        if (!PositionalCounts.TryGetValue(name, out var wanted) && name != "migrate")
        {
            error = $"Unknown command: {name}";
            return false;
        }

        var positional = new List<string>();
        var settings = new List<string>();
        int? port = null;
        string? data = null;
        // Starts after the command's name. Options and positional arguments may be mixed, so
        // "adduser --data d anna -" and "adduser anna - --data d" mean the same.
        for (var i = 1; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--port" or "--data")
            {
                if (i + 1 >= args.Length)
                {
                    error = $"{arg} needs a value.";
                    return false;
                }
                // Advancing i consumes the value, so the loop does not see it again as an
                // argument. When an option is repeated, the last value stands.
                var value = args[++i];
                if (arg == "--data")
                {
                    data = value;
                }
                else if (int.TryParse(value, System.Globalization.NumberStyles.None,
                             System.Globalization.CultureInfo.InvariantCulture, out var p) && p <= 65535)
                {
                    // NumberStyles.None takes digits alone, so "-1", "+80" and " 80" fail and no
                    // lower bound is needed. 65535 passes, 65536 fails the comparison, and a
                    // number too large for an int fails the parse.
                    port = p;
                }
                else
                {
                    error = $"--port must be a number from 0 to 65535, not {value}.";
                    return false;
                }
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains('=', StringComparison.Ordinal))
            {
                // Kept as written for AddCommandLine; whether the key exists is not checked here.
                settings.Add(arg);
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"Unknown option: {arg}";
                return false;
            }
            else
            {
                // A lone "-" has one dash and so lands here, which is how it reaches adduser and
                // passwd as the mark for standard input. An argument beginning with "--" never
                // becomes positional.
                positional.Add(arg);
            }
        }

        // "adduser anna" has one argument where two are wanted and is refused. This check is what
        // lets RunAsync index Positional without testing its length.
        if (name == "migrate" ? positional.Count > 1 : positional.Count != wanted)
        {
            error = $"{name} takes {wanted} argument(s), got {positional.Count}.";
            return false;
        }
        command = new CommandLine(name, positional, port, data, [.. settings]);
        return true;
    }
}
