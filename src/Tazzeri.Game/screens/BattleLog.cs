using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One row of the battle log: place, mode, the hero's portrait and level, kills, trophies, gold and when it ended. World's thread.</summary>
public sealed class BattleLog : Behaviour
{
    public Label? rank;
    public Label? gameType;
    public Label? level;
    public Label? kill;
    public Label? trophy;
    public Label? gold;
    public Label? endTime;
    public Image? selectedHero;

    /// <summary>The row's hero.</summary>
    public HeroData m_HeroData;

    /// <summary>Shows a past game; its end time in the device's local time and default format.</summary>
    public void Show(GSBattleLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        GameObject.SetActive(true);
        var c = CultureInfo.InvariantCulture;
        m_HeroData = Managers.Table.Heroes.Get(log.selectedHero);
        Set(rank, log.rank.ToString(c));
        Set(gameType, log.gameType ?? "");
        if (selectedHero is not null)
        {
            selectedHero.Sprite = Resources.Load<Sprite>(string.Format(c, Constant.ICON_HERO_LARGE, m_HeroData.file));
        }

        Set(level, "Lv." + log.level.ToString(c));
        Set(kill, log.kill.ToString(c));
        Set(trophy, log.trophy.ToString(c));
        Set(gold, log.gold.ToString(c));
        Set(endTime, EndTimeText(log.endTime, TimeZoneInfo.Local, CultureInfo.CurrentCulture));
    }

    /// <summary>Milliseconds since 1970 UTC in a time zone, in a culture's default date and time format.</summary>
    public static string EndTimeText(long endTime, TimeZoneInfo zone, CultureInfo culture) =>
        TimeZoneInfo.ConvertTimeFromUtc(Globals.UnixTimetoUTC(endTime), zone).ToString(culture);

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
