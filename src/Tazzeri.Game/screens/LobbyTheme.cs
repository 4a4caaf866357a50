using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>The lobby's music: a calm eight-bar arpeggio over soft bass notes that loops seamlessly.</summary>
internal static class LobbyTheme
{
    private const float Beat = 0.3f;

    // Chord roots and their arpeggios (Hz): C, A minor, F, G, twice.
    private static readonly float[][] Chords =
    [
        [261.63f, 329.63f, 392.00f, 523.25f],
        [220.00f, 261.63f, 329.63f, 440.00f],
        [174.61f, 220.00f, 261.63f, 349.23f],
        [196.00f, 246.94f, 293.66f, 392.00f],
    ];

    public static AudioClip Make()
    {
        var recipe = new SoundRecipe();
        var t = 0f;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            recipe.Add(new SoundSegment(Waveform.Sine, chord[0] / 2f, chord[0] / 2f, Beat * 8f, 0.12f, t, 0.05f, 0.3f));
            for (var step = 0; step < 8; step++)
            {
                var note = chord[step < 4 ? step : 7 - step];
                recipe.Add(new SoundSegment(Waveform.Triangle, note, note, Beat * 0.9f, 0.08f, t + step * Beat, 0.01f, 0.15f));
            }

            t += Beat * 8f;
        }

        return AudioClip.FromRecipe("LobbyTheme", recipe, 22050);
    }
}
