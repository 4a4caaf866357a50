namespace Tazzeri.Engine;

/// <summary>
/// xorshift32: a cheap random sequence that repeats for a given start, kept by its owner so that worlds share no
/// state. The state must never be 0.
/// </summary>
internal static class XorShift32
{
    /// <summary>Advances the state and returns a float in [0, 1) from its top 24 bits.</summary>
    public static float Next01(ref uint state)
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
