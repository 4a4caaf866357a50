using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

/// <summary>
/// Downloads the hero, map, skin, league and season-pass tables with one custom event and converts them into
/// rows. Stateless; use on the world's thread.
/// </summary>
public static class DownloadHandler
{
    /// <summary>The event that asks for every game table.</summary>
    public const string DOWNLOAD_GAMEDATA = "DOWNLOAD_GAMEDATA";

    /// <summary>
    /// Sends the request; onSuccess gets [HeroData[], List&lt;MapData&gt;, skin[], List&lt;LeagueData&gt;,
    /// List&lt;GSTZPass&gt;]. A failed request (an error reply or a reply lacking a list) calls onFail with the
    /// error text when it is given, so the caller can tell the player instead of waiting forever.
    /// </summary>
    public static void DownloadGameData(Callback? onSuccess, Callback? onFail = null) =>
        DownloadGameData(Managers.Client.Client, onSuccess, onFail);

    /// <summary>The same against a given backend client.</summary>
    public static void DownloadGameData(BackendClient backend, Callback? onSuccess, Callback? onFail = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        backend.LogEventRequest(DOWNLOAD_GAMEDATA).Send(response =>
        {
            if (response.HasErrors)
            {
                Debug.LogError($"{DOWNLOAD_GAMEDATA} failed: {response.Errors}");
                onFail?.Invoke([response.ErrorText ?? "The game data could not be downloaded."]);
                return;
            }

            var handled = false;
            ReplyReader.Run(response.ScriptData, DOWNLOAD_GAMEDATA, data =>
            {
                var result = Convert(data);
                handled = true;
                onSuccess?.Invoke(result);
            }, Debug.LogError);
            if (!handled)
            {
                onFail?.Invoke(["The game data is incomplete."]);
            }
        });
    }

    /// <summary>Converts a reply's five lists in order; a missing list ends the conversion there.</summary>
    internal static object[] Convert(ScriptData data)
    {
        var heroes = Each(data, "heroes", ParseHeroData).ToArray();
        var maps = Each(data, "map", ParseMapData);
        var skins = Each(data, "heroSkins", ParseSkinData).ToArray();
        var leagues = Each(data, "league", ParseLeagueData);
        var pass = Each(data, "tzPass", ParseTZPassData);
        return [heroes, maps, skins, leagues, pass];
    }

    /// <summary>A hero row as the base row of level 1: level 1, upgrade cost 100 and 1 card whatever the reply holds.</summary>
    public static HeroData ParseHeroData(JsonElement item)
    {
        var row = JsonRecordMapper.Map<HeroData>(item);
        row.level = 1;
        row.updateCost = Constant.BASE_COST;
        row.updateCard = Constant.BASE_CARD;
        return row;
    }

    /// <summary>A map row, as it is.</summary>
    public static MapData ParseMapData(JsonElement item) => JsonRecordMapper.Map<MapData>(item);

    /// <summary>A skin record, as it is.</summary>
    public static skin ParseSkinData(JsonElement item) => JsonRecordMapper.Map<skin>(item);

    /// <summary>A league row, as it is.</summary>
    public static LeagueData ParseLeagueData(JsonElement item) => JsonRecordMapper.Map<LeagueData>(item);

    /// <summary>A season-pass level, as it is.</summary>
    public static GSTZPass ParseTZPassData(JsonElement item) => JsonRecordMapper.Map<GSTZPass>(item);

    private static List<T> Each<T>(ScriptData data, string key, Func<JsonElement, T> parse)
    {
        var list = data.Element(key, JsonValueKind.Array);
        var rows = new List<T>(list.GetArrayLength());
        foreach (var item in list.EnumerateArray())
        {
            rows.Add(parse(item));
        }

        return rows;
    }
}
