/*
 * Pays out what a player has earned or buys: chests, the daily reward, trophy road steps, pass
 * levels, quests, heroes and skins. The handlers follow one pattern: look up the seed row, check
 * that it is reached and not yet taken, record the claim or charge the price, then pay and
 * describe the payment in a Reward. The recorded claims on the player are what prevents a second
 * payment, so each payout must go with its mark. Trophies, pass tokens and chest fragments are
 * gathered by MatchEnd and only compared or spent here. Chests, cards and hero grants go through
 * PlayerRules, which gets both the player and the Reward.
 */
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server.Events;

internal static partial class GameEvents
{
    /// <summary>
    /// Indexed by chest_type, in the same order as p.Chests: 0 silver, 1 gold, 2 jade. Reordering
    /// one without the other would open the wrong chest.
    /// </summary>
    private static readonly string[] ChestCodes = ["silver_chest", "gold_chest", "jade_chest"];

    /// <summary>Silver opens by time (then waits again), gold and jade by their fragments.</summary>
    private static JsonObject RewardRequest(EventContext c)
    {
        var p = c.Player;
        var type = c.Int("chest_type", 0, 2);
        var chest = p.Chests[type];
        var rules = c.Seed.Rules;
        switch (type)
        {
            case 0:
                if (c.NowMs < chest.Time) throw new BackendException("This chest is not ready yet.");
                // The next wait counts from this opening, not from when the chest became ready, so
                // unused time does not add up to extra chests. With 2 hours, the new time is
                // 7,200,000 ms from now.
                chest.Time = c.NowMs + rules.SilverChestHours * 3_600_000L;
                break;
            case 1:
                if (chest.Fragment < rules.GoldChestFragments) throw new BackendException("Not enough fragments.");
                // Subtracts the price instead of clearing the count, so fragments above it would
                // stay.
                chest.Fragment -= rules.GoldChestFragments;
                break;
            // Covers only type 2, because the range check above lets through 0 to 2.
            default:
                if (chest.Fragment < rules.JadeChestFragments) throw new BackendException("Not enough fragments.");
                chest.Fragment -= rules.JadeChestFragments;
                break;
        }
        chest.LastRequest = c.NowMs;
        var reward = new Reward();
        PlayerRules.OpenChest(c.Core, p, reward, ChestCodes[type]);
        return new JsonObject { ["rewards"] = reward.ToJson(), ["chests"] = Records.Chests(p) };
    }

    /// <summary>One claim per UTC day, only for the streak's current day.</summary>
    private static JsonObject DailyReward(EventContext c)
    {
        var p = c.Player;
        var day = c.Int("day", 0, c.Seed.DailyRewards.Count - 1);
        // The pair holds the streak's current day and the last claimed one; when they are equal,
        // today is already paid.
        var (current, claimed) = PlayerRules.DailyStreak(c.Core, p);
        if (current == claimed) throw new BackendException("Today's reward was already claimed.");
        // The client must name the day it expects, so an outdated screen gets a refusal and not a
        // different reward.
        if (day != current) throw new BackendException("This is not today's reward.");
        var seed = c.Seed.DailyRewards[day];
        var reward = new Reward { Gold = seed.Gold };
        p.Gold += seed.Gold;
        PlayerRules.AddRandomCards(c.Core, p, reward, seed.Cards, 1);
        // Both fields must be stored with the payout, as nothing else in this handler marks today
        // as claimed.
        p.DailyStreakDay = day;
        p.DailyStreakDate = c.Core.Today;
        return new JsonObject { ["rewards"] = reward.ToJson() };
    }

    /// <summary>
    /// Builds new nodes from the typed rows on each call. The ids sent are the ones TrophyClaimed
    /// expects back.
    /// </summary>
    private static JsonObject TrophyRoad(EventContext c) => new()
    {
        ["trophyRoadCollection"] = new JsonArray(c.Seed.TrophyRoad.Select(s => (JsonNode)new JsonObject
        {
            ["id"] = s.Id, ["trophy"] = s.Trophy, ["gold"] = s.Gold, ["heroId"] = s.HeroId, ["card"] = s.Card,
        }).ToArray()),
    };

    private static JsonObject TrophyClaimed(EventContext c)
    {
        var p = c.Player;
        var id = c.Int("trophy_road", 1, c.Seed.TrophyRoad.Count);
        // Step ids start at 1 and GameData.Validate makes each one its row + 1, so id 1 is row 0.
        var step = c.Seed.TrophyRoad[id - 1];
        if (p.TrophyRoadClaimed.Contains(id)) throw new BackendException("This step was already claimed.");
        // Uses the highest total ever reached, so a step stays claimable after trophies are lost.
        if (p.MaxTrophy < step.Trophy) throw new BackendException("This step is not reached yet.");
        p.TrophyRoadClaimed.Add(id);
        var reward = new Reward { Gold = step.Gold };
        p.Gold += step.Gold;
        PlayerRules.AddRandomCards(c.Core, p, reward, step.Card, 2);
        if (step.HeroId > 0)
        {
            // Ownership must be read before GrantHero changes it. A Free entry counts as not
            // owned, so a player who could only use the hero for free still sees it as new.
            var had = p.Heroes.TryGetValue(step.HeroId, out var h) && !h.Free;
            PlayerRules.GrantHero(c.Core, p, reward, step.HeroId);
            if (!had) reward.NewHero = step.HeroId;
        }
        return new JsonObject
        {
            ["trophyRoad"] = Records.Ints(p.TrophyRoadClaimed),
            ["rewards"] = reward.ToJson(),
            ["heroes"] = Records.Heroes(p),
        };
    }

    /// <summary>
    /// Claims one level on the free or the paid track. The tracks keep separate claim lists, so the
    /// same level can pay once on each.
    /// </summary>
    private static JsonObject BattlePassClaim(EventContext c)
    {
        var p = c.Player;
        var id = c.Int("id", 0, c.Seed.TzPass.Count - 1);
        var free = c.Int("isFree", 0, 1) == 1;
        var level = c.Seed.TzPass[id];
        // Tokens are a threshold and are not spent: with 120 tokens, each level that needs 120 or
        // fewer can be claimed.
        if (p.PassTokens < level.Token) throw new BackendException("This level is not reached yet.");
        var reward = new Reward();
        if (free)
        {
            if (p.FreeClaimed.Contains(id)) throw new BackendException("This reward was already claimed.");
            p.FreeClaimed.Add(id);
            p.Gold += level.FreeGold;
            reward.Gold = level.FreeGold;
        }
        else
        {
            if (!p.PaidBattlePass) throw new BackendException("The paid pass is not unlocked.");
            if (p.PaidClaimed.Contains(id)) throw new BackendException("This reward was already claimed.");
            p.PaidClaimed.Add(id);
            // A chest takes precedence over a hero if the level names both.
            if (level.PaidChest is { } chest)
            {
                // The chest arrives as one unit of its store good; the client opens it by consuming it.
                PlayerRules.GrantGood(p, chest, 1);
                reward.PaidChest = chest;
            }
            else if (level.PaidHero > 0)
            {
                PlayerRules.GrantHero(c.Core, p, reward, level.PaidHero);
                reward.PaidHero = level.PaidHero;
            }
        }
        return new JsonObject { ["rewards"] = reward.ToJson(), ["heroes"] = Records.Heroes(p) };
    }

    private static JsonObject BuyBattlePass(EventContext c)
    {
        var p = c.Player;
        var price = c.Seed.Rules.BattlePassRuby;
        // Refusing a second purchase keeps the ruby from being charged twice. Levels reached
        // before the purchase can then be claimed on the paid track too, since BattlePassClaim
        // only compares tokens.
        if (p.PaidBattlePass) throw new BackendException("You already own this season's pass.");
        if (p.Ruby < price) throw new BackendException("Not enough ruby.");
        p.Ruby -= price;
        p.PaidBattlePass = true;
        return new JsonObject { ["paidBattlePass"] = true, ["ruby"] = p.Ruby };
    }

    private static JsonObject SeasonQuests(EventContext c) =>
        new() { ["questCollection"] = Records.Quests(c.Player.SeasonQuests, c.Seed.Quests.Season) };

    /// <summary>
    /// Daily and event quests share this path; the flag picks the player's list, the seed rows, the
    /// claim list and the token count, which must all belong to the same kind.
    /// </summary>
    private static JsonObject QuestClaim(EventContext c, bool daily)
    {
        var p = c.Player;
        var grand = c.Int("isGrandReward", 0, 1) == 1;
        var quests = daily ? p.DailyQuests : p.EventQuests;
        // An id of -1 is accepted only with the grand reward, which does not use the id. Math.Max
        // keeps the range valid for an empty list; id 0 then passes here and is refused below as
        // no such quest.
        var id = c.Int("id", grand ? -1 : 0, Math.Max(0, quests.Count - 1));
        var seeds = daily ? c.Seed.Quests.Daily : c.Seed.Quests.Event;
        var reward = new Reward();
        if (grand)
        {
            if (daily)
            {
                var g = c.Seed.Quests.DailyGrand;
                if (p.DailyGrandClaimed) throw new BackendException("The grand reward was already claimed.");
                // The tokens are compared and not deducted; DailyGrandClaimed is what stops a
                // second claim.
                if (p.DailyTokens < g.Tokens) throw new BackendException("Not enough quest tokens yet.");
                p.DailyGrandClaimed = true;
                p.Gold += g.Gold;
                reward.Gold = g.Gold;
                PlayerRules.GrantGood(p, g.PaidChest, 1);
                reward.PaidChest = g.PaidChest;
            }
            else
            {
                var g = c.Seed.Quests.EventGrand;
                if (p.EventGrandClaimed) throw new BackendException("The grand reward was already claimed.");
                if (p.EventTokens < g.Tokens) throw new BackendException("Not enough quest tokens yet.");
                p.EventGrandClaimed = true;
                var skin = c.Data.Skin(g.HeroId, g.SkinId);
                // If the skin is unknown or already owned, the player gets the fallback chest
                // instead, so the claim still pays.
                if (skin != null && !p.Skins.Contains(skin.SkinName))
                {
                    p.Skins.Add(skin.SkinName);
                    reward.SkinHero = skin.HeroId;
                    reward.HeroId = skin.HeroId;
                    reward.Id = skin.Id;
                    // Only skins above the default (id 0) are ever granted, so "skin" above 0 marks the grant.
                    reward.Skin = skin.Id;
                }
                else
                {
                    PlayerRules.GrantGood(p, g.FallbackChest, 1);
                    reward.PaidChest = g.FallbackChest;
                }
            }
        }
        else
        {
            var claimed = daily ? p.DailyClaimed : p.EventClaimed;
            if (id < 0 || id >= quests.Count) throw new BackendException("No such quest.");
            // The id is the position in the player's own list, and its Seed field is the row in
            // the seed list. If entry 2 has Seed 5, the terms come from seeds[5] while claimed
            // records 2.
            var seed = seeds[quests[id].Seed];
            if (claimed.Contains(id)) throw new BackendException("This quest was already claimed.");
            if (!PlayerRules.IsComplete(quests[id], seed)) throw new BackendException("This quest is not finished yet.");
            claimed.Add(id);
            p.Gold += seed.RewardGold;
            reward.Gold = seed.RewardGold;
            // These tokens count toward the grand reward of the same kind.
            if (daily) p.DailyTokens += seed.RewardToken;
            else p.EventTokens += seed.RewardToken;
        }
        return new JsonObject { ["rewards"] = reward.ToJson(), ["skins"] = Records.Skins(c.Core, p) };
    }

    private static JsonObject BuyHero(EventContext c)
    {
        var p = c.Player;
        var heroId = c.Int("heroId", 0, c.Data.HeroCount - 1);
        var hero = c.Data.Hero(heroId)!;
        // A hero held only as Free can still be bought.
        if (p.Heroes.TryGetValue(heroId, out var owned) && !owned.Free) throw new BackendException("You already own this hero.");
        if (p.MaxTrophy < hero.UnlockTrophy) throw new BackendException($"This hero unlocks at {hero.UnlockTrophy} trophies.");
        var prices = c.Seed.Rules.HeroPrice;
        // The hero type picks the price and is held inside the table: type 7 with four prices uses
        // the last one. HeroPrice needs at least one entry, because Math.Clamp throws when the
        // maximum is below the minimum.
        var price = prices[Math.Clamp(hero.HeroType, 0, prices.Count - 1)];
        if (p.Gold < price) throw new BackendException("Not enough gold.");
        p.Gold -= price;
        // Replaces a Free entry but keeps its level; a hero the player never had starts at level
        // 1.
        p.Heroes[heroId] = new OwnedHero { Level = owned?.Level ?? 1 };
        return new JsonObject { ["heroes"] = Records.Heroes(p), ["gold"] = p.Gold };
    }

    /// <summary>Ruby or jade-dinger skin purchase; a skin won by mail is taken free once.</summary>
    private static JsonObject BuySkin(EventContext c, bool jade)
    {
        var p = c.Player;
        var name = c.Text("skinname", 100, allowEmpty: false);
        var skin = c.Data.SkinsByName.GetValueOrDefault(name) ?? throw new BackendException("No such skin.");
        if (skin.Id == 0 || p.Skins.Contains(skin.SkinName)) throw new BackendException("You already own this skin.");
        // Remove returns true only if the voucher was there, so testing it also uses it up. This
        // comes before the sale, hero and price checks, so a voucher also works for a skin that is
        // not for sale or whose hero is missing.
        if (p.SkinVouchers.Remove(skin.SkinName))
        {
            p.Skins.Add(skin.SkinName);
            return new JsonObject { ["skins"] = Records.Skins(c.Core, p) };
        }
        if (!skin.IsBuyable) throw new BackendException("This skin is not for sale.");
        // A Free hero is enough here, since only the key is tested.
        if (!p.Heroes.ContainsKey(skin.HeroId)) throw new BackendException("You do not own this hero.");
        var price = jade ? skin.JadePrice : skin.RubyPrice;
        // A price of 0 or less means the skin is not sold in this currency, though it may be in
        // the other one.
        if (price <= 0) throw new BackendException(jade ? "This skin is not sold for jade dinger." : "This skin is not sold for ruby.");
        if ((jade ? p.JadeDinger : p.Ruby) < price) throw new BackendException(jade ? "Not enough jade dinger." : "Not enough ruby.");
        if (jade) p.JadeDinger -= price;
        else p.Ruby -= price;
        p.Skins.Add(skin.SkinName);
        return new JsonObject { ["skins"] = Records.Skins(c.Core, p) };
    }
}
