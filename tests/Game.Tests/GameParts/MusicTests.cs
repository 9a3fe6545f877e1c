/*
 * Checks the music player on a bare host without the game scene: choosing a track, surviving as
 * the single player, and fading out. Each test builds its player through Player(), which sets up
 * the object while it is inactive and then switches it on. Time moves only by host.Step, 0.125 s a
 * frame, so a fade of 0.5 s takes four equal parts and the volumes can be written down exactly.
 */
using Engine;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.GameParts;

public sealed class MusicTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameDelta = 0.125f };
    private readonly AudioClip tune = AudioClip.Create("tune", 60f);
    private readonly AudioClip other = AudioClip.Create("other", 60f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object stays inactive until the tracks and the fade length are set, so that the player
    /// does not wake up without them.
    /// </summary>
    private Music Player(float volume = 0.8f)
    {
        var o = new SceneObject("Music");
        o.SetActive(false);
        o.AddComponent<AudioSource>().volume = volume;
        var music = o.AddComponent<Music>();
        // The track's value is the index here: Default plays tune, (MusicTrack)1 plays other, and
        // 2 is already past the end.
        music.musicTrack = new[] { tune, other };
        music.fadeOutLen = 0.5f;
        o.SetActive(true);
        return music;
    }

    [Fact]
    public void Asking_for_the_current_track_does_not_restart_it()
    {
        var music = Player();
        music.PlayMusicTrack(MusicTrack.Default);
        host.Step(8);
        float before = music.Source!.time;

        music.PlayMusicTrack(MusicTrack.Default);

        Assert.True(before > 0.5f);
        Assert.Equal(before, music.Source.time);
        Assert.Same(tune, music.Source.clip);
        Assert.Equal(MusicTrack.Default, music.CurrentTrack);
    }

    [Fact]
    public void The_first_player_survives_scene_loads_and_a_second_one_removes_itself()
    {
        var first = Player();
        var second = Player();
        host.Step();

        // The first player made keeps the static instance; a later one finds it taken and destroys
        // itself, which the step above completes.
        Assert.Same(first, Music.instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(host.World.Scenes.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void Fade_out_lowers_the_authored_volume_linearly_then_stops()
    {
        var music = Player(0.8f);
        music.PlayMusicTrack(MusicTrack.Default);
        music.StopWithFadeOut();
        var volumes = new List<float> { music.Source!.volume };
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            volumes.Add(music.Source.volume);
        }

        // t = 0, 0.125, ... 0.5: the last value set is at t = 0.5 (factor 0); past it the source stops.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f }, volumes.Select(v => MathF.Round(v, 4)));
        Assert.False(music.Source.IsPlaying);
        // Fading out leaves the current track set. Asking for it again therefore counts as no
        // change, and the music stays silent.
        Assert.Equal(MusicTrack.Default, music.CurrentTrack);

        music.PlayMusicTrack(MusicTrack.Default);
        Assert.False(music.Source.IsPlaying);
    }

    [Fact]
    public void A_new_track_during_a_fade_is_faded_out_too_and_a_second_fade_starts_again_from_the_top()
    {
        var music = Player(0.8f);
        music.PlayMusicTrack(MusicTrack.Default);
        music.StopWithFadeOut();
        host.Step(2);
        Assert.Equal(0.4f, music.Source!.volume, 4);

        // A second call starts from the authored 0.8, not from the 0.4 reached so far, and the
        // fade runs its full length again.
        music.StopWithFadeOut();
        Assert.Equal(0.8f, music.Source.volume, 4);
        host.Step();
        // Changing the clip does not cancel the fade: the new track starts playing but is stopped
        // when the running fade ends.
        music.PlayMusicTrack((MusicTrack)1);
        Assert.Same(other, music.Source.clip);
        Assert.True(music.Source.IsPlaying);

        host.Step(5);
        Assert.False(music.Source.IsPlaying);
        Assert.Equal((MusicTrack)1, music.CurrentTrack);
    }

    [Theory]
    [InlineData(MusicTrack.None)]
    [InlineData((MusicTrack)2)]
    public void A_track_without_a_clip_plays_nothing_and_keeps_the_current_track(MusicTrack track)
    {
        var music = Player();
        music.PlayMusicTrack(MusicTrack.Default);
        music.PlayMusicTrack(track);
        Assert.Equal(MusicTrack.Default, music.CurrentTrack);
        Assert.Same(tune, music.Source!.clip);
    }
}
