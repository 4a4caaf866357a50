namespace Tazzeri.Game.Backend;

/// <summary>The requests whose replies grant a reward, each applying its own part of it.</summary>
public enum RewardRequest
{
    /// <summary>"REWARD_REQUEST": a chest.</summary>
    Chest,

    /// <summary>"DAILY_REWARD".</summary>
    DailyReward,

    /// <summary>"TROPHY_CLAIMED".</summary>
    TrophyRoad,

    /// <summary>"BATTLEPASS_CLAIM".</summary>
    BattlePass,

    /// <summary>The daily and event quest claims.</summary>
    Quest,

    /// <summary>A match result.</summary>
    MatchEnd,

    /// <summary>"ADS": the spin wheel's segment, paid by the backend at once.</summary>
    Wheel,
}

/// <summary>
/// What each kind of reply adds to the profile from its "rewards": gold always or only when above 0, hero cards
/// or not, and every ruby and jade dinger the backend paid. Heroes, skins, chests and the rest are each handler's
/// own. Use on the world's thread.
/// </summary>
public static class RewardApplication
{
    /// <summary>Adds gold even when negative (a chest, the daily reward, a match end).</summary>
    public static bool AddsAnyGold(RewardRequest request) =>
        request is RewardRequest.Chest or RewardRequest.DailyReward or RewardRequest.MatchEnd or RewardRequest.Wheel;

    /// <summary>Adds the reward's hero cards to the backpack.</summary>
    public static bool AddsCards(RewardRequest request) =>
        request is RewardRequest.Chest or RewardRequest.DailyReward or RewardRequest.TrophyRoad or RewardRequest.BattlePass
            or RewardRequest.Wheel;

    /// <summary>Applies the gold, ruby, jade dinger and cards of a reward to a profile as the request's kind says.</summary>
    public static void Apply(RewardRequest request, PlayerProfile player, RewardCollection rewards)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(rewards);
        if (AddsAnyGold(request) || rewards.gold > 0)
        {
            player.gold += rewards.gold;
        }

        // The backend pays these only when it granted them, so the balance follows whatever it says.
        player.ruby += rewards.ruby;
        player.jadeDinger += rewards.jadeDinger;

        if (AddsCards(request))
        {
            foreach (var card in rewards.cards ?? [])
            {
                player.backpack.AddCard(card.heroId, card.count);
            }
        }
    }

    /// <summary>Adds every currency of a reward to a profile: what a consumed chest paid.</summary>
    public static void AddCurrencies(PlayerProfile player, RewardCollection rewards)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(rewards);
        player.gold += rewards.gold;
        player.ruby += rewards.ruby;
        player.jadeDinger += rewards.jadeDinger;
    }
}
