using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

/// <summary>A friend (friend list, search results, reply key "friend").</summary>
public sealed class Friend
{
    /// <summary>The friend's backend user id; the key of the friend map.</summary>
    public string? id;
    public int display_id;
    public string? display_name;
    public bool is_online;
    public int max_trophy;
    /// <summary>Avatar upload id.</summary>
    public string? avatar;
    /// <summary>The avatar picture; made by the first <see cref="DownloadAvatar"/>, never mapped.</summary>
    [NotMapped]
    public AvatarImage? avatarImage;

    /// <summary>Makes <see cref="avatarImage"/> from <see cref="avatar"/> on first use and asks it for the picture ([picture]).</summary>
    public void DownloadAvatar(Callback? callback) => (avatarImage ??= new AvatarImage(avatar)).DownloadAvatar(callback);
}

/// <summary>Another player's public profile (reply key "data" of a profile view).</summary>
public sealed class ProfileData
{
    public string? id;
    public int userId;
    public string? name;
    public int heroCount;
    public int maxTrophy;
    public int currentTrophy;
    public int rank;
    public int friendCount;
    public string? avatarUploadId;
    /// <summary>The avatar picture; made by the first <see cref="DownloadAvatar"/>, never mapped.</summary>
    [NotMapped]
    public AvatarImage? avatarImage;

    /// <summary>Makes <see cref="avatarImage"/> from <see cref="avatarUploadId"/> on first use and asks it for the picture ([picture]).</summary>
    public void DownloadAvatar(Callback? callback) => (avatarImage ??= new AvatarImage(avatarUploadId)).DownloadAvatar(callback);
}

/// <summary>One leaderboard line, built by the client from a leaderboard entry.</summary>
public struct GSLeaderboardData
{
    public string? playerId;
    public string? nickName;
    public string? trophy;
    /// <summary>The entry's rank.</summary>
    public int number;
    public string? wins;

    public GSLeaderboardData(string? playerId, string? nickName, string? trophy, int number, string? wins)
    {
        this.playerId = playerId;
        this.nickName = nickName;
        this.trophy = trophy;
        this.number = number;
        this.wins = wins;
    }
}

/// <summary>A hero id and how often it was played.</summary>
public struct MostPlayedHero
{
    public int id;
    public int count;

    public MostPlayedHero(int id, int count)
    {
        this.id = id;
        this.count = count;
    }
}

/// <summary>One past game of the battle log.</summary>
public sealed class GSBattleLog
{
    public string? gameType;
    public int rank;
    public int selectedHero;
    public int battleId;
    public int level;
    public int kill;
    public int trophy;
    public int gold;
    /// <summary>End of the game in milliseconds since 1970-01-01 UTC.</summary>
    public long endTime;
}

/// <summary>A battle-log reply.</summary>
public sealed class GSBattleLogList
{
    public List<GSBattleLog> list = [];
}
