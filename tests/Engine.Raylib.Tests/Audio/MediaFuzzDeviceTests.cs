// The mutated sounds of the engine's media fuzz test (MediaMutations) through the real audio device: every
// case that passes the load check is played, and an Ogg Vorbis one is also decoded whole by the native
// decoder, as a short clip would be. A case the native side could not take would end the test process.
//
// More cases, another seed: LUMIVO_MEDIA_FUZZ_CASES and LUMIVO_MEDIA_FUZZ_SEED, as for the managed test
// (here the count is of sound cases).
using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Engine.Raylib.Audio;
using Engine.Tests.Media;
using Raylib_cs;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests.Audio;

public sealed class MediaFuzzDeviceTests(ITestOutputHelper output) : IDisposable
{
    private const int DefaultCases = 600;
    private const int DefaultSeed = 24;

    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-media-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public unsafe void Every_mutated_sound_that_loads_plays_through_the_real_device()
    {
        int cases = Setting("LUMIVO_MEDIA_FUZZ_CASES", DefaultCases);
        int seed = Setting("LUMIVO_MEDIA_FUZZ_SEED", DefaultSeed);
        var project = Path.Combine(ContentRoot.Find(), ContentRoot.MarkerFile);
        File.Copy(project, Path.Combine(folder, ContentRoot.MarkerFile));
        // The host checks that the build list's scenes are there; empty ones do, as nothing loads them.
        foreach (var scene in ContentLoader.LoadProjectManifest(project).buildList)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, scene))!);
            File.WriteAllText(Path.Combine(folder, scene), "{ \"objects\": [] }");
        }
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        using var host = new HeadlessHost(folder) { FrameDelta = 0.05f };
        RaylibAudioDevice device;
        using (RaylibAudioDeviceTests.NullSoundOutput.Ensure())
            device = RaylibAudioDevice.Install(host.World);
        using var _ = device;
        Assert.True(device.IsReady, $"the audio device did not open: {device.Problem}");

        var sounds = MediaMutations.Seeds().Where(s => s.Kind != MediaKind.Png).ToList();
        int played = 0, refused = 0, decodedWhole = 0;
        var failures = new List<string>();
        int i = 0;
        // The managed test's cases come a third of each kind; sound cases here are the same mutations.
        foreach (var c in MediaMutations.Cases(sounds, cases, seed))
        {
            string path = $"sounds/case{i}{(c.Seed.Kind == MediaKind.Wav ? ".wav" : ".ogg")}";
            File.WriteAllBytes(Path.Combine(folder, path), c.Bytes);
            i++;
            AudioClip clip;
            try
            {
                clip = host.World.Assets.Load<AudioClip>(path);
            }
            catch (ContentException)
            {
                refused++;
                continue;
            }
            var voice = device.CreateVoice(clip);
            if (voice == null)
            {
                failures.Add($"{path} ({c.Seed.Name}, {c.What}): loaded, but the device made no voice");
                continue;
            }
            voice.Play(0f);
            for (int frame = 0; frame < 3; frame++)
                device.Update();
            voice.Dispose();
            played++;
            if (clip.Format == AudioFormat.OggVorbis)
            {
                var ogg = clip.ReadCheckedOgg();
                fixed (byte* p = ogg)
                fixed (byte* type = ".ogg\0"u8)
                {
                    var wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)type, p, ogg.Length);
                    if (Raylib_cs.Raylib.IsWaveValid(wave))
                        decodedWhole++;
                    Raylib_cs.Raylib.UnloadWave(wave);
                }
            }
            File.Delete(Path.Combine(folder, path));
        }
        output.WriteLine($"{cases} sound cases, seed {seed}: {refused} content errors, {played} played ({decodedWhole} Ogg Vorbis decoded whole)");
        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(20)));
        Assert.True(played > 0 && refused > 0, $"{played} played, {refused} refused: the mutations miss the checks");
    }

    private static int Setting(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
}
