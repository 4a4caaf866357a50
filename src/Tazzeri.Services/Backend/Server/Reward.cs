/*
 * Collects what a player is granted and converts it to and from one JSON object. Granting code
 * fills the properties and appends to Cards, then ToJson writes the whole state under fixed keys.
 * FromJson reads the same keys back, so a key added to one method must be added to the other or
 * its value is lost on a round trip.
 */
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>What a match, chest, claim, mail or wheel spin granted; written as the "rewards" object.</summary>
internal sealed class Reward
{
    public int Trophy { get; set; }
    public int Gold { get; set; }
    public int Ruby { get; set; }
    public int JadeDinger { get; set; }
    /// <summary>
    /// Starts at -1, not 0, and FromJson restores -1 when the key is absent, so "no new hero" stays
    /// distinct from a hero id of 0.
    /// </summary>
    public int NewHero { get; set; } = -1;
    public List<(int HeroId, int Count)> Cards { get; } = [];
    public int Kill { get; set; }
    public int Rank { get; set; }
    public int Id { get; set; }
    public int HeroId { get; set; }
    public int SkinHero { get; set; }
    public int Skin { get; set; }
    public int Dead { get; set; }
    public string? PaidChest { get; set; }
    public int PaidHero { get; set; }

    /// <summary>Every key the client reads is always written; "paidChest" only when a chest was granted.</summary>
    public JsonObject ToJson()
    {
        var cards = new JsonArray();
        foreach (var (hero, count) in Cards) cards.Add(new JsonObject { ["heroId"] = hero, ["count"] = count });
        var o = new JsonObject
        {
            ["trophy"] = Trophy,
            ["gold"] = Gold,
            ["ruby"] = Ruby,
            ["jadeDinger"] = JadeDinger,
            ["newHero"] = NewHero,
            ["cards"] = cards,
            ["kill"] = Kill,
            ["rank"] = Rank,
            ["Id"] = Id,
            ["heroId"] = HeroId,
            ["skinHero"] = SkinHero,
            ["skin"] = Skin,
            ["dead"] = Dead,
            ["paidHero"] = PaidHero,
        };
        if (PaidChest != null) o["paidChest"] = PaidChest;
        return o;
    }

    public static Reward FromJson(JsonObject o)
    {
        // A missing key, a non-number or a number that does not fit an int, such as 2.5, reads as
        // 0 instead of throwing.
        int I(string k) => o[k] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
        var r = new Reward
        {
            Trophy = I("trophy"), Gold = I("gold"), Ruby = I("ruby"), JadeDinger = I("jadeDinger"),
            NewHero = o.ContainsKey("newHero") ? I("newHero") : -1, Kill = I("kill"), Rank = I("rank"), Id = I("Id"),
            HeroId = I("heroId"), SkinHero = I("skinHero"), Skin = I("skin"), Dead = I("dead"), PaidHero = I("paidHero"),
            PaidChest = o["paidChest"]?.GetValue<string>(),
        };
        // A missing list leaves Cards empty and entries that are not objects are skipped, but an
        // object without an int "heroId" and "count" throws.
        if (o["cards"] is JsonArray a)
            foreach (var c in a.OfType<JsonObject>())
                r.Cards.Add((c["heroId"]!.GetValue<int>(), c["count"]!.GetValue<int>()));
        return r;
    }
}
