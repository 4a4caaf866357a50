using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One day's reward as the cell shows it.</summary>
public sealed class Reward
{
    public int reward;
    public Sprite? sprite;
}

/// <summary>The reward days of the daily screen and the claim request.</summary>
public sealed class DailyRewards : Component
{
    /// <summary>One entry per reward day, set on the template.</summary>
    public List<Reward> rewards = [];

    /// <summary>That day's reward; a day outside the list reads as an empty reward.</summary>
    public Reward GetReward(int day) => day >= 0 && day < rewards.Count ? rewards[day] : new Reward();

    /// <summary>Claims the profile's current day; a reply opens the reward list, a refusal the message box.</summary>
    public void ClaimPrize(Callback? onSuccess, Callback? onFail)
    {
        var day = Managers.Client.ActivePlayer.daysInARow;
        Managers.Client.GetDailyRequest(day, result =>
        {
            onSuccess?.Invoke(result);
        }, onFail);
    }
}
