using Engine;

namespace Kit.Tests.Data;

/// <summary>Runs against the real Secret Service: skipped without a session bus, never skipped inside ./test.sh.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (SecretServiceBackend.SessionBusAddress() == null && !InsideTestScript)
            Skip = "No D-Bus session bus: the real Secret Service tests run under ./test.sh.";
    }

    public static bool InsideTestScript => Environment.GetEnvironmentVariable("LUMIVO_TEST_INNER") == "1";

    /// <summary>The test HOME under ./test.sh, plus the given folders.</summary>
    public static IEnumerable<string> ScanRoots(params string[] extra)
    {
        var home = Environment.GetEnvironmentVariable("LUMIVO_TEST_HOME");
        if (InsideTestScript && !string.IsNullOrEmpty(home))
            yield return home;
        foreach (var e in extra)
            yield return e;
    }
}
