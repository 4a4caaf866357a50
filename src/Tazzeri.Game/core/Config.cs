using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Core;

/// <summary>
/// Build settings. The identity of the build (package id, version, chat application id) is compiled in; the
/// backend's REST address, its credential and the fixed version-check player id are deployment settings
/// whose defaults are the build's values and which a settings source may override. Instances are immutable
/// and may be read from any thread. <see cref="ToString"/> never shows the secret.
/// </summary>
public sealed class Config
{
    /// <summary>The application's package id.</summary>
    public const string APP_ID = "com.quillon.tazzeri";

    /// <summary>The version shown to players.</summary>
    public const string GAME_VERSION_DISPLAY = "1.0.0.6";

    /// <summary>The build number given to the room and chat services and compared with the deployed build.</summary>
    public const int GAME_VERSION = 2021080912;

    /// <summary>The chat service's application id.</summary>
    public const string CHAT_APP_ID = "5d3c9a7e-41b2-4f86-9e0a-7c2b18f4d653";

    /// <summary>Setting names, equal to the property names, as read from a settings source.</summary>
    public static readonly IReadOnlyList<string> SettingNames =
        Array.AsReadOnly([nameof(URI_REQUEST), nameof(CREDENTIAL_1), nameof(SECRET_1), nameof(FAKEPLAYER), nameof(SOCIAL_PAGE_URL), nameof(STORE_PAGE_URL), nameof(ADS_GAME_ID)]);

    /// <summary>The build's own values.</summary>
    public static Config Default { get; } = new();

    /// <summary>
    /// Format of the backend's REST address: {0} and {1} make the host, the path is "/rs/{2}/{3}/{4}".
    /// </summary>
    public string URI_REQUEST { get; init; } = "https://{0}.{1}.backend.tazzeri.local/rs/{2}/{3}/{4}";

    /// <summary>The credential name put into the REST path (the build's value is the backend settings' one).</summary>
    public string CREDENTIAL_1 { get; init; } = BackendSettings.Build.RestCredential;

    /// <summary>The REST credential's secret (32 letters and digits), by default the build's backend settings' one. Never logged or shown.</summary>
    public string SECRET_1 { get; init; } = BackendSettings.Build.RestSecret;

    /// <summary>The fixed player id (24 hexadecimal digits) that the version check sends, by default the build's backend settings' one.</summary>
    public string FAKEPLAYER { get; init; } = BackendSettings.Build.FakePlayerId;

    /// <summary>The link that the lobby's social button opens.</summary>
    public string SOCIAL_PAGE_URL { get; init; } = "https://tazzeri.local/community";

    /// <summary>The game's store page, which the force-update message opens (a web page on the desktop).</summary>
    public string STORE_PAGE_URL { get; init; } = "https://tazzeri.local/store/" + APP_ID;

    /// <summary>The rewarded-video service's game id (7 digits), a deployment setting.</summary>
    public string ADS_GAME_ID { get; init; } = "3917402";

    /// <summary>
    /// The build's values with every setting that <paramref name="source"/> knows replaced. The source is asked
    /// once per name of <see cref="SettingNames"/>; null or empty answers keep the build's value.
    /// </summary>
    public static Config FromSource(Func<string, string?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var d = Default;
        return new Config
        {
            URI_REQUEST = Pick(source, nameof(URI_REQUEST), d.URI_REQUEST),
            CREDENTIAL_1 = Pick(source, nameof(CREDENTIAL_1), d.CREDENTIAL_1),
            SECRET_1 = Pick(source, nameof(SECRET_1), d.SECRET_1),
            FAKEPLAYER = Pick(source, nameof(FAKEPLAYER), d.FAKEPLAYER),
            SOCIAL_PAGE_URL = Pick(source, nameof(SOCIAL_PAGE_URL), d.SOCIAL_PAGE_URL),
            STORE_PAGE_URL = Pick(source, nameof(STORE_PAGE_URL), d.STORE_PAGE_URL),
            ADS_GAME_ID = Pick(source, nameof(ADS_GAME_ID), d.ADS_GAME_ID),
        };
    }

    /// <summary>
    /// The build's values overridden from environment variables named "TAZZERI_" followed by the setting name.
    /// </summary>
    public static Config FromEnvironment() =>
        FromSource(name => Environment.GetEnvironmentVariable("TAZZERI_" + name));

    /// <summary>The settings without the secret.</summary>
    public override string ToString() =>
        $"Config {{ {nameof(URI_REQUEST)} = {URI_REQUEST}, {nameof(CREDENTIAL_1)} = {CREDENTIAL_1}, " +
        $"{nameof(SECRET_1)} = (hidden), {nameof(FAKEPLAYER)} = {FAKEPLAYER}, {nameof(SOCIAL_PAGE_URL)} = {SOCIAL_PAGE_URL}, {nameof(STORE_PAGE_URL)} = {STORE_PAGE_URL}, {nameof(ADS_GAME_ID)} = {ADS_GAME_ID} }}";

    private static string Pick(Func<string, string?> source, string name, string fallback)
    {
        var value = source(name);
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
