namespace Tazzeri.Engine;

/// <summary>Reads the time of one kind of key, so one search serves every kind of keyed curve.</summary>
internal interface IKeyTime<TKey>
{
    static abstract float Of(in TKey key);
}

/// <summary>The two keys around a time in a list of keys sorted by time, and how far between them it lies.</summary>
internal static class KeySegment
{
    /// <summary>
    /// The keys to blend at <paramref name="time"/>: before the first key or after the last both indices name that
    /// key (a fraction of 0 holds it); keys at one time give a fraction of 1. Does not allocate.
    /// </summary>
    public static (int From, int To, float Fraction) Find<TKey, TTime>(ReadOnlySpan<TKey> keys, float time)
        where TTime : IKeyTime<TKey>
    {
        if (time <= TTime.Of(keys[0]))
        {
            return (0, 0, 0f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var to = TTime.Of(keys[i]);
            if (time <= to)
            {
                var from = TTime.Of(keys[i - 1]);
                var span = to - from;
                return (i - 1, i, span > 0f ? (time - from) / span : 1f);
            }
        }

        return (keys.Length - 1, keys.Length - 1, 0f);
    }
}
