// Frame times across an automatic sign-in, as a fresh start of the app makes it: the home scene loads,
// the overlay asks the local portal for a token and reads the stored password from a real Secret Service
// (a private session bus with its own gnome-keyring, first use of the store in this process), then signs
// in. Frames are paced at 60 per second as the app's loop paces them; for every frame from the scene's
// first to a second after the sign-in ended the bench records the time between frame starts and the
// frame's own work. A stall shows as a frame longer than twice the median.
//
//   dotnet run -c Release --project bench/SignIn.Bench [-- runs]      (needs dbus-daemon and gnome-keyring-daemon)
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.Content;
using Engine.Hosting;
using Engine.Http;
using Support;
using Vanteo;
using Vanteo.Settings;
using static System.FormattableString;

int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
const string Application = "Lumivo.SignInBench";
_ = typeof(Lumivo.GameConfigSO).Assembly;

Bench.Common.BenchReport.Start();
using var keyring = new SecondKeyring();
if (!keyring.WaitUntilServing(Application))
{
    Console.Error.WriteLine("The private keyring did not come up (dbus-daemon and gnome-keyring-daemon are needed).");
    return 2;
}
var portal = new BenchPortal();
await portal.InitializeAsync();
var folder = Directory.CreateTempSubdirectory("sign-in-bench-").FullName;
try
{
    var preferences = new FilePreferences(Path.Combine(folder, "preferences.json"));
    preferences.SetString("user", BenchPortal.User);
    preferences.Save();
    using (var store = new ProtectedCredentialStore(new SecretServiceBackend(Application, keyring.Bus.Address)))
        store.Write("password", portal.DemoPassword);

    Console.WriteLine(Invariant($"automatic sign-in, home scene, frames paced at 60/s; {runs} runs, each with a new credential store (first use of the bus in it); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    Console.WriteLine("run  frames  interval ms: median   max  over 2× median   work ms: median    max   sign-in ms");
    int worst = 0;
    for (int run = 1; run <= runs; run++)
        worst = Math.Max(worst, Run(run, preferences));
    Console.WriteLine(worst == 0 ? "no frame over twice the median" : $"frames over twice the median: {worst} in the worst run");
    // What the sign-in's frame waited for when it read the store itself: the first read of a new store.
    var waits = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        using var fresh = new ProtectedCredentialStore(new SecretServiceBackend(Application, keyring.Bus.Address));
        var watch = Stopwatch.StartNew();
        _ = fresh.Read("password");
        waits.Add(watch.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine(Invariant($"a first read that waits for the store on the calling thread: median {Median(waits):0.0} ms, max {waits.Max():0.0} ms"));
    Bench.Common.BenchReport.Line("  first read, ms", waits, "0.0", "reads");
    return 0;
}
finally
{
    await portal.DisposeAsync();
    Directory.Delete(folder, recursive: true);
}

int Run(int run, IPreferences preferences)
{
    Tuvel.ResetForTests();
    Vanteo.Network.RestAPI.ResetForTests();
    Settings.instance = null;
    Game.Director.instance = null;
    using var store = new ProtectedCredentialStore(new SecretServiceBackend(Application, keyring.Bus.Address));
    using var host = new HeadlessHost(ContentRoot.Find()) { FixedDelta = null, MaxFps = 60 };
    host.World.ExceptionPolicy = ExceptionPolicy.Log;
    var services = host.World.Services;
    services.Set<IHttpTransport>(portal.Transport);
    services.Set<ICredentialStore>(store);
    services.Set(preferences);
    services.Set<IAnalytics>(new NullAnalytics());
    services.Set<IBrowserLauncher>(new NoBrowser());
    services.Set(new PortalConnection { ProductionHost = portal.Portal.Host, TestHost = portal.Portal.Host, SignatureConstant = BenchPortal.SignatureConstant });

    var intervals = new List<double>();
    var work = new List<double>();
    var signIn = Stopwatch.StartNew();
    long before = Stopwatch.GetTimestamp();
    host.LoadScene("Home");
    double signedInAt = -1;
    while (signIn.Elapsed.TotalSeconds < 30)
    {
        host.Step();
        work.Add(host.LastFrameWorkMs);
        intervals.Add(Stopwatch.GetElapsedTime(before, Stopwatch.GetTimestamp()).TotalMilliseconds);
        before = Stopwatch.GetTimestamp();
        if (signedInAt < 0 && Vanteo.Network.RestAPI.UserLogged)
            signedInAt = signIn.Elapsed.TotalMilliseconds;
        if (signedInAt >= 0 && signIn.Elapsed.TotalMilliseconds > signedInAt + 1000)
            break;
    }
    if (signedInAt < 0)
        throw new InvalidOperationException("the automatic sign-in did not end within 30 s");
    // The scene load itself is the first frame's business, not the sign-in's.
    intervals.RemoveAt(0);
    work.RemoveAt(0);
    double median = Median(intervals);
    int over = intervals.Count(i => i > 2 * median);
    Console.WriteLine(Invariant($"{run,3}  {intervals.Count,6}  {median,20:0.00}  {intervals.Max(),5:0.00}  {over,14}  {Median(work),16:0.000}  {work.Max(),6:0.000}  {signedInAt,10:0}"));
    return over;
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    int n = sorted.Count;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
}

internal sealed class BenchPortal() : TestPortal("sign-in-bench-", "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b", User, "Heslo-" + Guid.NewGuid().ToString("N")[..10], SignatureConstant)
{
    public const string User = "demo";
    public const int SignatureConstant = 271828;
}

internal sealed class NoBrowser : IBrowserLauncher
{
    public bool Open(string url) => false;
}
