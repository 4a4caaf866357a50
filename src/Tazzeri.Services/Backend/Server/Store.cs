/*
 * Lists the catalogue held in the core's seed data, sells chests from it, and turns owned chests
 * into cards. Buy charges one of three player balances and adds the goods through PlayerRules;
 * Consume later takes them out of the player's Goods and opens them one by one into a shared
 * Reward. Both check everything first and throw BackendException before they change the player,
 * and both change the PlayerState passed in without saving it themselves.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// The virtual-goods store: the catalogue by tag, purchases that check and charge one currency, and the
/// consumption of owned goods (a chest opens into cards). Skins sold for jade dinger are listed here and
/// bought through their skin event.
/// </summary>
internal static class Store
{
    public const int MaxQuantity = 10;

    public static JsonObject List(BackendCore core, JsonArray? tags, bool includeDisabled)
    {
        // Null tags become an empty list, which every good matches. ToList runs the check here, so
        // a tag that is not a text is refused before any good is looked at.
        var wanted = (tags ?? []).Select(t => t is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new BackendException("\"tags\" must be a list of texts.")).ToList();
        // A good must carry all the wanted tags, not just one of them.
        var goods = core.Data.Seed.Goods
            .Where(g => (includeDisabled || !g.Disabled) && wanted.All(g.Tags.Contains))
            .Select(g => (JsonNode)new JsonObject
            {
                ["shortCode"] = g.ShortCode,
                ["name"] = g.Name,
                ["description"] = g.Description,
                ["tags"] = new JsonArray(g.Tags.Select(t => (JsonNode)t).ToArray()),
                ["currency1Cost"] = g.Currency1Cost,
                ["currency2Cost"] = g.Currency2Cost,
                ["currency3Cost"] = g.Currency3Cost,
                ["disabled"] = g.Disabled,
            });
        return new JsonObject { ["virtualGoods"] = new JsonArray(goods.ToArray()) };
    }

    public static JsonObject Buy(BackendCore core, PlayerState p, string shortCode, int currency, int quantity)
    {
        var good = core.Data.GoodsByCode.GetValueOrDefault(shortCode);
        if (good == null || good.Disabled) throw new BackendException("No such good for sale.");
        if (currency is < 1 or > 3) throw new BackendException("Unknown currency.");
        if (quantity is < 1 or > MaxQuantity) throw new BackendException($"A purchase is of 1 to {MaxQuantity} items.");
        // Only goods that are also chests pass, so a skin in the catalogue cannot be bought here.
        if (!core.Data.Seed.Chests.ContainsKey(shortCode)) throw new BackendException("This good is sold through its own purchase.");
        var price = good.Cost(currency);
        // A cost of zero or less means "not sold for this currency", not "free".
        if (price <= 0) throw new BackendException("This good is not sold for that currency.");
        var total = price * quantity;
        // Currency is already known to be 1 to 3, so the default arm here and in the switch below
        // stands for 3.
        var balance = currency switch { 1 => p.Gold, 2 => p.Ruby, _ => p.JadeDinger };
        // With a balance of 250 and a price of 100, two items cost 200 and leave 50, while three
        // cost 300 and are refused, so the charge below cannot make a balance negative.
        if (balance < total) throw new BackendException("Insufficient funds.");
        switch (currency)
        {
            case 1: p.Gold -= (int)total; break;
            case 2: p.Ruby -= (int)total; break;
            default: p.JadeDinger -= (int)total; break;
        }
        PlayerRules.GrantGood(p, shortCode, quantity);
        return new JsonObject
        {
            ["boughtItems"] = new JsonArray(new JsonObject { ["shortCode"] = shortCode, ["quantity"] = quantity }),
            ["currencyType"] = currency,
            ["currencyConsumed"] = total,
            ["currency1"] = p.Gold,
            ["currency2"] = p.Ruby,
            ["currency3"] = p.JadeDinger,
        };
    }

    /// <summary>Consumes owned goods; each chest opens into cards (and gold) listed under "items".</summary>
    public static JsonObject Consume(BackendCore core, PlayerState p, string shortCode, int quantity)
    {
        if (quantity is < 1 or > MaxQuantity) throw new BackendException($"Consume 1 to {MaxQuantity} items.");
        // A good the player does not have counts as 0, which is below the smallest quantity
        // allowed, so the indexer below finds its key.
        if (p.Goods.GetValueOrDefault(shortCode) < quantity) throw new BackendException("You do not own enough of this good.");
        p.Goods[shortCode] -= quantity;
        // Dropping the entry at zero keeps used-up goods out of the player's list.
        if (p.Goods[shortCode] == 0) p.Goods.Remove(shortCode);
        var reward = new Reward();
        // One Reward is passed to every opening, so the reply covers all the chests together.
        for (var i = 0; i < quantity; i++) PlayerRules.OpenChest(core, p, reward, shortCode);
        // The cards go out twice, here as store-style items and again inside "rewards". A hero id
        // without data still yields an item, named just " card".
        var items = new JsonArray(reward.Cards.Select(c => (JsonNode)new JsonObject
        {
            ["shortCode"] = "card_" + c.HeroId,
            ["quantity"] = c.Count,
            ["Name"] = core.Data.Hero(c.HeroId)?.Name + " card",
            ["description"] = "",
            ["goldCost"] = 0,
            ["rubyCost"] = 0,
            ["jadeDingerCost"] = 0,
        }).ToArray());
        return new JsonObject { ["scriptData"] = new JsonObject { ["items"] = items, ["rewards"] = reward.ToJson() } };
    }
}
