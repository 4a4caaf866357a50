/*
 * Checks the text ids that carry a computer player's seat, hero, nickname and optional team, and
 * the manager that keeps the controllers of those players. MakeId and Unpack must undo each other,
 * and text that does not parse must give neutral values, not an exception. The manager tests bind
 * a World first, because AIManager and the controllers are components on game objects.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Match;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Tests.Rooms;

public sealed class AIManagerTests
{
    /// <summary>
    /// The underscore separates the fields, so one inside a nickname is written %5F, and the
    /// percent sign itself %25 so that unpacking is unambiguous: 100%_real becomes 100%25%5Freal.
    /// Without a team the last field is missing and unpacks as -1.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "Nick", null, "ai_3_5_Nick")]
    [InlineData(3, 5, "Nick", 1, "ai_3_5_Nick_1")]
    [InlineData(0, 0, "", null, "ai_0_0_")]
    [InlineData(9, 13, "Big Al", null, "ai_9_13_Big Al")]
    [InlineData(2, 4, "Ærø-ñandú 名前", 0, "ai_2_4_Ærø-ñandú 名前_0")]
    [InlineData(1, 2, "snake_case_name", null, "ai_1_2_snake%5Fcase%5Fname")]
    [InlineData(1, 2, "_", 1, "ai_1_2_%5F_1")]
    [InlineData(4, 7, "100%_real", null, "ai_4_7_100%25%5Freal")]
    public void Every_nickname_survives_the_id(int seat, int hero, string nick, int? team, string expected)
    {
        var id = AIManager.MakeId(seat, hero, nick, team);
        Assert.Equal(expected, id);
        Assert.True(AIManager.IsAIFormat(id));
        var data = AIManager.Unpack(id);
        Assert.Equal((seat, hero, nick, team ?? -1, id), (data.index, data.hero, data.nickName, data.team, data.id));
    }

    /// <summary>
    /// The rows break one thing at a time: a field that is no number, a negative or too large one,
    /// too few or too many fields, and a bad or cut escape. The whole id is then refused, and
    /// Unpack gives seat -1, hero 0, an empty nickname and team -1 but keeps the id.
    /// </summary>
    [Theory]
    [InlineData("ai_x_5_Nick")]
    [InlineData("ai_3_-5_Nick")]
    [InlineData("ai_3_5")]
    [InlineData("ai_3_5_Nick_1_2")]
    [InlineData("ai_3_5_Nick_t")]
    [InlineData("ai_300_5_Nick")]
    [InlineData("ai_3_5_bad%41escape")]
    [InlineData("ai_3_5_cut%5")]
    [InlineData("ai")]
    public void A_malformed_id_unpacks_like_a_human_instead_of_throwing(string id)
    {
        Assert.False(AIManager.TryUnpack(id, out _));
        var data = AIManager.Unpack(id);
        Assert.Equal((-1, 0, "", -1, id), (data.index, data.hero, data.nickName, data.team, data.id));
    }

    /// <summary>
    /// Only the prefix is looked at, so this is a weaker test than TryUnpack: a bare "ai" passes
    /// here though it cannot be unpacked.
    /// </summary>
    [Theory]
    [InlineData("ai_0_2_Nick", true)]
    [InlineData("828002", false)]
    [InlineData("ai", true)]
    [InlineData("aim", false)]
    [InlineData("guest-7", false)]
    public void IsAIFormat_reads_the_text_before_the_first_underscore(string id, bool expected) =>
        Assert.Equal(expected, AIManager.IsAIFormat(id));

    /// <summary>
    /// Logs the calls in order after running the real method, so the controller's own state still
    /// changes.
    /// </summary>
    private sealed class Recorder : AIController
    {
        public List<bool> Calls { get; } = [];

        public override void EnableAIControl(bool enable)
        {
            base.EnableAIControl(enable);
            Calls.Add(enable);
        }
    }

    /// <summary>
    /// The remote controller is added first, so a loop that stopped at it would never reach the
    /// local one.
    /// </summary>
    [Fact]
    public void StartAll_and_PauseAll_reach_every_local_controller_past_a_remote_one()
    {
        var world = new World();
        using var scope = world.Bind();
        var ai = new GameObject("AI").AddComponent<AIManager>();
        ai.AIFakeProfiles = [new AIFakeProfile { NickName = "Pip", PID = "p" }];
        ai.Init();
        var remote = new GameObject("r").AddComponent<Recorder>();
        remote.PlayerId = "ai_0_0_R";
        var local = new GameObject("l").AddComponent<Recorder>();
        local.PlayerId = "ai_1_0_L";
        ai.AddAIController(remote, false);
        ai.AddAIController(local, true);
        // The same controller goes in twice on purpose. It is kept twice and called twice, which
        // makes three controllers, but its id is listed once.
        ai.AddAIController(local, true);

        ai.StartAll(true);
        Assert.Empty(remote.Calls);
        Assert.Equal([true, true], local.Calls);
        Assert.True(local.trainingAI);
        // Pausing hands false to EnableAIControl, so two false entries follow the two true ones.
        ai.PauseAll(true);
        Assert.Equal([true, true, false, false], local.Calls);

        Assert.Equal(3, ai.Controllers.Count);
        Assert.Equal(["ai_0_0_R", "ai_1_0_L"], ai.InRoomIDList);
        Assert.Same(local, ai.Get("ai_1_0_L"));
        ai.Clear();
        Assert.Equal(0, ai.Count);
        Assert.Empty(ai.Controllers);
    }

    /// <summary>
    /// No profiles are set before Init here, unlike in the test above, so the list read is the one
    /// that Init supplies. Names without an underscore or percent sign appear unchanged in the ids.
    /// </summary>
    [Fact]
    public void The_shipped_nicknames_are_a_few_dozen_and_none_needs_escaping()
    {
        var world = new World();
        using var scope = world.Bind();
        var ai = new GameObject("AI").AddComponent<AIManager>();
        ai.Init();
        Assert.InRange(ai.AIFakeProfiles.Count, 24, 100);
        Assert.All(ai.AIFakeProfiles, p => Assert.DoesNotMatch("[_%]", p.NickName!));
        Assert.Equal(ai.AIFakeProfiles.Count, ai.AIFakeProfiles.Select(p => p.NickName).Distinct().Count());
    }
}
