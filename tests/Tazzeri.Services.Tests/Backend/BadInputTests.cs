/*
 * Sends malformed, forged, oversized and misleading input to a backend running in the test process
 * and checks that it is refused with a clear error. Each test opens its own BackendFixture, and
 * those that need a session register alice first. Where nothing may change, a Snapshot of the
 * server is taken before the bad input and compared afterwards, so a refusal that still wrote
 * something fails. Input enters through Server.Handle as text, through Server.Route as raw bytes
 * with a path, or through alice's client.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;
using static Tazzeri.Services.Tests.Backend.BackendFixture;

namespace Tazzeri.Services.Tests.Backend;

public sealed class BadInputTests
{
    private static readonly byte[] Jpeg = Pictures.Jpeg();

    /// <summary>Raw request bodies; "KEY" and "TOKEN" are replaced by the real API key and alice's session.</summary>
    public static TheoryData<string, string> RawRequests => new()
    {
        { "{\"kind\":\"LogEvent\",", "not a JSON object" },
        { "[1,2,3]", "not a JSON object" },
        { "{\"kind\":\"Ping\",\"kind\":\"Ping\"}", "repeats a key" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"UPGRADE\",\"attributes\":{\"heroId\":0,\"heroId\":1}}", "malformed" },
        { new string('[', 5000) + new string(']', 5000), "not a JSON object" },
        { "{\"kind\":\"Teleport\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\"}", "Unknown request kind" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"wrong\",\"authToken\":\"TOKEN\",\"eventKey\":\"LOAD_PLAYER_PROFILE\"}", "API key" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"forged\",\"eventKey\":\"LOAD_PLAYER_PROFILE\"}", "Not signed in" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"eventKey\":\"LOAD_PLAYER_PROFILE\"}", "Not signed in" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"CHEAT\",\"attributes\":{\"gold\":99999}}", "The event \"CHEAT\" is not served" },
        { "{\"kind\":\"LogChallengeEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"REPORT\",\"challengeInstanceId\":\"c1\"}", "Unknown challenge event key" },
        { "{\"kind\":\"LogChallengeEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"ADS\"}", "challenge instance id" },
        { "{\"kind\":\"LogChallengeEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"UPGRADE\",\"challengeInstanceId\":\"c1\",\"attributes\":{\"heroId\":\"0\"}}", "must be a whole number" },
        { "{\"kind\":\"LogChallengeEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"CHEAT\",\"challengeInstanceId\":\"c1\",\"attributes\":{\"gold\":1,\"ruby\":1,\"card_0\":1,\"card_1\":1,\"jade\":9}}", "CHEAT has no attribute" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"DROP TABLE players;\"}", "Unknown event key \"DROP?TABLE?players?\"" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":42}", "eventKey" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"UPGRADE\",\"attributes\":{\"heroId\":\"0\"}}", "must be a number" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"UPGRADE\",\"attributes\":{\"heroId\":0.5}}", "whole number" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"UPGRADE\",\"attributes\":{\"heroId\":1e30}}", "whole number" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"FP\",\"attributes\":{\"id\":5}}", "must be a text" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"REGISTER\",\"attributes\":{\"herolist\":\"[]\",\"hero\":0,\"skin\":0}}", "must be an object" },
        { "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"UPGRADE\"}", "heroId" },
        { "{\"kind\":\"BuyVirtualGoods\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"shortCode\":\"gold_chest\",\"currencyType\":1,\"quantity\":-5}", "1 to 10" },
        { "{\"kind\":\"LeaderboardData\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"leaderboardShortCode\":\"LEADERBOARD\",\"entryCount\":100000,\"offset\":0}", "entries" },
        { "{\"kind\":\"ChangeDisplayName\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"displayName\":\"<b>boss</b>\"}", "may hold only" },
        { "{\"kind\":\"ChangeDisplayName\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"displayName\":\"bob\\\"; --\"}", "may hold only" },
        { "{\"kind\":\"Registration\",\"apiKey\":\"KEY\",\"userName\":\"o'brien\",\"password\":\"pw1\",\"displayName\":\"o'brien\"}", "user name may hold only" },
        { "{\"kind\":\"Registration\",\"apiKey\":\"KEY\",\"userName\":\"ALICE\",\"password\":\"pw1\",\"displayName\":\"ALICE\"}", "taken" },
    };

    /// <summary>
    /// Each row names a fragment of the error text, so it fails if the request is refused for
    /// another reason than the intended one. The text also shows how input is echoed: the key "DROP
    /// TABLE players;" comes back as "DROP?TABLE?players?", with the spaces and the semicolon
    /// replaced.
    /// </summary>
    [Theory]
    [MemberData(nameof(RawRequests))]
    public void Bad_requests_get_a_clear_error_and_change_nothing(string body, string error)
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        // NewPlayer gives each client a data folder named after the player, and the session file
        // in it holds the token that the raw requests need.
        var token = ScriptData.Parse(File.ReadAllText(Path.Combine(f.Folder, "alice", "backend-session.json")))!.GetString("authToken")!;
        // Taken after the registration, which itself writes to the server.
        var snapshot = f.Server.Snapshot();

        // Replace is case-sensitive, so the property names apiKey, authToken and eventKey stay as
        // they are and only the capital placeholders change.
        var reply = ScriptData.Parse(f.Server.Handle(body.Replace("KEY", f.Settings.ApiKey).Replace("TOKEN", token)))!;

        Assert.Contains(error, reply.GetObject("errors")!.GetString("error"), StringComparison.Ordinal);
        Assert.Equal(snapshot, f.Server.Snapshot());
        // Shows that alice's session still works after the bad request, which equal snapshots
        // alone would not.
        Assert.Equal("alice", f.Profile(alice).GetString("name"));
    }

    /// <summary>Bodies with text that cannot be read; "KEY" and "TOKEN" as above, \xFF an invalid UTF-8 byte.</summary>
    public static TheoryData<string> UnreadableText => new()
    {
        "{\"kind\":\"\xFF\"}",
        "{\"ki\xFFnd\":\"Ping\"}",
        "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"FP\xC3\"}",
        "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"FEEDBACK\",\"attributes\":{\"type\":1,\"title\":\"a\xED\xA0\x80\",\"desc\":\"b\"}}",
        "{\"kind\":\"LogEvent\",\"apiKey\":\"KEY\",\"authToken\":\"TOKEN\",\"eventKey\":\"FEEDBACK\",\"attributes\":{\"type\":1,\"title\":\"\\ud800\",\"desc\":\"b\"}}",
    };

    /// <summary>
    /// The rows cover a stray byte in a value and in a key, a lead byte without its continuation,
    /// an encoded surrogate, and a lone surrogate written as a JSON escape, where the bytes
    /// themselves are plain ASCII. When adding rows, mind that \x in C# takes up to four hex
    /// digits, so a letter from a to f or a digit right after \xFF would be read as part of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableText))]
    public void Invalid_utf8_in_a_key_or_text_is_a_bad_request_that_changes_nothing(string template)
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var token = ScriptData.Parse(File.ReadAllText(Path.Combine(f.Folder, "alice", "backend-session.json")))!.GetString("authToken")!;
        var snapshot = f.Server.Snapshot();
        // Latin1 turns each character up to U+00FF into the one byte of that value. UTF-8 would
        // encode \xFF as two valid bytes, and the case would be lost.
        var body = Encoding.Latin1.GetBytes(template.Replace("KEY", f.Settings.ApiKey).Replace("TOKEN", token));

        // Route takes bytes, whereas Handle takes a string that has already been decoded, so
        // invalid bytes can only be tested here.
        var reply = f.Server.Route("POST", "/api", "application/json", body);

        Assert.Equal(400, reply.Status);
        Assert.Contains("valid UTF-8", ScriptData.Parse(Encoding.UTF8.GetString(reply.Body))!.GetObject("errors")!.GetString("error"), StringComparison.Ordinal);
        Assert.Equal(snapshot, f.Server.Snapshot());
        // The same rule on the REST path. The credential and secret are the real ones, so the 400
        // comes from the text and not from a failed sign-in.
        var rest = f.Server.Route("POST", $"/rs/{f.Settings.RestCredential}/{f.Settings.RestSecret}/GetPropertyRequest", "application/json",
            Encoding.Latin1.GetBytes("{\"@class\":\".GetPropertyRequest\",\"propertyShortCode\":\"V\xFF\"}"));
        Assert.Equal(400, rest.Status);
        Assert.Equal("alice", f.Profile(alice).GetString("name"));
    }

    [Fact]
    public void An_oversized_request_is_refused_before_it_is_parsed()
    {
        using var f = new BackendFixture();
        // One byte over the limit. The content is not JSON either, so getting "too large" rather
        // than a parse error shows that the size is checked first.
        var reply = f.Server.Route("POST", "/api", "application/json", new byte[BackendServer.MaxRequestBytes + 1]);
        Assert.Contains("too large", Encoding.UTF8.GetString(reply.Body), StringComparison.Ordinal);
    }

    [Fact]
    public void Search_text_is_data_never_part_of_the_query()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        f.NewPlayer("bob_x");
        f.NewPlayer("bobby");
        // Counts the players that a search by alice returns, out of alice, bob_x and bobby.
        int Found(string name) => Ok(Event(alice, "SEARCH_PLAYER", ("name", name), ("id", 0))).GetObjectList("data")!.Count;
        Assert.Equal(0, Found("' OR 1=1 --"));
        // As a wildcard, % would match every name; taken literally it matches none. In the same
        // way _ finds only bob_x, the one name that contains it.
        Assert.Equal(0, Found("%"));
        Assert.Equal(1, Found("_"));
        // Finds bob_x and bobby, so letter case does not matter.
        Assert.Equal(2, Found("BOB"));
    }

    [Fact]
    public void Uploads_take_one_picture_per_ticket_within_the_limit_and_serve_it_by_id_only()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        // Each call fetches a new ticket, so the uploads below do not affect each other unless
        // they share a url on purpose.
        string Url() => Wait<UrlResponse>(alice, alice.GetUploadUrlRequest).Url!;
        HttpResult Upload(string url, byte[] data, string name = "avatar.jpg") =>
            Wait<HttpResult>(alice, cb => alice.UploadFile(url, name, "image/jpg", data, cb));

        // 1 << 20 is 1,048,576, so this file is one byte over 1 MiB.
        Assert.Equal(413, Upload(Url(), new byte[(1 << 20) + 1]).Status);
        Assert.Contains("not a JPEG", Upload(Url(), Encoding.UTF8.GetBytes("<?php echo 1; ?>")).Text, StringComparison.Ordinal);
        string? completed = null;
        alice.UploadCompleted += m => completed = m.UploadId;
        var url = Url();
        // The quote and the line break in the file name must not upset the upload.
        var ok = Upload(url, Jpeg, "me\"\r\n.jpg");
        Assert.Null(ok.Error);
        Assert.Equal(ScriptData.Parse(ok.Text)!.GetString("uploadId"), completed);
        // A good picture again, but the successful upload has used up the ticket in this url.
        Assert.Equal(400, Upload(url, Jpeg).Status);

        Ok(Event(alice, "UPLOADID", ("avaterid", completed!)));
        Assert.Equal(completed, f.Profile(alice).GetString("avatarUploadId"));
        var fileUrl = Wait<UrlResponse>(alice, cb => alice.GetUploadedRequest(completed!, cb)).Url!;
        // The bytes come back exactly as sent, so the picture is stored without being encoded
        // anew.
        Assert.Equal(Jpeg, Wait<HttpResult>(alice, cb => alice.Download(fileUrl, cb)).Body);
        // The encoded slash tries to leave the files folder; the answer is the plain 404 of an
        // unknown file.
        Assert.Equal(404, Wait<HttpResult>(alice, cb => alice.Download(alice.Endpoint + "/files/..%2Fbackend.db", cb)).Status);
        Assert.NotNull(Wait<HttpResult>(alice, cb => alice.Download("http://example.invalid/x", cb)).Error);
        // Shaped like an id, but no upload received it, so it cannot become an avatar.
        Assert.True(Event(alice, "UPLOADID", ("avaterid", "0123456789abcdef0123456789abcdef")).HasErrors);
    }

    /// <summary>Files that start like a picture but are none, or one too large to decode.</summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "a page behind a PNG signature", [.. new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, .. "<html><script>alert(1)</script></html>"u8.ToArray()] },
        { "a page behind a JPEG signature", [0xFF, 0xD8, 0xFF, 0xE0, .. "<html><script>alert(1)</script></html>"u8.ToArray()] },
        { "a PNG cut short", Pictures.Png(64, 64)[..60] },
        { "a JPEG cut short", Pictures.Jpeg(64, 64)[..300] },
        { "a PNG wider than the limit", Pictures.Png(4097, 1) },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void An_upload_that_is_no_whole_picture_is_refused_and_spends_its_ticket(string what, byte[] file)
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        var url = Wait<UrlResponse>(alice, alice.GetUploadUrlRequest).Url!;
        // Taken once the ticket exists, so the difference checked below comes from the refused
        // upload.
        var snapshot = f.Server.Snapshot();

        var refused = Wait<HttpResult>(alice, cb => alice.UploadFile(url, "avatar.jpg", "image/jpg", file, cb));

        // The row's description is the assertion message, which tells which file failed.
        Assert.True(refused.Status == 400 && refused.Text.Contains("not a JPEG or PNG", StringComparison.Ordinal), what);
        Assert.NotEqual(snapshot, f.Server.Snapshot());
        var retry = Wait<HttpResult>(alice, cb => alice.UploadFile(url, "avatar.jpg", "image/jpg", Pictures.Png(), cb));
        // This picture is valid, so the refusal can only be due to the spent ticket.
        Assert.Contains("Unknown upload ticket", retry.Text, StringComparison.Ordinal);
        // The snapshot ends with the uploads heading and no entry under it: neither attempt stored
        // a file.
        Assert.EndsWith("[uploads]\n", f.Server.Snapshot(), StringComparison.Ordinal);
    }

    [Fact]
    public void No_secret_reaches_the_log_or_an_error_text()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        // The failed sign-in and the wrong REST secret below give the server occasions to log or
        // echo what it was sent.
        Wait<AuthenticationResponse>(alice, cb => alice.AuthenticationRequest("alice", "wrong-password", cb));
        var rest = Wait<HttpResult>(alice, cb => alice.PostRest("/rs/device/guess/GetPropertyRequest", "{}", cb));
        Assert.Equal(401, rest.Status);
        // Joining f.Settings calls its ToString, so printing the settings must not reveal the
        // secrets either.
        var everything = string.Join("\n", f.Log) + rest.Text + f.Settings;
        Assert.DoesNotContain(f.Settings.RestSecret, everything, StringComparison.Ordinal);
        Assert.DoesNotContain(f.Settings.ApiKey, everything, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong-password", everything, StringComparison.Ordinal);
        // Registration used the password "secret-alice". Recent writes may still be only in the
        // write-ahead log, so both files are searched; Latin1 maps every byte to a character,
        // which lets binary files be read as text.
        Assert.DoesNotContain("secret-alice", File.ReadAllText(f.Server.DatabasePath + "-wal", Encoding.Latin1) + File.ReadAllText(f.Server.DatabasePath, Encoding.Latin1), StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_check_answers_at_its_rest_path_with_the_deploy_time()
    {
        using var f = new BackendFixture();
        var (alice, _) = f.NewPlayer("alice");
        // The test never sets VERSION, so a new backend has to hold that property from the start.
        var body = new JsonObject { ["@class"] = ".GetPropertyRequest", ["playerId"] = f.Settings.FakePlayerId, ["propertyShortCode"] = "VERSION" };
        var reply = Wait<HttpResult>(alice, cb => alice.PostRest(alice.RestPath("GetPropertyRequest"), body.ToJsonString(), cb));
        Assert.Equal(200, reply.Status);
        // The value is close to the int maximum of 2,147,483,647 but still fits, so GetInt can
        // read it.
        Assert.Equal(2021080912, ScriptData.Parse(reply.Text)!.GetObject("property")!.GetInt("deployTime"));
    }
}
