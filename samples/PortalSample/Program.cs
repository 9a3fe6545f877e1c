// A small game on the Lumivo engine and the portal kit, built from their NuGet packages: one scene that
// signs in to a portal, saves a state, reads it back and shows the portal's time.
//
//   PORTAL_PASSWORD=... dotnet run -- --portal 127.0.0.1:8443 --certificate portal-cert.pem --user demo
//
// --headless runs it without a window, as fast as the answers come, and exits 0 when every step worked.
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Http;
using Engine.Platform.Http;
using Engine.Raylib;
using PortalSample;
using Vanteo;

SampleSettings settings;
try
{
    settings = SampleSettings.Parse(args, Environment.GetEnvironmentVariable("PORTAL_PASSWORD"));
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var content = Path.Combine(AppContext.BaseDirectory, "content");
using var transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = settings.Certificate });

void Install(World world)
{
    world.Services.Set<IHttpTransport>(transport);
    world.Services.Set(new PortalConnection { ProductionHost = settings.Portal, TestHost = settings.Portal });
    world.Services.Set(settings);
}

if (settings.Headless)
{
    Log.AddSink(new ConsoleLogSink());
    using var host = new HeadlessHost(content);
    Install(host.World);
    host.LoadScene(1);
    var clock = Stopwatch.StartNew();
    while (SampleGame.ExitCode == null && clock.Elapsed.TotalSeconds < settings.Seconds)
    {
        host.Step();
        Thread.Sleep(1);
    }
    if (SampleGame.ExitCode == null)
        Console.Error.WriteLine($"The sample did not finish within {settings.Seconds} s.");
    return SampleGame.ExitCode ?? 1;
}

using (var window = new RaylibHost(new HostOptions { Title = "Portal sample", Width = 960, Height = 540, ContentRoot = content }))
{
    Install(window.World);
    window.LoadScene(1);
    window.Run();
}
return SampleGame.ExitCode ?? 0;
