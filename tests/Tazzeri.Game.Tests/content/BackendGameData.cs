/*
 * Runs a real backend server and an embedded client in a temporary folder, registers a player,
 * sends the game-data request and maps the JSON reply to heroes and skins. The result sits in one
 * lazy field that the content tests share, so they must not alter it. The client makes progress
 * only when serviced, so each wait is a bounded loop of Service calls, and the order is fixed:
 * start, become available, register, download.
 */
using System.Text.Json;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Game.Tests.Content;

/// <summary>
/// The hero and skin lists as the embedded backend serves them to a signed-in client (its game-data download),
/// fetched once per test run from a backend on a temporary folder.
/// </summary>
internal static class BackendGameData
{
    /// <summary>
    /// Lazy runs Download on first use and lets concurrent callers wait for that one run. If it
    /// throws, the exception is kept and thrown again to later readers, so one failed download
    /// fails each test that needs the lists.
    /// </summary>
    private static readonly Lazy<(HeroData[] Heroes, List<skin> Skins)> Data = new(Download);

    public static HeroData[] Heroes => Data.Value.Heroes;

    public static List<skin> Skins => Data.Value.Skins;

    /// <summary>A hero table filled from the download, as the loading state fills it.</summary>
    public static HeroTable HeroTable()
    {
        var table = new HeroTable();
        // The table gets its own array, so replacing or reordering its entries leaves the shared
        // list as it was.
        table.Set((HeroData[])Heroes.Clone());
        return table;
    }

    private static (HeroData[], List<skin>) Download()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tazzeri-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var settings = BackendSettings.LoadOrCreate(folder);
            using var server = new BackendServer(new BackendServerOptions { DataFolder = folder, Settings = settings, PasswordIterations = 1000 });
            // Declared after the server, so it is disposed first; both are gone before the finally
            // block deletes the folder they work in.
            using var client = BackendClient.Embedded(server, settings, Path.Combine(folder, "client"));
            bool? available = null;
            client.Availability += a => available = a;
            client.Start();
            // Availability arrives through the event while the client is serviced. After ten
            // rounds without an answer the value is still null, which the assertion below rejects
            // just as it does false.
            for (var i = 0; i < 10 && available is null; i++) client.Service();
            Assert.True(available, "The embedded backend did not report itself available.");
            var auth = Pump<AuthenticationResponse>(client, cb => client.RegistrationRequest("content", "secret-content", "content", cb));
            Assert.False(auth.HasErrors, auth.Errors);
            var reply = Pump<LogEventResponse>(client, client.LogEventRequest("DOWNLOAD_GAMEDATA").Send);
            Assert.False(reply.HasErrors, reply.Errors);
            var data = reply.ScriptData!;
            using var heroes = JsonDocument.Parse(data.GetJson("heroes")!);
            using var skins = JsonDocument.Parse(data.GetJson("heroSkins")!);
            // Mapping has to finish before the method returns, because the JSON documents are
            // disposed then and their elements become unreadable.
            return (JsonRecordMapper.MapList<HeroData>(heroes.RootElement).ToArray(), JsonRecordMapper.MapList<skin>(skins.RootElement));
        }
        finally
        {
            try
            {
                // A file still in use raises IOException; it is swallowed so that a leftover
                // folder does not fail the tests or hide an earlier exception.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static T Pump<T>(BackendClient client, Action<Action<T>> start) where T : class
    {
        T? result = null;
        start(r => result = r);
        // The callback may already have run inside start, in which case no servicing happens.
        // Otherwise ten rounds are the limit, and a missing reply becomes an exception instead of
        // a hang.
        for (var i = 0; i < 10 && result is null; i++) client.Service();
        return result ?? throw new InvalidOperationException("The backend request did not complete.");
    }
}
