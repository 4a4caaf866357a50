namespace Tazzeri.Game.Backend;

// The backend's record names are lower case; the JSON keys and the callers use them as they stand.
#pragma warning disable CS8981

/// <summary>
/// A skin record of the backend (owned skins, the downloaded skin list). Ordered by hero id. Its picture is
/// set beside it by the screen, never from JSON.
/// </summary>
public sealed class skin : IComparable
{
    public int Id;
    public int heroId;
    public string? skinName;
    public int rubyPrice;
    public int jadePrice;
    /// <summary>The skin's picture, set by the screen that shows it; never mapped.</summary>
    [NotMapped]
    public Tazzeri.Engine.Sprite? icon;
    public string? skinType;
    public bool isBuyable;

    /// <summary>Orders by <see cref="heroId"/> ascending; null sorts first.</summary>
    /// <exception cref="ArgumentException">The argument is not a skin.</exception>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        skin other => heroId.CompareTo(other.heroId),
        _ => throw new ArgumentException("Object is not a User", nameof(obj)),
    };
}

/// <summary>A list of skins (key "skins").</summary>
public sealed class skins
{
    public List<skin> list = [];
}
