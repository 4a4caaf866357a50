using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The analytics posts the coming-soon buttons make, found as a world service; without one nothing is posted.
/// Use on the world's thread.
/// </summary>
public interface IComingSoonAnalytics
{
    /// <summary>The ruby purchase was tapped.</summary>
    void PostBuyRubyEvent();

    /// <summary>The shop was entered.</summary>
    void PostEnterShopEvent();
}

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
        var analytics = World.GetService<IComingSoonAnalytics>();
        if (comingSoonType == ComingSoonType.Ruby) analytics?.PostBuyRubyEvent();
        else if (comingSoonType == ComingSoonType.Shop) analytics?.PostEnterShopEvent();
        Managers.UI.ShowUI(Constant.UI_POP_UP, [Title, Message, null!, null!]);
    }
}

/// <summary>The same add-on under its second name; it behaves exactly as <see cref="ComingSoon"/>.</summary>
public sealed class ComingSoon1 : ComingSoon
{
}
