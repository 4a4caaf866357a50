using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>A main league rank: its badge, name without the division, trophies and rewards. World's thread.</summary>
public sealed class LeagueItem : Behaviour
{
    public Image? img_rank;
    public Label? name_txt;
    public Label? jade_txt;
    public Label? gold_txt;
    public Label? thorpy_txt;
    public LeagueData mData;

    public void Show(LeagueData data)
    {
        mData = data;
        var c = CultureInfo.InvariantCulture;
        LeagueRows.Badge(img_rank, Lobby.LeagueBadge(data.id));
        LeagueRows.Set(name_txt, WithoutDivision(data.name ?? ""));
        LeagueRows.Set(thorpy_txt, data.heroTrophy.ToString(c));
        LeagueRows.Set(jade_txt, data.rewardJade.ToString(c));
        LeagueRows.Set(gold_txt, data.rewardDinger.ToString(c));
    }

    /// <summary>
    /// The league's name without its division: "Bronze I" and "Bronze II" both read "Bronze" (cutting every " I"
    /// would leave "BronzeI").
    /// </summary>
    public static string WithoutDivision(string name)
    {
        var cut = name.LastIndexOf(' ');
        return cut > 0 && name.AsSpan(cut + 1).Length > 0 && !name.AsSpan(cut + 1).ContainsAnyExcept("IVX") ? name[..cut] : name;
    }
}

/// <summary>A rank near the player's: badge, name and trophies. World's thread.</summary>
public sealed class LeagueProgressItem : Behaviour
{
    public Image? img_rank;
    public Label? name_txt;
    public Label? thorpy_txt;
    public LeagueData mData;

    public void Show(LeagueData data)
    {
        mData = data;
        LeagueRows.Badge(img_rank, Lobby.LeagueBadge(data.id));
        LeagueRows.Set(name_txt, data.name ?? "");
        LeagueRows.Set(thorpy_txt, data.heroTrophy.ToString(CultureInfo.InvariantCulture));
    }
}

internal static class LeagueRows
{
    public static void Badge(Image? image, int badge)
    {
        if (image is not null)
        {
            image.Sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_LEAGUE, badge));
        }
    }

    public static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
