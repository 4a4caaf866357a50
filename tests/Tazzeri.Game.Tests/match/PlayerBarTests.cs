/*
 * Tests the bar over each hero as both clients of a two-player match draw it: name, health,
 * charges, marks, runes, pop-ups and visibility. The fixture runs clients A and B, and a hero
 * exists on each of them, so a test picks a bar by who is looking and whose hero it is. A test
 * changes a hero or its record, lets both clients run some frames so that the bar refreshes, and
 * then reads the widgets. Calls that act on a client's objects are made with that client's world
 * bound.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The bars over the heroes of two clients.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class PlayerBarTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public PlayerBarTests()
    {
        // B's hero steps out of the bush over its seat, so that A sees it.
        using (_m.B.World.Bind())
        {
            HeroOn(_m.B, _m.B).Transform.Position = new System.Numerics.Vector3(4f, 0f, -2f);
        }

        Assert.True(_m.Both(() => HeroOn(_m.A, _m.B).IsVisible()), "B's hero stayed hidden on A");
        Run(0.2f);
    }

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The condition is never met, so both clients run the full number of frames. Rounding keeps
    /// float error from dropping one.
    /// </summary>
    private void Run(float seconds) => _m.Both(() => false, frames: (int)MathF.Round(seconds / GameClientHarness.FrameTime));

    /// <summary>
    /// The first argument is the client that looks, the second the one whose hero is looked at.
    /// </summary>
    private static PlayerUI BarOn(GameClientHarness viewer, GameClientHarness player) => HeroOn(viewer, player).playerUI!;

    [Fact]
    public void Every_hero_has_a_bar_on_every_client_and_only_the_local_humans_own_shows_its_charges()
    {
        // All four pairs of viewer and hero are checked, since the same hero has a different bar
        // on each client.
        foreach (var viewer in new[] { _m.A, _m.B })
        {
            foreach (var player in new[] { _m.A, _m.B })
            {
                var bar = BarOn(viewer, player);
                Assert.Equal(HeroOn(viewer, player).PlayerData!.NickName, bar.nameUI!.Text);
                Assert.False(bar.nameUI.RichText);
                Assert.Equal("1000/1000", bar.mHealthText!.Text);
                Assert.Equal(viewer == player, bar.energyTransform is not null);
                Assert.True(bar.panel!.GameObject.ActiveSelf);
                Assert.False(bar.hidingIcon!.GameObject.ActiveSelf);
                Assert.False(bar.markIcon!.ActiveSelf);
            }
        }

        // The colour depends on the viewer: A's own hero and its opponent differ on the same
        // screen.
        Assert.Equal(Constant.OWN_COLOR_ID, BarOn(_m.A, _m.A).m_Color);
        Assert.Equal(Constant.ENEMY_COLOR_ID, BarOn(_m.A, _m.B).m_Color);
    }

    [Fact]
    public void A_hit_drops_the_health_fill_at_once_and_the_damage_fill_after_half_a_second_while_a_heal_moves_both()
    {
        var own = HeroOn(_m.A, _m.A);
        var bar = own.playerUI!;
        using (_m.A.World.Bind())
        {
            own.Hit(IdOf(_m.B), 500, 0);
        }

        // Long enough for the bar to take up the new health, but well within the half second
        // during which the damage fill waits.
        Run(0.12f);
        Assert.Equal(0.5f, bar.healthSlider!.FillAmount, 3);
        Assert.Equal(1f, bar.damageSlider!.FillAmount, 3);
        Assert.Equal("500/1000", bar.mHealthText!.Text);
        Run(0.6f);
        // About 0.72 s after the hit the damage fill is on its way down, but not yet at the health
        // fill.
        Assert.InRange(bar.damageSlider.FillAmount, 0.5f, 0.99f);
        Run(1f);
        Assert.Equal(0.5f, bar.damageSlider.FillAmount, 3);

        // A fraction shows that the text cuts off instead of rounding: 812.9 reads 812.
        own.Health = 812.9f;
        Run(0.12f);
        Assert.Equal("812/1000", bar.mHealthText.Text);
        // After a heal the damage fill is level within 0.12 s, without the wait that follows a
        // hit.
        Assert.Equal(own.Health / 1000f, bar.damageSlider.FillAmount, 3);
    }

    /// <summary>
    /// The limit itself is excluded: 200 of 1000 is exactly a fifth and keeps the normal shade. The
    /// low shade sits three places after the normal one in the colour list.
    /// </summary>
    [Theory]
    [InlineData(199.5f, true)]
    [InlineData(200f, false)]
    public void Below_a_fifth_of_its_health_the_fill_takes_the_low_shade_of_its_colour(float health, bool low)
    {
        // Each owner sets its hero's health; A's copy of B's hero reads it from the observed values.
        HeroOn(_m.A, _m.A).Health = health;
        HeroOn(_m.B, _m.B).Health = health;
        Assert.True(_m.Both(() => HeroOn(_m.A, _m.B).Health == health));
        Run(0.12f);
        Assert.Equal(low ? Constant.OWN_COLOR_ID + 3 : Constant.OWN_COLOR_ID, BarOn(_m.A, _m.A).m_HealthSliderColor!.currentColor);
        Assert.Equal(low ? Constant.ENEMY_COLOR_ID + 3 : Constant.ENEMY_COLOR_ID, BarOn(_m.A, _m.B).m_HealthSliderColor!.currentColor);
    }

    [Fact]
    public void The_charge_fills_show_whole_charges_and_the_one_being_reloaded()
    {
        var own = HeroOn(_m.A, _m.A);
        using (_m.A.World.Bind())
        {
            own.basicAttack!.Activate();
        }

        // 1 s of the 2 s reload: 2.5 charges.
        Run(1f);
        var bar = own.playerUI!;
        // One of three charges is spent. This fill counts whole charges only, 2 / 3, while the
        // grey one adds the half-loaded charge, 2.5 / 3 or about 0.83.
        Assert.Equal(2f / 3f, bar.energySlider!.FillAmount, 3);
        Assert.InRange(bar.graySlider!.FillAmount, 2.4f / 3f, 2.6f / 3f);
    }

    [Fact]
    public void The_mark_and_rock_mark_icons_follow_the_record_and_stage_0_hides_the_rock_icon()
    {
        // The record changed here is B's own copy for A's hero, so the bar reacts to it without
        // waiting for the other client.
        var data = HeroOn(_m.B, _m.A).PlayerData!;
        var bar = BarOn(_m.B, _m.A);
        Assert.False(bar.rockMarkStatus.rockMarkIcon!.ActiveSelf);
        data.HasMark = true;
        data.RockMarkCount = 2;
        Run(0.12f);
        Assert.True(bar.markIcon!.ActiveSelf);
        Assert.True(bar.rockMarkStatus.rockMarkIcon.ActiveSelf);
        // Stages count from 1 and the sprites from 0, so stage 2 shows the sprite at index 1.
        Assert.Same(bar.rockMarkStatus.markStates[1], bar.rockMarkStatus.rockMarkImage!.Sprite);
        // The copy's widgets are its own, not the template's.
        Assert.NotSame(BarOn(_m.B, _m.B).rockMarkStatus.rockMarkIcon, bar.rockMarkStatus.rockMarkIcon);
        data.RockMarkCount = 0;
        data.HasMark = false;
        Run(0.12f);
        Assert.False(bar.rockMarkStatus.rockMarkIcon.ActiveSelf);
        Assert.False(bar.markIcon.ActiveSelf);
        // The refresh goes on after stage 0.
        HeroOn(_m.A, _m.A).Health = 400f;
        Assert.True(_m.Both(() => HeroOn(_m.B, _m.A).Health == 400f));
        Run(0.12f);
        Assert.Equal("400/1000", bar.mHealthText!.Text);
    }

    [Fact]
    public void The_rune_rows_show_their_counts_once_a_rune_of_their_type_is_taken()
    {
        var bar = BarOn(_m.A, _m.B);
        Assert.False(bar.statusList[0].parentPanel!.ActiveSelf);
        HeroOn(_m.A, _m.B).PlayerData!.AddRune(4);
        // Ids 4 and 6 fall into the same row, which therefore reads 2, while the row with no rune
        // stays hidden.
        HeroOn(_m.A, _m.B).PlayerData!.AddRune(6);
        Run(0.12f);
        Assert.True(bar.statusList[0].parentPanel!.ActiveSelf);
        Assert.Equal("2", bar.statusList[0].value!.Text);
        Assert.False(bar.statusList[1].parentPanel!.ActiveSelf);
    }

    [Fact]
    public void A_hidden_heros_bar_is_hidden_and_keeps_its_last_values_until_the_hero_is_seen_again()
    {
        var enemy = HeroOn(_m.A, _m.B);
        var bar = enemy.playerUI!;
        using (_m.A.World.Bind())
        {
            // Hidden on A only. B's hero plays on, and its health still reaches A.
            enemy.Hide(true);
        }

        HeroOn(_m.B, _m.B).Health = 300f;
        Assert.True(_m.Both(() => enemy.Health == 300f));
        Run(0.12f);
        Assert.False(bar.panel!.GameObject.ActiveSelf);
        // The hero's health on A is already 300, but a hidden bar is not refreshed.
        Assert.Equal("1000/1000", bar.mHealthText!.Text);
        using (_m.A.World.Bind())
        {
            enemy.Hide(false);
        }

        Run(0.12f);
        Assert.True(bar.panel.GameObject.ActiveSelf);
        Assert.Equal("300/1000", bar.mHealthText.Text);
    }

    [Fact]
    public void The_bar_of_a_gone_hero_goes_with_it()
    {
        var enemy = HeroOn(_m.A, _m.B);
        var bar = enemy.playerUI!;
        using (_m.A.World.Bind())
        {
            GameObject.Destroy(enemy.GameObject);
        }

        Run(0.12f);
        // Only the hero was destroyed; its bar has to follow without being destroyed by the test.
        Assert.False(bar.Exists);
    }

    [Fact]
    public void A_critical_hit_pops_up_and_a_second_emote_gets_its_full_two_seconds()
    {
        var own = HeroOn(_m.A, _m.A);
        var bar = own.playerUI!;
        using (_m.A.World.Bind())
        {
            // The last argument is the critical part, and the pop-up shows that number rather than
            // the 10 of damage.
            own.Hit(IdOf(_m.B), 10, 40);
            bar.OnEmote("thumbsup");
        }

        Assert.True(bar.CriticalText!.GameObject.ActiveSelf);
        Assert.Equal("Crit 40", bar.CriticalText.Text);
        // The second emote starts at 1.5 s and so lasts until 3.5 s. The check at 3 s lies past
        // the first emote's end at 2 s, and the one at 3.6 s past the second's.
        Run(1.5f);
        using (_m.A.World.Bind())
        {
            bar.OnEmote("angry");
        }

        Assert.False(bar.CriticalText.GameObject.ActiveSelf);
        Run(1.5f);
        Assert.True(bar.Emote!.ActiveSelf);
        Run(0.6f);
        Assert.False(bar.Emote.ActiveSelf);
    }

    /// <summary>
    /// Tags stay as typed because the text is not drawn as rich text. Outer spaces go, the bell and
    /// the line break are dropped from the middle, 26 letters are cut to 16, and an empty name
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData("<b>Boss</b>", "<b>Boss</b>")]
    [InlineData("  ada  ", "ada")]
    [InlineData("a\u0007b\nc", "abc")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("", "")]
    public void A_nickname_is_shown_as_plain_text_without_control_characters_and_capped(string name, string shown) =>
        Assert.Equal(shown, PlayerUI.PlainName(name));
}
