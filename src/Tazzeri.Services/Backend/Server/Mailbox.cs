/*
 * Keeps each player's mail as rows of the mail table, numbered per player, with the rewards stored
 * as a JSON array. Send writes a row, Claim pays it out into the PlayerState it is given, and the
 * other methods list, count or flag rows. Deleting only sets a flag, so every query that serves
 * the player has to leave flagged rows out.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>Per-player mail: sent by the rules (welcome, league rewards), listed, read, claimed once, deleted.</summary>
internal static class Mailbox
{
    public static void Send(BackendCore core, string playerId, string title, string description, Reward reward)
    {
        // Deleted rows still count towards the maximum, so their numbers are not handed out again.
        // For a player without mail MAX yields null, which becomes 0, and the first mail gets id
        // 1.
        var next = (core.Db.Scalar("SELECT MAX(mail_id) FROM mail WHERE player_id = $p", ("$p", playerId)) as long? ?? 0) + 1;
        // Tests the same three kinds of content that Claim pays out: gold, cards, and a skin,
        // which needs both ids above zero.
        var claimable = reward.Gold > 0 || reward.Cards.Count > 0 || (reward.HeroId > 0 && reward.Id > 0);
        core.Db.Execute(
            "INSERT INTO mail (player_id, mail_id, title, description, time, claimable, rewards) VALUES ($p, $m, $t, $d, $time, $c, $r)",
            ("$p", playerId), ("$m", next), ("$t", title), ("$d", description), ("$time", core.NowMs),
            ("$c", claimable ? 1 : 0), ("$r", new JsonArray(reward.ToJson()).ToJsonString()));
    }

    public static JsonArray List(BackendCore core, string playerId) => new(core.Db.Query(
        "SELECT mail_id, title, description, time, claimable, is_read, is_claimed, rewards FROM mail " +
        "WHERE player_id = $p AND deleted = 0 ORDER BY mail_id DESC",
        r => (JsonNode)new JsonObject
        {
            ["mailId"] = r.GetInt32(0),
            ["title"] = r.GetString(1),
            ["description"] = r.GetString(2),
            ["time"] = r.GetInt64(3).ToString(CultureInfo.InvariantCulture),
            ["claimable"] = r.GetInt32(4) != 0,
            ["is_read"] = r.GetInt32(5) != 0,
            ["is_claimed"] = r.GetInt32(6) != 0,
            ["RewardCollection"] = JsonNode.Parse(r.GetString(7)),
            ["deleted"] = false,
        }, ("$p", playerId)).ToArray());

    public static int Unread(BackendCore core, string playerId) => (int)(long)core.Db.Scalar(
        "SELECT COUNT(*) FROM mail WHERE player_id = $p AND deleted = 0 AND is_read = 0", ("$p", playerId))!;

    /// <summary>Grants a mail's rewards once: gold, cards, and a skin as a voucher for a free skin purchase.</summary>
    public static Reward Claim(BackendCore core, PlayerState p, int mailId)
    {
        // When no row matches, FirstOrDefault gives a default tuple whose Rewards is null, and
        // that is how the next check recognises a missing mail.
        var row = core.Db.Query(
            "SELECT claimable, is_claimed, deleted, rewards FROM mail WHERE player_id = $p AND mail_id = $m",
            r => (Claimable: r.GetInt32(0) != 0, Claimed: r.GetInt32(1) != 0, Deleted: r.GetInt32(2) != 0, Rewards: r.GetString(3)),
            ("$p", p.Id), ("$m", mailId)).FirstOrDefault();
        if (row.Rewards == null || row.Deleted) throw new BackendException("No such mail.");
        if (!row.Claimable) throw new BackendException("This mail has nothing to claim.");
        if (row.Claimed) throw new BackendException("This mail was already claimed.");
        var granted = new Reward();
        foreach (var entry in (JsonNode.Parse(row.Rewards) as JsonArray ?? []).OfType<JsonObject>())
        {
            var r = Reward.FromJson(entry);
            p.Gold += r.Gold;
            granted.Gold += r.Gold;
            foreach (var (hero, count) in r.Cards) PlayerRules.AddCards(p, granted, hero, count);
            // A skin the player already has adds no voucher and is left out of the returned
            // reward, yet the mail is still marked claimed below.
            if (r.HeroId > 0 && r.Id > 0 && core.Data.Skin(r.HeroId, r.Id) is { } skin && !p.Skins.Contains(skin.SkinName))
            {
                p.SkinVouchers.Add(skin.SkinName);
                granted.HeroId = r.HeroId;
                granted.Id = r.Id;
            }
        }
        // The row is updated here, but the grants above live only in p until the caller saves it.
        // Setting is_read too drops the mail from the Unread count.
        core.Db.Execute("UPDATE mail SET is_claimed = 1, is_read = 1 WHERE player_id = $p AND mail_id = $m", ("$p", p.Id), ("$m", mailId));
        return granted;
    }

    public static void MarkRead(BackendCore core, string playerId, int mailId) => Require(core.Db.Execute(
        "UPDATE mail SET is_read = 1 WHERE player_id = $p AND mail_id = $m AND deleted = 0", ("$p", playerId), ("$m", mailId)));

    public static void Delete(BackendCore core, string playerId, int mailId) => Require(core.Db.Execute(
        "UPDATE mail SET deleted = 1 WHERE player_id = $p AND mail_id = $m AND deleted = 0", ("$p", playerId), ("$m", mailId)));

    /// <summary>
    /// Takes the number of rows an update matched. Marking a mail read twice passes, because the
    /// row still matches, while deleting it twice throws, because the flagged row no longer does.
    /// </summary>
    private static void Require(int changed)
    {
        if (changed == 0) throw new BackendException("No such mail.");
    }
}
