namespace Tazzeri.Engine;

/// <summary>Wave shapes of a <see cref="SoundRecipe"/> segment.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,

    /// <summary>A hollow, buzzy tone.</summary>
    Square,

    /// <summary>A soft tone between sine and square.</summary>
    Triangle,

    /// <summary>A bright, brassy tone.</summary>
    Saw,

    /// <summary>White noise (hits, whooshes); the frequency is ignored.</summary>
    Noise,
}

/// <summary>
/// One piece of a generated sound: a wave sliding from <see cref="StartFrequency"/> to <see cref="EndFrequency"/>
/// over <see cref="Duration"/> seconds, with a linear attack and a release at the end, starting
/// <see cref="Offset"/> seconds into the sound (segments may overlap and are mixed).
/// </summary>
public readonly record struct SoundSegment(
    Waveform Wave,
    float StartFrequency,
    float EndFrequency,
    float Duration,
    float Volume = 0.5f,
    float Offset = 0f,
    float Attack = 0.005f,
    float Release = 0.05f);

/// <summary>
/// A sound described as wave segments instead of a recording, so every clip the game names exists without shipped
/// audio files. Rendering is deterministic (noise uses a fixed seed). Build on any thread; treat as immutable once
/// a clip holds it.
/// </summary>
public sealed class SoundRecipe
{
    private readonly List<SoundSegment> _segments = [];

    /// <summary>The segments in the order added.</summary>
    public IReadOnlyList<SoundSegment> Segments => _segments;

    /// <summary>Length in seconds: the end of the latest segment.</summary>
    public float Length
    {
        get
        {
            var end = 0f;
            foreach (var s in _segments)
            {
                end = MathF.Max(end, s.Offset + s.Duration);
            }

            return end;
        }
    }

    /// <summary>Adds a segment.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Duration not above 0, offset below 0, or a value not finite.</exception>
    public SoundRecipe Add(SoundSegment segment)
    {
        if (!(segment.Duration > 0f) || !(segment.Offset >= 0f) || !float.IsFinite(segment.Duration + segment.Offset)
            || !float.IsFinite(segment.StartFrequency + segment.EndFrequency + segment.Volume))
        {
            throw new ArgumentOutOfRangeException(nameof(segment), "A segment needs a positive finite duration and a non-negative offset.");
        }

        _segments.Add(segment);
        return this;
    }

    /// <summary>Adds a tone.</summary>
    public SoundRecipe Tone(Waveform wave, float frequency, float duration, float volume = 0.5f, float offset = 0f) =>
        Add(new SoundSegment(wave, frequency, frequency, duration, volume, offset));

    /// <summary>Adds a tone that slides in pitch.</summary>
    public SoundRecipe Sweep(Waveform wave, float from, float to, float duration, float volume = 0.5f, float offset = 0f) =>
        Add(new SoundSegment(wave, from, to, duration, volume, offset));

    /// <summary>Adds a burst of noise.</summary>
    public SoundRecipe Noise(float duration, float volume = 0.3f, float offset = 0f) =>
        Add(new SoundSegment(Waveform.Noise, 0f, 0f, duration, volume, offset, 0.002f, duration * 0.8f));

    /// <summary>Renders mono samples in -1..1 at <paramref name="sampleRate"/>.</summary>
    public float[] Render(int sampleRate)
    {
        var total = (int)MathF.Ceiling(Length * sampleRate);
        var samples = new float[total];
        uint noise = 0x12345678u;
        foreach (var s in _segments)
        {
            var start = (int)(s.Offset * sampleRate);
            var count = Math.Min((int)(s.Duration * sampleRate), total - start);
            var phase = 0.0;
            for (var i = 0; i < count; i++)
            {
                var t = i / (float)sampleRate;
                var f = s.StartFrequency + (s.EndFrequency - s.StartFrequency) * (t / s.Duration);
                phase += f / sampleRate;
                phase -= Math.Floor(phase);
                float v;
                switch (s.Wave)
                {
                    case Waveform.Square:
                        v = phase < 0.5 ? 1f : -1f;
                        break;
                    case Waveform.Triangle:
                        v = (float)(phase < 0.5 ? phase * 4.0 - 1.0 : 3.0 - phase * 4.0);
                        break;
                    case Waveform.Saw:
                        v = (float)(phase * 2.0 - 1.0);
                        break;
                    case Waveform.Noise:
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        v = (noise >> 8) * (2f / 16777216f) - 1f;
                        break;
                    default:
                        v = MathF.Sin((float)(phase * Math.Tau));
                        break;
                }

                var envelope = 1f;
                if (s.Attack > 0f && t < s.Attack)
                {
                    envelope = t / s.Attack;
                }

                var left = s.Duration - t;
                if (s.Release > 0f && left < s.Release)
                {
                    envelope = MathF.Min(envelope, left / s.Release);
                }

                samples[start + i] += v * s.Volume * envelope;
            }
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i], -1f, 1f);
        }

        return samples;
    }
}
