using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Analytics;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The analytics events the game posts: the hero chosen (also as a design event), the ruby purchase tapped and the
/// shop entered. Static and stateless: the log is the world's (<see cref="GameServices.Analytics"/>); without one
/// nothing is posted. A post reports nothing back, so a log that cannot be written only leaves a warning. Use on
/// the world's thread.
/// </summary>
public static class AnalyticsEvents
{
    /// <summary>Starts the design-event service (the managers' start-up).</summary>
    public static void Initialize() => Post(log => log.Initialize());

    /// <summary>The hero of the preview was chosen: its row's name, level, id and health, and the design event.</summary>
    public static void PostUsedHeroEvent(int heroId)
    {
        var hero = Managers.Table.Heroes.Get(heroId);
        var name = (hero.name ?? "").Replace(' ', '_');
        Post(log =>
        {
            log.CustomEvent(Constant.USER_HERO_EVENT, new Dictionary<string, object?>
            {
                ["Hero Name "] = hero.name ?? "",
                ["Hero Level "] = hero.level,
                ["Hero ID "] = hero.id,
                ["Hero Health "] = (double)hero.health,
            });
            log.DesignEvent(Constant.HERO_USE_EVENT + name);
        });
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Posted Used Hero Event to analytical, Hero Name {0}", name));
    }

    /// <summary>The ruby purchase was tapped (a coming-soon button).</summary>
    public static void PostBuyRubyEvent()
    {
        Post(log => log.CustomEvent(Constant.BUY_RUBY_EVENT));
        Debug.Log("Posted Buy Ruby Event to analytical");
    }

    /// <summary>The shop was entered (a coming-soon button).</summary>
    public static void PostEnterShopEvent()
    {
        Post(log => log.CustomEvent(Constant.ENTER_SHOP_EVENT));
        Debug.Log("Posted Enter Shop Event to analytical");
    }

    private static void Post(Action<AnalyticsLog> post)
    {
        if (World.CurrentOrNull?.GetService<GameServices>()?.Analytics is not { } log) return;
        try
        {
            post(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning("Analytics post dropped: " + e.Message);
        }
    }
}
