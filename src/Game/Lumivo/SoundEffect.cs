// Plays the clip of the sound source on its object from the start; animation events and configured
// responses call it (the hat's "uh-oh" when it refuses a ball).
using Engine;

namespace Lumivo;

public sealed class SoundEffect : Component
{
    private AudioSource? source;

    protected override void OnCreate() => source = GetComponent<AudioSource>();

    public void PlaySoundEffect()
    {
        if (source == null || source.clip == null)
            return;
        source.Stop();
        source.Play();
    }
}
