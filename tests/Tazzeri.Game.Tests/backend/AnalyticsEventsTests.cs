/*
 * Posts analytics events through a running game and reads back the file they are written to,
 * checking the order, names and parameters of the lines and the matching log texts.
 */
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Tests.Screens;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Backend;

/// <summary>The analytics the game posts: one line per event, outside text kept as data.</summary>
public sealed class AnalyticsEventsTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Parses each line as a JSON object of its own, so a raw line break inside a value would split
    /// an event and show up here.
    /// </summary>
    private ScriptData[] Lines() =>
        [.. File.ReadAllLines(_h.World.GetService<GameServices>()!.Analytics!.FilePath).Select(l => ScriptData.Parse(l)!)];

    [Fact]
    public void Start_up_and_every_post_write_one_line_each_with_the_names_and_parameters()
    {
        // Quotes, a line break and a JSON fragment in the name would forge a second event if the
        // text were not escaped.
        const string name = "Mal \"low\"\n{\"type\":\"x\"}";
        Managers.Table.SetDownloaded([new HeroData { id = 0, name = name, level = 1, health = 1000.5f, file = "Mallow" }], [], [], []);

        AnalyticsEvents.PostUsedHeroEvent(0);
        AnalyticsEvents.PostBuyRubyEvent();
        AnalyticsEvents.PostEnterShopEvent();

        var lines = Lines();
        // Start-up writes the first line, and the hero event writes two, one custom and one
        // design.
        Assert.Equal(["session_start", "custom", "design", "custom", "custom"], lines.Select(l => l.GetString("type")));
        var hero = lines[1].GetObject("parameters")!;
        Assert.Equal("Tazzeri_Event_UsedHero", lines[1].GetString("name"));
        Assert.Equal(name, hero.GetString("Hero Name "));
        Assert.Equal((1, 0, 1000.5), (hero.GetInt("Hero Level ")!.Value, hero.GetInt("Hero ID ")!.Value, hero.GetDouble("Hero Health ")!.Value));
        // The design id puts an underscore in place of the space, while the hero's name parameter
        // above stays unchanged.
        Assert.Equal("Hero:Selection:Mal_\"low\"\n{\"type\":\"x\"}", lines[2].GetString("id"));
        Assert.Equal(["Tazzeri_Event_BuyRuby", "Tazzeri_Event_EnterShop"], lines[3..].Select(l => l.GetString("name")));
        Assert.Contains("Posted Used Hero Event to analytical, Hero Name Mal_\"low\"\n{\"type\":\"x\"}", _h.Log);
        Assert.Contains("Posted Buy Ruby Event to analytical", _h.Log);
    }
}
