namespace Tazzeri.Services.Codec;

/// <summary>Hard caps checked before anything is allocated while decoding.</summary>
public static class CodecLimits
{
    /// <summary>Largest frame either side accepts.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>Largest UTF-8 string, in bytes.</summary>
    public const int MaxStringBytes = 8 * 1024;

    /// <summary>Most items in any array or table.</summary>
    public const int MaxCount = 4096;

    /// <summary>Deepest nesting of object arrays and property tables.</summary>
    public const int MaxDepth = 8;

    /// <summary>Longest property key, in bytes.</summary>
    public const int MaxKeyBytes = 64;
}
