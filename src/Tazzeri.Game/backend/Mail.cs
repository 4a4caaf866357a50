namespace Tazzeri.Game.Backend;

// The backend's record names are lower case; the JSON keys and the callers use them as they stand.
#pragma warning disable CS8981

/// <summary>One mail with its attached rewards.</summary>
public sealed class mail
{
    public int mailId;
    public string? title;
    public string? description;
    public string? time;
    public bool claimable;
    public bool is_read;
    public bool is_claimed;
    public List<RewardCollection> RewardCollection = [];
    public bool deleted;
}
