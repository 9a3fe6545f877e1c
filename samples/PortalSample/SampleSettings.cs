// The sample's command line: where the portal is and who signs in. The password comes from the environment
// (PORTAL_PASSWORD), so it is neither on the command line nor in a file.
namespace PortalSample;

/// <summary>
/// Instances come only from Parse as far as values go: the init accessors are private, so code
/// outside the class reads settings but cannot set them.
/// </summary>
public sealed class SampleSettings
{
    public string Portal { get; private init; } = "127.0.0.1:8443";

    public string? Certificate { get; private init; }

    public string User { get; private init; } = "demo";

    public string Password { get; private init; } = string.Empty;

    public bool Headless { get; private init; }

    public double Seconds { get; private init; } = 60;

    /// <summary>
    /// Reads left to right, so a repeated option keeps its last value. A null password becomes an
    /// empty string rather than an error.
    /// </summary>
    public static SampleSettings Parse(string[] args, string? password)
    {
        string portal = "127.0.0.1:8443", user = "demo";
        string? certificate = null;
        bool headless = false;
        double seconds = 60;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the loop then skips the value. With "--user ann", i
            // moves from 0 to 1 and "ann" is returned; a trailing "--user" throws before i moves,
            // so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--portal": portal = Value(); break;
                case "--certificate": certificate = Value(); break;
                case "--user": user = Value(); break;
                case "--headless": headless = true; break;
                case "--seconds": seconds = double.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown argument {args[i]}.");
            }
        }
        return new SampleSettings
        {
            Portal = portal,
            Certificate = certificate,
            User = user,
            Password = password ?? string.Empty,
            Headless = headless,
            Seconds = seconds,
        };
    }
}
