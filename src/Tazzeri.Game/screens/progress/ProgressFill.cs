namespace Tazzeri.Game.Screens;

/// <summary>How far a count has come between two marks, as a bar fill.</summary>
public static class ProgressFill
{
    /// <summary>
    /// (value − from) / (to − from), clamped to 0..1. Marks that meet (a league or step of no width) give a full
    /// bar once the value reaches them and an empty one before, never NaN.
    /// </summary>
    public static float Between(int value, int from, int to)
    {
        if (to <= from)
        {
            return value >= to ? 1f : 0f;
        }

        return Math.Clamp((value - from) / (float)(to - from), 0f, 1f);
    }
}
