namespace Tazzeri.Engine;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, looping or not) and any number
/// of overlapping one-shots (<see cref="PlayOneShot"/>, up to <see cref="MaxOneShots"/> at once; the oldest gives way).
/// Whether a sound is playing is worked out from the world's real (unscaled) clock, the clip length and the pitch,
/// so headless runs answer the same as the window. With <see cref="PlayOnAwake"/> the main clip starts each time the
/// source becomes enabled and active; disabling or destroying it stops every sound. Use on the world's thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Most one-shots playing at once on one source.</summary>
    public const int MaxOneShots = 8;

    private OneShot[] _oneShots = new OneShot[MaxOneShots];
    private int _voice;
    private double _startedAt;
    private float _startPosition;
    private bool _playing;

    private struct OneShot
    {
        public AudioClip? Clip;
        public int Voice;
        public double EndsAt;
    }

    /// <summary>The main clip.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume 0 to 1.</summary>
    public float Volume
    {
        get;
        set
        {
            field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            PushVoice();
        }
    } = 1f;

    /// <summary>Playback speed and pitch, 0.05 to 3 (2 plays an octave higher in half the time).</summary>
    public float Pitch
    {
        get;
        set
        {
            var position = Time;
            field = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 3f);
            if (_playing)
            {
                Rebase(position);
                PushVoice();
            }
        }
    } = 1f;

    /// <summary>True to repeat the main clip until stopped.</summary>
    public bool Loop
    {
        get;
        set
        {
            if (_playing && field != value)
            {
                Rebase(Time);
            }

            field = value;
            PushVoice();
        }
    }

    /// <summary>True to start the main clip when the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get;
        set
        {
            field = value;
            PushVoice();
        }
    }

    /// <summary>True while the main clip plays (looping, or not yet at its end at the current pitch).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip is null)
            {
                return false;
            }

            if (Loop)
            {
                return true;
            }

            return _startPosition + (float)(Now - _startedAt) * Pitch < Clip.Length;
        }
    }

    /// <summary>True while the main clip or any one-shot plays.</summary>
    public bool IsAnyPlaying
    {
        get
        {
            if (IsPlaying)
            {
                return true;
            }

            var now = Now;
            for (var i = 0; i < _oneShots.Length; i++)
            {
                if (_oneShots[i].Clip is not null && _oneShots[i].EndsAt > now)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Seconds into the main clip (wrapped when looping; the clip length once it has ended).</summary>
    public float Time
    {
        get
        {
            if (!_playing || Clip is not { Length: > 0f } clip)
            {
                return 0f;
            }

            var position = _startPosition + (float)(Now - _startedAt) * Pitch;
            return Loop ? position % clip.Length : MathF.Min(position, clip.Length);
        }
    }

    /// <summary>Starts the main clip from the beginning (restarting it when it plays).</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        _playing = true;
        Rebase(0f);
        _voice = Backend.StartVoice(Clip, EffectiveVolume(1f), Pitch, Loop, 0f);
    }

    /// <summary>Stops the main clip (one-shots play on).</summary>
    public void Stop() => StopMain();

    /// <summary>
    /// Plays a clip once on top of whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/> and the
    /// current pitch. Ignored for a null clip or an inactive source.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        var now = Now;
        var slot = 0;
        var oldest = double.MaxValue;
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].Clip is null || _oneShots[i].EndsAt <= now)
            {
                slot = i;
                break;
            }

            if (_oneShots[i].EndsAt < oldest)
            {
                oldest = _oneShots[i].EndsAt;
                slot = i;
            }
        }

        if (_oneShots[slot].Clip is not null && _oneShots[slot].EndsAt > now)
        {
            Backend.StopVoice(_oneShots[slot].Voice);
        }

        _oneShots[slot] = new OneShot
        {
            Clip = clip,
            Voice = Backend.StartVoice(clip, EffectiveVolume(volumeScale), Pitch, false, 0f),
            EndsAt = now + clip.Length / Pitch,
        };
    }

    /// <summary>Number of one-shots still playing.</summary>
    public int OneShotsPlaying
    {
        get
        {
            var now = Now;
            var n = 0;
            for (var i = 0; i < _oneShots.Length; i++)
            {
                if (_oneShots[i].Clip is not null && _oneShots[i].EndsAt > now)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private IAudioBackend Backend => AudioSettings.Of(World).Backend;

    private double Now => World.Time.RealtimeSinceStartup;

    private float EffectiveVolume(float scale) => Mute ? 0f : Volume * scale * AudioSettings.Of(World).MasterVolume;

    private void Rebase(float position)
    {
        _startPosition = position;
        _startedAt = Now;
    }

    private void PushVoice()
    {
        if (_playing && _voice != 0 && GameObjectOrNull is not null)
        {
            Backend.UpdateVoice(_voice, EffectiveVolume(1f), Pitch, Loop);
        }
    }

    private GameObject? GameObjectOrNull => Exists ? GameObject : null;

    private void StopMain()
    {
        if (_playing && _voice != 0 && GameObjectOrNull is not null)
        {
            Backend.StopVoice(_voice);
        }

        _playing = false;
        _voice = 0;
    }

    private void StopAll()
    {
        StopMain();
        for (var i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].Clip is not null)
            {
                Backend.StopVoice(_oneShots[i].Voice);
            }

            _oneShots[i] = default;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => StopAll();

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        _oneShots = new OneShot[MaxOneShots];
        _playing = false;
        _voice = 0;
    }
}
