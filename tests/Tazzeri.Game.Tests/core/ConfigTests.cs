/*
 * Checks the default Config, the way a settings source overlays it, and the screen names in
 * Constant. Config.FromSource asks a lookup function for a value by setting name and falls back to
 * the default when the answer is unusable. The default credentials must also equal those in
 * BackendSettings.Build, so a change to one side alone fails here.
 */
using System.Reflection;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Core;

public sealed class ConfigTests
{
    [Fact]
    public void Defaults_are_the_build_values()
    {
        var config = Config.Default;

        Assert.Equal(2021080912, Config.GAME_VERSION);
        Assert.Equal("device", config.CREDENTIAL_1);
        Assert.Matches("^[A-Za-z0-9]{32}$", config.SECRET_1);
        Assert.Matches("^[0-9a-f]{24}$", config.FAKEPLAYER);
        // Guid.Parse does the real checking, as it throws on malformed text; 36 is simply the
        // length of a GUID printed with hyphens.
        Assert.Equal(36, Guid.Parse(Config.CHAT_APP_ID).ToString().Length);
        Assert.EndsWith("/rs/{2}/{3}/{4}", config.URI_REQUEST, StringComparison.Ordinal);
        // One source: the version check's credential is the one the build's backend expects.
        var backend = BackendSettings.Build;
        Assert.Equal((backend.RestCredential, backend.RestSecret, backend.FakePlayerId), (config.CREDENTIAL_1, config.SECRET_1, config.FAKEPLAYER));
    }

    [Fact]
    public void A_settings_source_overrides_only_what_it_knows()
    {
        // Covers three answers: a value replaces the default, an empty text counts as absent, and
        // a name missing from the dictionary yields null and keeps the default.
        var source = new Dictionary<string, string?> { ["SECRET_1"] = "override", ["FAKEPLAYER"] = "" };
        var config = Config.FromSource(name => source.GetValueOrDefault(name));

        Assert.Equal("override", config.SECRET_1);
        Assert.Equal(Config.Default.FAKEPLAYER, config.FAKEPLAYER);
        Assert.Equal(Config.Default.URI_REQUEST, config.URI_REQUEST);
    }

    [Fact]
    public void Text_form_never_shows_the_secret()
    {
        var config = Config.FromSource(name => name == "SECRET_1" ? "TopSecretValue123" : null);

        Assert.DoesNotContain("TopSecretValue123", config.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Config.Default.SECRET_1, Config.Default.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Screen_name_constants_are_43_fields_with_42_names()
    {
        // Reads the constants by reflection, so adding or removing a matching field changes the
        // count. One value is shared by two fields, hence 43 against 42.
        var screens = typeof(Constant).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name.StartsWith("UI_", StringComparison.Ordinal)
                        || f.Name is "TUTORIAL_COMPLETE_UI" or "TUTORIAL_LOADING_UI" or "REPORT_UI")
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

        Assert.Equal(43, screens.Count);
        Assert.Equal(42, screens.Distinct(StringComparer.Ordinal).Count());
    }
}
