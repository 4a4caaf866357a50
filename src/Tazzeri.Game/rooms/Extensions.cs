using Tazzeri.Game.Core;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The one way the game reads and writes room and player properties. A write of the room or of the local player
/// sends the target's whole table with the new value, with no expected-value condition; a write of another
/// player's keys (the master's) sends only those keys, so a stale copy of that player's other keys cannot overwrite
/// what the player wrote since. The local copy is never written here: it shows what the room service accepts (the
/// room client applies a write at once where the service will agree, and every change the service confirms). An
/// absent key reads as the type's default. Use on the world's thread.
/// </summary>
public static class Extensions
{
    /// <summary>The value under a key, or the default of <typeparamref name="T"/>; a bool also reads a non-zero byte.</summary>
    public static T? GetProperty<T>(this RoomPlayer player, string key) => Read<T>(player.Properties, key);

    /// <summary>The room's value under a key, or the default (also when there is no room).</summary>
    public static T? GetProperty<T>(this Room? room, string key) => room is null ? default : Read<T>(room.Properties, key);

    /// <summary>Writes one key: the local player's whole table with it, or only that key of another player.</summary>
    public static void SetProperty<T>(this RoomPlayer player, string key, T value) =>
        Write(player, new PropertyTable { [key] = value });

    /// <summary>Sends the room's whole table with the value under the key.</summary>
    public static void SetProperty<T>(this Room room, string key, T value)
    {
        var table = room.Properties.Clone();
        table[key] = value;
        room.SetCustomProperties(table);
    }

    /// <summary>Removes a key of the player (a null under the key is the room service's removal).</summary>
    public static void RemoveProperty(this RoomPlayer player, string key) =>
        player.SetCustomProperties(new PropertyTable { [key] = null });

    /// <summary>The key is present on the player.</summary>
    public static bool HasProperty(this RoomPlayer player, string key) => player.Properties.ContainsKey(key);

    /// <summary>The key is present on the room.</summary>
    public static bool HasProperty(this Room? room, string key) => room is not null && room.Properties.ContainsKey(key);

    /// <summary>The player has a team: "p2" present and not -1.</summary>
    public static bool HasTeam(this RoomPlayer player) =>
        player.Properties.TryGetValue(Constant.KEY_TEAM, out var team) && team is int t && t != -1;

    /// <summary>Publishes the selected hero and the user id of the local player.</summary>
    public static void InitLocalPlayer()
    {
        var local = Managers.Network.LocalPlayer;
        if (local is null)
        {
            return;
        }

        var player = Managers.Client.ActivePlayer;
        Write(local, new PropertyTable
        {
            [Constant.KEY_HERO] = player.selectedHero,
            [Constant.KEY_DISPLAY_ID] = player.userId ?? "",
        });
    }

    /// <summary>Sends a new table of exactly five keys; the player's other keys keep their values.</summary>
    public static void OnJoinedRoom(this RoomPlayer player, int hero, int masterFriend) =>
        player.SetCustomProperties(new PropertyTable
        {
            [Constant.KEY_HERO] = hero,
            [Constant.KEY_READY_PLAYER] = false,
            [Constant.KEY_AI_LIST] = Array.Empty<string>(),
            [Constant.KEY_TEAM] = -1,
            [Constant.KEY_MASTER_FRIEND] = masterFriend,
        });

    /// <summary>Team and seat of a player.</summary>
    public static void SetTeam(this RoomPlayer player, int team, byte seat) =>
        Write(player, new PropertyTable { [Constant.KEY_TEAM] = team, [Constant.KEY_SEAT] = seat });

    /// <summary>Appends a computer player's id to the player's "ai".</summary>
    public static void AddAI(this RoomPlayer player, string id) => AddAI(player, [id]);

    /// <summary>Appends computer players' ids to the player's "ai".</summary>
    public static void AddAI(this RoomPlayer player, string[] ids)
    {
        var current = player.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [];
        player.SetProperty<string[]>(Constant.KEY_AI_LIST, [.. current, .. ids]);
    }

    /// <summary>The first player of the room, in the room's order, with the user id; null when none.</summary>
    public static RoomPlayer? GetPlayer(this Room room, string userId)
    {
        foreach (var player in room.Players.Values)
        {
            if (player.UserId == userId)
            {
                return player;
            }
        }

        return null;
    }

    /// <summary>The room's "SeatCount" when present, else its player count.</summary>
    public static int OccupiedSeatCount(this Room room) =>
        room.Properties.TryGetValue(Constant.KEY_OCCUPIED_SEAT_COUNT, out var count) && count is byte b ? b : room.PlayerCount;

    // The local player's whole table with the changes, or only the changes of another player.
    private static void Write(RoomPlayer player, PropertyTable changes)
    {
        if (player.IsLocal)
        {
            var table = player.Properties.Clone();
            table.Merge(changes);
            changes = table;
        }

        player.SetCustomProperties(changes);
    }

    private static T? Read<T>(PropertyTable table, string key)
    {
        if (!table.TryGetValue(key, out var value) || value is null)
        {
            return default;
        }

        if (typeof(T) == typeof(bool) && value is byte b)
        {
            return (T)(object)(b != 0);
        }

        // Another player's client writes its own keys: a value of the wrong type reads as absent instead of
        // throwing inside whatever frame hook asked.
        return value is T typed ? typed : default;
    }
}
