namespace Tazzeri.Engine;

/// <summary>
/// What plays sound: the window implements it; headless runs use <see cref="NullAudioBackend"/>. A voice is one
/// playing clip. Every member is called on the world's thread; an implementation that mixes on its own thread
/// copies what it needs. Stopping or changing a voice that has already ended does nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice at <paramref name="startSeconds"/> into the clip and returns its handle (above 0).</summary>
    int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds);

    /// <summary>Changes a voice's volume, pitch and looping.</summary>
    void UpdateVoice(int voice, float volume, float pitch, bool loop);

    /// <summary>Stops a voice at once; nothing happens when it has already ended.</summary>
    void StopVoice(int voice);
}

/// <summary>Silence: hands out handles and plays nothing. Safe to share.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int _next;

    /// <inheritdoc/>
    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) => ++_next;

    /// <inheritdoc/>
    public void UpdateVoice(int voice, float volume, float pitch, bool loop)
    {
    }

    /// <inheritdoc/>
    public void StopVoice(int voice)
    {
    }
}

/// <summary>
/// The world's audio settings: the backend that plays (silent until the host sets one) and a master volume that
/// scales every source. Reach it with <c>AudioSettings.Of(world)</c>; use on the world's thread.
/// </summary>
public sealed class AudioSettings
{
    private IAudioBackend _backend = new NullAudioBackend();

    /// <summary>The settings of a world, made on first use.</summary>
    public static AudioSettings Of(World world) => world.GetOrAddService(static _ => new AudioSettings());

    /// <summary>The backend; set by the host before sounds start.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullAudioBackend();
    }

    /// <summary>Multiplies every source's volume, 0 to 1; applies to voices started or changed afterwards.</summary>
    public float MasterVolume
    {
        get;
        set => field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    } = 1f;
}
