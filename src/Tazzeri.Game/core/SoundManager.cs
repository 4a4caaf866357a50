using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>Background and effect sound, one source each on the managers object. Use on the world's thread.</summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The looping background source.</summary>
    public AudioSource? environmentAudioSource;

    /// <summary>The one-shot effect source.</summary>
    public AudioSource? effectAudioSource;

    /// <summary>Makes the two sources when they were not given.</summary>
    public void Init()
    {
        environmentAudioSource ??= NewSource();
        effectAudioSource ??= NewSource();
    }

    /// <summary>Replaces whatever played on the background source with the clip, looping, at the pitch.</summary>
    public void PlayEnvironmentAudio(AudioClip? clip, float _pitch)
    {
        var source = environmentAudioSource ??= NewSource();
        source.Clip = clip;
        source.Pitch = _pitch;
        source.Play();
        source.Loop = true;
    }

    /// <summary>Plays the clip once on the effect source; one-shots may overlap.</summary>
    public void PlayEffectAudio(AudioClip? clip) => (effectAudioSource ??= NewSource()).PlayOneShot(clip);

    private AudioSource NewSource()
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }
}
