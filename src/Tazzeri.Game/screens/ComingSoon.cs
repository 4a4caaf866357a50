using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>What a coming-soon button stands for.</summary>
public enum ComingSoonType
{
    Shop = 0,
    Ruby = 1,
    DailyReward = 2,
    Achievement = 3,
    GoogleSignIn = 4,
    LeaderBoard = 5,
}

/// <summary>
/// Turns the button on its object (adding one when there is none) into a "Coming Soon" message; the ruby and shop
/// kinds post their analytics event first. Use on the world's thread.
/// </summary>
public class ComingSoon : Behaviour
{
    internal const string Title = "Coming Soon";
    internal const string Message = "Thank you for taking interest in us. This feature is under development.";

    /// <summary>The button on the same object.</summary>
    public Button? button;

    /// <summary>What the button stands for.</summary>
    public ComingSoonType comingSoonType;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        button.OnClick.AddListener(ShowComingSoon);
    }

    /// <summary>Posts the kind's analytics event, then opens the coming-soon message.</summary>
    public void ShowComingSoon()
    {
        if (comingSoonType == ComingSoonType.Ruby) AnalyticsEvents.PostBuyRubyEvent();
        else if (comingSoonType == ComingSoonType.Shop) AnalyticsEvents.PostEnterShopEvent();
        Managers.UI.ShowUI(Constant.UI_POP_UP, [Title, Message, null!, null!]);
    }
}

/// <summary>The same add-on under its second name; it behaves exactly as <see cref="ComingSoon"/>.</summary>
public sealed class ComingSoon1 : ComingSoon
{
}
