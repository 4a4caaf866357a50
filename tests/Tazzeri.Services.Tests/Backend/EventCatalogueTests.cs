/*
 * Checks the client's typed catalogue and challenge requests against the event configuration and
 * the server's handlers. Requests are built from an event key, filled through Set or SetObject and
 * sent with Send, while Wait yields the reply. Bad keys, attributes or types throw while the
 * request is being built, before anything is sent.
 */
using Tazzeri.Services.Backend;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>The configuration's catalogue: a plain and a challenge request per key.</summary>
public sealed class EventCatalogueTests
{
    [Fact]
    public void A_plain_catalogue_request_is_answered_by_the_events_handler()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");

        var spin = Ok(Wait<LogEventResponse>(alice, alice.CatalogueRequest("ADS").Send));
        Assert.InRange(spin.GetInt("index")!.Value, 0, 6);

        var feedback = Wait<LogEventResponse>(alice, alice.CatalogueRequest("FEEDBACK")
            .Set("desc", "Stutters").Set("type", 1).Set("title", "Lag").Send);
        Assert.False(feedback.HasErrors, feedback.Errors);
    }

    [Fact]
    public void A_well_formed_challenge_request_is_refused_for_its_unknown_instance_and_changes_nothing()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var snapshot = f.Server.Snapshot();

        // The attributes are valid for UPGRADE, so the refusal can only come from the challenge
        // instance, and the equal snapshots show that no upgrade took place.
        var reply = Wait<LogEventResponse>(alice, alice.ChallengeRequest("UPGRADE", "challenge-1").Set("heroId", 0).Send);

        Assert.True(reply.HasErrors);
        Assert.Contains("No such challenge instance", reply.ErrorText, StringComparison.Ordinal);
        Assert.Equal(snapshot, f.Server.Snapshot());
    }

    [Fact]
    public void The_typed_requests_take_only_the_keys_own_attributes_of_their_kind()
    {
        using var f = new BackendFixture();
        var client = f.Client();
        Assert.Throws<ArgumentException>(() => client.CatalogueRequest("REPORT"));
        Assert.Throws<ArgumentException>(() => client.ChallengeRequest("ADS", ""));
        var upgrade = client.CatalogueRequest("UPGRADE");
        // UPGRADE takes heroId as a number, so the text "0" is refused, and gold is not one of its
        // attributes. REGISTER's herolist must be a JSON object, so the array [1] fails.
        Assert.Throws<ArgumentException>(() => upgrade.Set("heroId", "0"));
        Assert.Throws<ArgumentException>(() => upgrade.Set("gold", 5));
        Assert.Throws<ArgumentException>(() => client.CatalogueRequest("REGISTER").SetObject("herolist", "[1]"));
    }

    [Fact]
    public void Every_catalogue_key_the_game_sends_is_served()
    {
        string[] notSent = ["CHEAT", "GET_REFERFRIEND_LIST", "MIGRATE_PLAYER_ID", "REFERRAL_FRIEND", "REFER_REWARD", "TROPHY_RESULT", "UNLOCK", "UPDATE_TABLE"];
        var served = Tazzeri.Services.Backend.Server.Events.GameEvents.Handlers.Keys.ToHashSet();
        Assert.Equal(37, EventCatalogue.Events.Count);
        // Works in both directions: a listed key must have no handler and any other catalogue key
        // must have one. Handlers outside the catalogue, such as REPORT, are not looked at here.
        foreach (var e in EventCatalogue.Events)
            Assert.Equal(!notSent.Contains(e.Key), served.Contains(e.Key));
    }
}
