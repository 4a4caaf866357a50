/*
 * Plays the profile screen and the dialogs reached from it: avatar picking and upload, renaming,
 * and the battle log. Most tests register a player and open a profile, then steer the backend
 * through two hooks on the transport: Fault answers a request with a made-up reply, and Hold keeps
 * matching requests back until Release. Avatars pass through two requests each way, one for a URL
 * and one for the file, so a test can break or delay either. Several tests let a reply arrive
 * after another profile is shown, to prove that it is dropped.
 */
using System.Text;
using StbImageWriteSharp;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Screens;

public sealed class ProfileScreensTests : IDisposable
{
    private readonly ScreensHarness _h = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder,
    /// and Dispose deletes it with its contents.
    /// </summary>
    private readonly string _pictures = Directory.CreateTempSubdirectory("tazzeri-avatar-").FullName;

    public void Dispose()
    {
        _h.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    private ProfileUI Profile => _h.Screen<ProfileUI>();

    private bool RunUntil(Func<bool> condition, float seconds = 10f) => _h.RunUntil(condition, seconds);

    private void RegisterIntoTheLobby(string userName) => _h.RegisterIntoTheLobby(userName);

    private void OpenOwnProfile()
    {
        _h.Screen<Lobby>().viewProfileButton!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_PROFILE));
    }

    /// <summary>
    /// Builds a picture of one colour with three bytes per pixel, setting only the first, red,
    /// byte: 8 by 8 gives 192 bytes with red at 0, 3, 6 and so on. The red value lets a test
    /// recognise the picture later.
    /// </summary>
    private static byte[] Png(int width, int height, byte red)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i += 3) rgb[i] = red;
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    private static BackendResponseMessage Json(string json) => new(200, "application/json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Compares the raw body text, so it matches only while the JSON is written without a space
    /// after the colon.
    /// </summary>
    private static bool IsApi(TransportRequest r, string kind) =>
        r.Path == "/api" && FaultyTransport.BodyOf(r).Contains($"\"kind\":\"{kind}\"", StringComparison.Ordinal);

    // Every avatar URL request answers with one file path, whose download answers with the given body.
    private void ServeAvatarFile(byte[] body) => _h.Transport.Fault = r =>
        IsApi(r, "UploadedFile") ? Json("""{"url":"/files/0123456789abcdef0123456789abcdef"}""")
        : r.Path.StartsWith("/files/", StringComparison.Ordinal) ? new BackendResponseMessage(200, "image/png", body)
        : null;

    // As a friend row does: the profile is not open then, so it is filled anew.
    private void ShowOther(ProfileData data)
    {
        // ShowUI alone would meet a profile that is already open; closing it first makes the new
        // data get drawn. The false passed below marks the profile as someone else's, where the
        // player's own is shown with true.
        _h.UI.CloseUI(Constant.UI_PROFILE);
        _h.UI.ShowUI(Constant.UI_PROFILE, [data, false]);
    }

    public static TheoryData<string> BadAvatars => ["oversized", "broken", "not a picture", "failed"];

    /// <summary>
    /// Covers both stages of a download. "failed" breaks at the URL request, while the other kinds
    /// get a URL and then a bad file. Whatever the cause, the viewer sees the default picture and
    /// the log gets a line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAvatars))]
    public void A_bad_avatar_download_is_answered_with_the_default_picture(string kind)
    {
        RegisterIntoTheLobby("viewer");
        // One byte over the limit, with a valid PNG at the front, so the size is what has to stop
        // it and not the content.
        var big = new byte[AvatarPicture.MaxDownloadBytes + 1];
        Png(8, 8, 200).CopyTo(big, 0);
        var png = Png(8, 8, 200);
        _h.Transport.Fault = kind switch
        {
            "failed" => r => IsApi(r, "UploadedFile") ? Json("""{"errors":{"error":"No such upload."}}""") : null,
            _ => null,
        };
        // ServeAvatarFile replaces Fault as a whole, so calling it for "failed" would wipe out the
        // error reply set above.
        if (kind != "failed")
        {
            ServeAvatarFile(kind switch
            {
                "oversized" => big,
                "broken" => png[..(png.Length / 2)],
                _ => "<html>hello</html>"u8.ToArray(),
            });
        }

        var data = new ProfileData { id = "other", name = "Other", avatarUploadId = "0123456789abcdef0123456789abcdef" };
        ShowOther(data);
        _h.Step(10);

        Assert.Same(AvatarImage.GetDefaultAvatar(), Profile.playerIcon!.Sprite);
        // The default is only shown in place of the picture; the avatar must not count it as a
        // picture of its own.
        Assert.False(data.avatarImage!.HasPicture);
        Assert.Contains(_h.Log, l => l.Contains("could not be shown", StringComparison.Ordinal));
    }

    [Fact]
    public void An_avatar_is_scaled_to_at_most_256_pixels_a_side()
    {
        // The longer side sets the scale: 1024 to 256 is a quarter, so 512 becomes 128 and the
        // proportions stay.
        var picture = AvatarPicture.Decode(Png(1024, 512, 90), "avatar", AvatarPicture.MaxDownloadBytes)!;
        Assert.Equal((256, 128), (picture.Texture!.Width, picture.Texture.Height));
        // The source has red 90 in each pixel, so blending neighbours while scaling cannot change
        // the value.
        Assert.Equal(90, picture.Texture.Width > 0 ? ((PixelTexture)picture.Texture).Pixels[0] : 0);
    }

    [Fact]
    public void A_picked_picture_is_uploaded_then_downloaded_by_its_id_and_shown()
    {
        RegisterIntoTheLobby("painter");
        OpenOwnProfile();
        var defaultAvatar = AvatarImage.GetDefaultAvatar();
        Assert.Same(defaultAvatar, Profile.playerIcon!.Sprite);

        Profile.changeImageButton!.Click();
        var panel = _h.Screen<AvaterPanel>();
        var path = Path.Combine(_pictures, "me.png");
        File.WriteAllBytes(path, Png(300, 300, 220));
        panel.pathField!.Text = path;
        panel.OpenFile!.Click();
        // The 300 by 300 file is already scaled down when it is picked, before anything is
        // uploaded.
        Assert.Equal((256, 256), (panel.tex!.Width, panel.tex.Height));

        panel.uploadButton!.Click();
        // A second press while the first upload runs sends nothing more.
        panel.uploadButton.Click();
        // The panel closes itself once the upload has succeeded, so its closing serves as the sign
        // that the new id is in place.
        Assert.True(RunUntil(() => !_h.UI.IsOpened(Constant.UI_CHANGE_AVATAR)));
        Assert.Single(_h.Transport.Sent, b => b.Contains("\"kind\":\"UploadUrl\"", StringComparison.Ordinal));
        var id = _h.Player.avatarUploadId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The player's own profile takes over the very texture that was picked, without
        // downloading it again.
        Assert.Same(panel.tex, Profile.playerIcon.Sprite);

        // Anyone who views the profile downloads the same picture by its id.
        ShowOther(new ProfileData { id = "me", name = "Painter", avatarUploadId = id });
        // The type is what tells the downloaded picture from the default here, so the wait ends
        // only when the file has arrived and been decoded.
        Assert.True(RunUntil(() => Profile.playerIcon.Sprite?.Texture is PixelTexture));
        var shown = (PixelTexture)Profile.playerIcon.Sprite!.Texture!;
        Assert.Equal((256, 256), (shown.Width, shown.Height));
        // The picture was made with red 220; the range leaves room for small shifts on its way
        // through scaling, upload and download.
        Assert.InRange(shown.Pixels[0], 200, 240);

        // The next profile load brings the picture back to the lobby's header.
        var lobby = _h.Screen<Lobby>();
        // Takes the header picture away first, so that the wait below can only end through the
        // profile load.
        lobby.UpdateAvatar(null);
        Managers.Client.GetUserData(null);
        Assert.True(RunUntil(() => lobby.playerAvatar!.GameObject.ActiveSelf));
        Assert.IsType<PixelTexture>(lobby.playerAvatar!.Texture);
    }

    [Fact]
    public void A_picture_that_cannot_be_loaded_keeps_the_previous_one()
    {
        RegisterIntoTheLobby("picker");
        OpenOwnProfile();
        Profile.changeImageButton!.Click();
        var panel = _h.Screen<AvaterPanel>();
        var good = Path.Combine(_pictures, "good.png");
        File.WriteAllBytes(good, Png(16, 16, 10));
        panel.pathField!.Text = good;
        panel.OpenFile!.Click();
        var picked = panel.tex;

        var bad = Path.Combine(_pictures, "bad.png");
        File.WriteAllBytes(bad, "not a picture"u8.ToArray());
        // One file exists but cannot be decoded, the other does not exist. Both must leave the
        // same texture object in place and log the path.
        foreach (var path in new[] { bad, Path.Combine(_pictures, "missing.png") })
        {
            panel.pathField.Text = path;
            panel.OpenFile.Click();
            Assert.Same(picked, panel.tex);
            Assert.Contains("Couldn't load texture from " + path, _h.Log);
        }
    }

    [Fact]
    public void A_failed_upload_keeps_the_old_avatar_and_lets_the_player_try_again()
    {
        RegisterIntoTheLobby("retrier");
        OpenOwnProfile();
        Profile.changeImageButton!.Click();
        var panel = _h.Screen<AvaterPanel>();
        var path = Path.Combine(_pictures, "me.png");
        File.WriteAllBytes(path, Png(32, 32, 5));
        panel.pathField!.Text = path;
        panel.OpenFile!.Click();

        // Only the upload itself is refused. The URL request before it goes through, so the
        // failure comes in the second stage, after the button has been turned off.
        _h.Transport.Fault = r => r.Path.StartsWith("/upload/", StringComparison.Ordinal)
            ? new BackendResponseMessage(413, "application/json", """{"errors":{"error":"The upload is too large."}}"""u8.ToArray())
            : null;
        panel.uploadButton!.Click();
        _h.Step(10);
        Assert.True(_h.UI.IsOpened(Constant.UI_CHANGE_AVATAR));
        // No id may be left behind by a failed upload, or the profile would point at a picture
        // that was not stored.
        Assert.True(string.IsNullOrEmpty(_h.Player.avatarUploadId));
        Assert.True(panel.uploadButton.Interactable);

        _h.Transport.Fault = null;
        // The picked picture is still held by the panel, so the retry needs no second pick.
        panel.uploadButton.Click();
        Assert.True(RunUntil(() => !_h.UI.IsOpened(Constant.UI_CHANGE_AVATAR)));
        Assert.Matches("^[0-9a-f]{32}$", _h.Player.avatarUploadId);
    }

    /// <summary>
    /// Lengths 3 and 9 lie just outside the range and are stopped before anything is sent; length 8
    /// is the longest that goes out.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcdefghi", false)]
    [InlineData("Abcdefgh", true)]
    public void Rename_takes_four_to_eight_characters(string name, bool sent)
    {
        RegisterIntoTheLobby("renamer");
        OpenOwnProfile();
        Profile.renameButton!.Click();
        var dialog = _h.Screen<UIRename>();
        dialog.field!.Text = name;
        dialog.confirmButton!.Click();
        // Read straight after the press with no step between, so the request has to be sent within
        // the click itself.
        Assert.Equal(sent, _h.Transport.Sent.Any(b => b.Contains("ChangeDisplayName", StringComparison.Ordinal)));
        Assert.Equal(sent ? "" : "name must be > 3 and < 8", dialog.invalidText!.Text);
    }

    [Fact]
    public void An_accepted_name_is_shown_after_the_answer_and_a_refused_one_keeps_the_old_name()
    {
        RegisterIntoTheLobby("oldname");
        OpenOwnProfile();
        Profile.renameButton!.Click();
        var dialog = _h.Screen<UIRename>();

        // The backend refuses tags in a name; its reason shows under the field, as plain text.
        dialog.field!.Text = "<b>x</b>";
        // The text is exactly eight characters long, so it passes the dialog's own length check
        // and the refusal has to come from the backend.
        dialog.confirmButton!.Click();
        Assert.True(RunUntil(() => dialog.invalidText!.Text.Length > 0));
        Assert.Equal("oldname", Profile.m_playerNameText!.Text);
        Assert.Equal("oldname", _h.Player.name);
        Assert.False(dialog.invalidText!.RichText);
        Assert.True(_h.UI.IsOpened(Constant.UI_RENAME));

        dialog.field.Text = "Newname";
        dialog.confirmButton.Click();
        // The old name must stay until the backend accepts the new one; otherwise a refusal would
        // leave a wrong name on screen.
        Assert.Equal("oldname", Profile.m_playerNameText.Text);
        Assert.True(RunUntil(() => !_h.UI.IsOpened(Constant.UI_RENAME)));
        Assert.Equal("Newname", Profile.m_playerNameText.Text);
        Assert.Equal("Newname", _h.Player.name);
    }

    /// <summary>
    /// Uploads straight through the client, without the avatar panel, and steps until the callback
    /// delivers the new id as its first item. Tests use it to get an id whose file the backend
    /// really has.
    /// </summary>
    private string UploadPicture(byte red)
    {
        string? id = null;
        Managers.Client.UploadFile(AvatarPicture.Decode(Png(8, 8, red), "avatar", AvatarPicture.MaxDownloadBytes), r => id = (string)r[0]);
        Assert.True(RunUntil(() => id is not null));
        return id!;
    }

    [Fact]
    public void An_avatar_is_downloaded_once_and_an_empty_id_answers_at_once_with_the_default()
    {
        RegisterIntoTheLobby("fetcher");
        var id = UploadPicture(120);
        // Each download that is really started asks for one URL, so this count tells how many
        // downloads took place.
        int UrlRequests() => _h.Transport.Sent.Count(b => b.Contains("\"kind\":\"UploadedFile\"", StringComparison.Ordinal));

        var answers = new List<Sprite?>();
        var none = new AvatarImage("");
        // With an empty id the callback runs inside the call: the answer is checked on the next
        // line with no step between, and no request goes out.
        none.DownloadAvatar(r => answers.Add(r[0] as Sprite));
        Assert.Equal([AvatarImage.GetDefaultAvatar()], answers);
        Assert.Equal(0, UrlRequests());

        var avatar = new AvatarImage(id);
        avatar.DownloadAvatar(r => answers.Add(r[0] as Sprite));
        // Called while the first download is still running: it must join that one, and both
        // callbacks get the result. Together with the empty id's answer that makes three.
        avatar.DownloadAvatar(r => answers.Add(r[0] as Sprite));
        Assert.True(RunUntil(() => answers.Count == 3));
        // The picture is there by now, so the fourth answer comes at once, without a step or
        // another request.
        avatar.DownloadAvatar(r => answers.Add(r[0] as Sprite));
        Assert.Equal(4, answers.Count);
        Assert.Equal(1, UrlRequests());
        // The first answer is the default for the empty id, so it is skipped.
        Assert.All(answers.Skip(1), a => Assert.Same(avatar.GetAvatarTexture(), a));
    }

    [Fact]
    public void A_late_rank_of_the_own_profile_does_not_land_on_another_players()
    {
        RegisterIntoTheLobby("watcher");
        var otherAvatar = UploadPicture(250);
        // Set before the profile opens, so that the rank request for the own profile is caught and
        // still open when the other profile is shown.
        _h.Transport.Hold = r => IsApi(r, "LeaderboardEntries");
        OpenOwnProfile();
        ShowOther(new ProfileData { id = "other-id", name = "<i>Other</i>", rank = 7, avatarUploadId = otherAvatar });
        // Waits until the other profile is fully shown, picture included, so that the held rank
        // really arrives late.
        Assert.True(RunUntil(() => Profile.playerIcon!.Sprite?.Texture is PixelTexture));

        _h.Transport.Hold = null;
        _h.Transport.Release();
        _h.Step(10);
        // Rank 7 came with the other player's data; the released reply about the own rank must not
        // replace it.
        Assert.Equal("Leaderboard Trophy Rank 7", Profile.m_playerRankText!.Text);
        Assert.Equal("<i>Other</i>", Profile.m_playerNameText!.Text);
        Assert.False(Profile.m_playerNameText.RichText);
    }

    [Fact]
    public void A_late_avatar_and_battle_log_of_another_player_do_not_land_on_the_own_profile()
    {
        RegisterIntoTheLobby("watcher");
        var otherAvatar = UploadPicture(250);
        // Holds only the other player's file and battle log. The own battle log passes, so its
        // answer comes before the other's.
        _h.Transport.Hold = r => r.Path.StartsWith("/files/", StringComparison.Ordinal)
            || (FaultyTransport.IsEvent(r, Constant.GET_BATTLELOG_LIST) && FaultyTransport.BodyOf(r).Contains("other-id", StringComparison.Ordinal));
        // The other player gets one entry and the own list is empty, so a visible row at the end
        // can only come from the wrong reply.
        _h.Transport.Fault = r => FaultyTransport.IsEvent(r, Constant.GET_BATTLELOG_LIST)
            ? Json(FaultyTransport.BodyOf(r).Contains("other-id", StringComparison.Ordinal)
                ? """{"scriptData":{"GSbattleLogLists":{"list":[{"gameType":"1","rank":3,"endTime":0}]}}}"""
                : """{"scriptData":{"GSbattleLogLists":{"list":[]}}}""")
            : null;
        ShowOther(new ProfileData { id = "other-id", name = "Other", avatarUploadId = otherAvatar });
        Profile.historyButton!.Click();
        _h.Step(5);
        _h.Screen<BattleLogUI>().back_btn!.Click();

        // The player goes to their own profile and its battle log while the other's replies are still out.
        _h.UI.CloseUI(Constant.UI_PROFILE);
        // From here on the viewed player is the own one, and replies asked for under the earlier
        // id must be dropped.
        _h.UI.ShowUI(Constant.UI_PROFILE, [_h.Player, true, Constant.UI_LOBBY]);
        Profile.historyButton.Click();
        _h.Step(5);
        _h.Transport.Release(withFaults: true);
        _h.Step(10);

        Assert.Same(AvatarImage.GetDefaultAvatar(), Profile.playerIcon!.Sprite);
        Assert.Equal("watcher", Profile.m_playerNameText!.Text);
        // The id of the viewed player must also have stayed on the own one.
        Assert.Equal(_h.Player.gsUserId, Managers.Client.CurrentViewUserId);
        Assert.All(_h.Screen<BattleLogUI>().battleLogs, row => Assert.False(row.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_battle_log_fills_its_rows_for_the_viewed_player_and_hides_the_rest()
    {
        RegisterIntoTheLobby("logger");
        OpenOwnProfile();
        // Two made-up entries, one with a trophy loss, give known figures to compare with the
        // rows.
        _h.Transport.Fault = r => FaultyTransport.IsEvent(r, Constant.GET_BATTLELOG_LIST)
            ? Json("""{"scriptData":{"GSbattleLogLists":{"list":[{"gameType":"0","rank":1,"selectedHero":0,"level":3,"kill":4,"trophy":8,"gold":20,"endTime":0},{"gameType":"1","rank":5,"selectedHero":1,"level":1,"kill":0,"trophy":-2,"gold":5,"endTime":0}]}}}""")
            : null;
        Profile.historyButton!.Click();
        var log = _h.Screen<BattleLogUI>();
        Assert.True(RunUntil(() => log.battleLogs[0].GameObject.ActiveSelf));
        // The request has to name the viewed player, not merely ask for a battle log.
        Assert.Contains(_h.Transport.Sent, b => b.Contains(Constant.GET_BATTLELOG_LIST, StringComparison.Ordinal) && b.Contains(_h.Player.gsUserId!, StringComparison.Ordinal));
        var first = log.battleLogs[0];
        Assert.Equal(["1", "0", "Lv.3", "4", "8", "20"], new[] { first.rank!.Text, first.gameType!.Text, first.level!.Text, first.kill!.Text, first.trophy!.Text, first.gold!.Text });
        // A loss keeps its minus sign.
        Assert.Equal("-2", log.battleLogs[1].trophy!.Text);
        Assert.All(log.battleLogs.Skip(2), row => Assert.False(row.GameObject.ActiveSelf));

        // More entries than rows: as many as there are rows.
        var many = Enumerable.Range(0, log.battleLogs.Length + 3).Select(i => new GSBattleLog { rank = i }).ToList();
        Assert.False(log.emptyText!.ActiveSelf);
        log.Fill(many);
        Assert.All(log.battleLogs, row => Assert.True(row.GameObject.ActiveSelf));
        // An empty list must clear the rows left by the fill before it and show the empty text
        // instead.
        log.Fill([]);
        Assert.All(log.battleLogs, row => Assert.False(row.GameObject.ActiveSelf));
        Assert.True(log.emptyText.ActiveSelf);

        log.back_btn!.Click();
        Assert.True(_h.UI.IsOpened(Constant.UI_PROFILE));
        Assert.False(_h.UI.IsOpened(Constant.UI_BATTLELOG));
    }

    [Fact]
    public void The_own_profile_shows_its_figures_league_and_three_most_played_heroes()
    {
        // No player is registered here, so the tables and the player's figures are filled by hand
        // and nothing depends on a backend reply.
        _h.FillTables();
        var p = _h.Player;
        p.name = "Me";
        p.userId = "42";
        p.backpack.trophy = 120;
        p.max_trophy = 300;
        p.rounds = 9;
        p.league = new LeagueData { id = 24 };
        // The second number is the one ranked and shown: of 2, 0, 5, 5 and 1 the three highest are
        // 5, 5 and 2. The two entries that start with 0 stay apart and are not added up to 7.
        p.mostPlayedHeroes = [new(0, 2), new(1, 0), new(2, 5), new(0, 5), new(1, 1)];
        _h.UI.ShowUI(Constant.UI_PROFILE, [p, true, Constant.UI_LOBBY]);

        // The number is padded with zeros to six digits, so 42 becomes 000042, while a longer one
        // such as 1234567 is kept whole.
        Assert.Equal("ID: P000042", Profile.m_playerIdText!.Text);
        Assert.Equal("ID: P1234567", ProfileUI.IdText(1234567));
        Assert.Equal(["120", "300", "9"], new[] { Profile.m_currentTrophyText!.Text, Profile.m_highestTrophyText!.Text, Profile.m_RoundText!.Text });
        Assert.Equal("8", Profile.m_leagueIcon!.Sprite!.Name);
        Assert.Equal(Constant.UI_LOBBY, Profile.m_PreviousUI);
        Assert.Equal(["5", "5", "2"], Profile.m_MostPlayedHeroesIcon.Select(i => i.count!.Text));
        Assert.True(Profile.renameButton!.GameObject.ActiveSelf);
        Assert.False(Profile.addFriendButton!.GameObject.ActiveSelf);

        // Another player's profile clears the icons and offers add friend.
        ShowOther(new ProfileData { id = "x", userId = 7, rank = 3 });
        // No heroes are given for this player, so the icons filled just before must return to "00"
        // and their default sprite.
        Assert.Equal("00", Profile.m_MostPlayedHeroesIcon[0].count!.Text);
        Assert.Same(Profile.m_MostPlayedHeroesIcon[0].defaultIcon, Profile.m_MostPlayedHeroesIcon[0].heroIcon!.Sprite);
        Assert.Equal("Leaderboard Trophy Rank 3", Profile.m_playerRankText!.Text);
        // The data names no rounds, and the text then reads 1.
        Assert.Equal(["1", "ID: P000007"], new[] { Profile.m_RoundText.Text, Profile.m_playerIdText.Text });
        Assert.False(Profile.renameButton.GameObject.ActiveSelf);
        Assert.True(Profile.addFriendButton.GameObject.ActiveSelf);
        Assert.False(Profile.unfriendButton!.GameObject.ActiveSelf);
    }
}
