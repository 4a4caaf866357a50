using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Plays the world's sounds through Raylib's audio device: each clip is uploaded once, each voice is an alias of
/// it with its own volume and pitch; looping voices are restarted when they end, ended voices are freed once a
/// frame. Opening the device may fail (no sound card, as under Xvfb): the game then runs silent. Window thread only.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private readonly AudioSettings _settings;
    private int _next;

    private RaylibAudio(AudioSettings settings) => _settings = settings;

    private sealed class Voice(Sound alias, bool loop)
    {
        public Sound Alias { get; } = alias;

        public bool Loop { get; set; } = loop;
    }

    /// <summary>Opens the device and becomes the world's audio backend, or returns null (and logs once) when there is none.</summary>
    public static RaylibAudio? Open(World world, bool wanted)
    {
        if (!wanted)
        {
            return null;
        }

        if (!AudioProbe.MayHaveDevice())
        {
            world.Log.Write(LogLevel.Info, "audio: no sound card or sound server found; the game runs silent");
            return null;
        }

        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            world.Log.Write(LogLevel.Warning, "audio: no audio device opened; the game runs silent");
            return null;
        }

        var settings = AudioSettings.Of(world);
        var audio = new RaylibAudio(settings);
        settings.Backend = audio;
        return audio;
    }

    /// <inheritdoc/>
    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        // Raylib sounds cannot start part-way; a voice asked to start late starts at the beginning.
        _ = startSeconds;
        var alias = RL.LoadSoundAlias(Upload(clip));
        var id = ++_next;
        _voices[id] = new Voice(alias, loop);
        Apply(alias, volume, pitch);
        RL.PlaySound(alias);
        return id;
    }

    /// <inheritdoc/>
    public void UpdateVoice(int voice, float volume, float pitch, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
            Apply(v.Alias, volume, pitch);
        }
    }

    /// <inheritdoc/>
    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    /// <summary>Restarts looping voices that reached their end and frees the others; once a frame.</summary>
    public void Update()
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            if (v.Loop)
            {
                RL.PlaySound(v.Alias);
            }
            else
            {
                _ended.Add(id);
            }
        }

        foreach (var id in _ended)
        {
            StopVoice(id);
        }
    }

    public void Dispose()
    {
        _settings.Backend = new NullAudioBackend();
        foreach (var v in _voices.Values)
        {
            RL.UnloadSoundAlias(v.Alias);
        }

        foreach (var s in _clips.Values)
        {
            RL.UnloadSound(s);
        }

        _voices.Clear();
        _clips.Clear();
        RL.CloseAudioDevice();
    }

    private void Apply(Sound alias, float volume, float pitch)
    {
        RL.SetSoundVolume(alias, Math.Clamp(volume * _settings.MasterVolume, 0f, 1f));
        RL.SetSoundPitch(alias, Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.05f, 4f));
    }

    private Sound Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.GetSamples();
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = RL.LoadSoundFromWave(wave);
        }

        _clips[clip] = sound;
        return sound;
    }
}
