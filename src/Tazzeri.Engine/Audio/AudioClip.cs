namespace Tazzeri.Engine;

/// <summary>
/// A sound: a name, a length and its samples (mono floats in -1..1), either given as recorded samples or generated
/// from a <see cref="SoundRecipe"/> the first time they are asked for. Immutable once made; the samples may be read
/// from any thread (the window's audio thread), generation is guarded.
/// </summary>
public sealed class AudioClip
{
    private readonly SoundRecipe? _recipe;
    private readonly Lock _renderLock = new();
    private float[]? _samples;

    private AudioClip(string name, int sampleRate, float length, float[]? samples, SoundRecipe? recipe)
    {
        Name = name;
        SampleRate = sampleRate;
        Length = length;
        _samples = samples;
        _recipe = recipe;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>Samples per channel: the length times the sample rate, rounded up.</summary>
    public int SampleCount => (int)MathF.Ceiling(Length * SampleRate);

    /// <summary>A clip from recorded mono samples.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not between 8000 and 192000.</exception>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        return new AudioClip(name, sampleRate, samples.Length / (float)sampleRate, [.. samples], null);
    }

    /// <summary>A clip generated from a recipe (rendered on first use of <see cref="GetSamples"/>).</summary>
    public static AudioClip FromRecipe(string name, SoundRecipe recipe, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        return new AudioClip(name, sampleRate, recipe.Length, null, recipe);
    }

    /// <summary>The samples, generated once for a recipe clip. Do not change the returned array.</summary>
    public float[] GetSamples()
    {
        if (_samples is { } s)
        {
            return s;
        }

        lock (_renderLock)
        {
            return _samples ??= _recipe!.Render(SampleRate);
        }
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate is < 8000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rates run from 8000 to 192000.");
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
