// Mutated real sound and picture files (MediaMutations) through the load checks: each case ends either in
// one content error that names the file, or in a normal load followed by what a device or the window does
// next with it (a WAV's samples for the device, a picture's pixels decoded), never in another exception.
//
// The test command runs a bounded, seeded number of cases. Any number, with any seed:
//   LUMIVO_MEDIA_FUZZ_CASES=200000 LUMIVO_MEDIA_FUZZ_SEED=7 dotnet test tests/Engine.Tests --filter FullyQualifiedName~MediaFuzz --logger "console;verbosity=detailed"
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Content;
using Engine.Content.Media;
using Engine.Rendering;
using Xunit.Abstractions;

namespace Engine.Tests.Media;

public sealed partial class MediaFuzzTests(ITestOutputHelper output)
{
    private const int DefaultCases = 3000;
    private const int DefaultSeed = 24;

    [Fact]
    public void Every_mutated_sound_and_picture_is_one_content_error_or_loads_and_plays()
    {
        int cases = Setting("LUMIVO_MEDIA_FUZZ_CASES", DefaultCases);
        int seed = Setting("LUMIVO_MEDIA_FUZZ_SEED", DefaultSeed);
        var seeds = MediaMutations.Seeds();
        var failures = new List<string>();
        var endings = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var c in MediaMutations.Cases(seeds, cases, seed))
        {
            string ending;
            try
            {
                ending = Run(c);
            }
            catch (ContentException e) when (e.Message.StartsWith(c.Seed.Name + ": ", StringComparison.Ordinal))
            {
                ending = $"{c.Seed.Kind} content error: {Variable().Replace(e.Problem, "#")}";
            }
            catch (Exception e)
            {
                ending = "failure";
                failures.Add($"case {i} ({c.Seed.Name}, {c.What}): {e.GetType().Name}: {e.Message}");
            }
            endings[ending] = endings.GetValueOrDefault(ending) + 1;
            i++;
        }

        output.WriteLine($"{cases} cases, seed {seed}:");
        foreach (var (ending, count) in endings.OrderByDescending(e => e.Value))
            output.WriteLine($"{count,7}  {ending}");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases ended otherwise:\n{string.Join('\n', failures.Take(20))}");
        // Both endings are reached for every kind, or the mutations miss the checks (or the checks refuse all).
        foreach (var kind in Enum.GetValues<MediaKind>())
        {
            Assert.Contains(endings.Keys, e => e.StartsWith($"{kind} content error", StringComparison.Ordinal));
            Assert.Contains(endings.Keys, e => e.StartsWith($"{kind} loaded", StringComparison.Ordinal));
        }
    }

    private static string Run(MediaCase c)
    {
        var (name, bytes) = (c.Seed.Name, c.Bytes);
        switch (c.Seed.Kind)
        {
            case MediaKind.Wav:
            {
                var clip = AudioClip.ReadWav(bytes, name);
                var samples = WavFile.ReadSamples16(bytes, WavFile.Check(bytes, name));
                if (samples.Length != clip.FrameCount * clip.Channels || clip.Duration <= 0f)
                    throw new InvalidOperationException($"{samples.Length} samples for {clip.FrameCount} frames of {clip.Channels} channels");
                return "Wav loaded, samples read";
            }
            case MediaKind.Ogg:
            {
                var clip = AudioClip.ReadOgg(bytes, name);
                if (clip.FrameCount <= 0 || clip.Channels is < 1 or > MediaLimits.MaxChannels)
                    throw new InvalidOperationException($"a clip of {clip.FrameCount} frames of {clip.Channels} channels");
                return "Ogg loaded";
            }
            default:
            {
                var (w, h) = PngFile.Check(bytes, name);
                var pixels = Png.Decode(bytes, out int dw, out int dh);
                if ((dw, dh) != (w, h) || pixels.Length != w * h * 4)
                    throw new InvalidOperationException($"checked as {w} × {h}, decoded as {dw} × {dh}");
                return "Png loaded, pixels decoded";
            }
        }
    }

    private static int Setting(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;

    // Numbers and four-letter chunk names vary from case to case; the kind of problem does not.
    [GeneratedRegex("'[^']{4}'|(0x)?[0-9a-f]*[0-9][0-9a-f]*")]
    private static partial Regex Variable();
}
