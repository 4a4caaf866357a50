using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>A line of the leaderboard: name, trophies and wins, with a medal for the first three places or the place's number. World's thread.</summary>
public sealed class LeaderboardList : Behaviour
{
    public Label? name;
    public Label? trophy;
    public Label? rank;
    public Label? wins;
    public Image? topImg;

    /// <summary>The medals of places 1 to 3.</summary>
    public Sprite?[] topImages = [];

    public void Show(GSLeaderboardData line)
    {
        GameObject.SetActive(true);
        LeagueRows.Set(name, line.nickName ?? "");
        LeagueRows.Set(trophy, line.trophy ?? "");
        LeagueRows.Set(wins, line.wins ?? "");
        var medal = line.number is >= 1 and <= 3;
        if (topImg is not null)
        {
            topImg.GameObject.SetActive(medal);
            if (medal && line.number <= topImages.Length) topImg.Sprite = topImages[line.number - 1];
        }

        if (rank is not null)
        {
            rank.GameObject.SetActive(!medal);
            if (!medal) rank.Text = line.number.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>A podium place: name, trophies and the player's avatar. World's thread.</summary>
public sealed class LeaderboardTopPlayer : Behaviour
{
    public Label? playerName;
    public Label? trophyText;
    public Image? image;
    public AvatarImage? img;

    private string? _playerId;

    /// <summary>Shows the line and asks for the player's avatar; a reply for a player no longer shown here is dropped.</summary>
    public void Show(GSLeaderboardData line)
    {
        LeagueRows.Set(playerName, line.nickName ?? "");
        LeagueRows.Set(trophyText, line.trophy ?? "");
        var id = line.playerId ?? "";
        if (id == _playerId)
        {
            return;
        }

        _playerId = id;
        if (image is not null) image.Sprite = AvatarImage.GetDefaultAvatar();
        Managers.Client.GetFriendProfile(id, result =>
        {
            if (id != _playerId || ScreenArgs.At<ProfileData>(result, 0) is not { } profile)
            {
                return;
            }

            img = new AvatarImage(profile.avatarUploadId);
            img.DownloadAvatar(picture =>
            {
                if (id == _playerId && image is not null && ScreenArgs.At<Sprite>(picture, 0) is { } sprite) image.Sprite = sprite;
            });
        });
    }
}

/// <summary>
/// "Leaderboard": the top players in the template's rows, a podium of the first places and the player's own rank,
/// asked for on every show. Only the replies to the latest show fill the screen, and only while it is open.
/// World's thread.
/// </summary>
public sealed class LeaderboardUI : UIBase
{
    public const string YOUR_RANK = "Your Rank: {0}";

    public Button? back_btn;
    public Label? youRank;
    public LeaderboardTopPlayer[] topPlayers = [];
    public LeaderboardList[] leaderboardItems = [];

    private int _request;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        back_btn?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var request = ++_request;
        Managers.Client.GetLeaderBoard(result =>
        {
            if (request == _request && Opened && ScreenArgs.At<List<GSLeaderboardData>>(result, 0) is { } lines) Fill(lines);
        });
        Managers.Client.GetMyRank(result =>
        {
            if (request == _request && Opened && youRank is not null && result is [int rank, ..])
            {
                youRank.Text = string.Format(CultureInfo.InvariantCulture, YOUR_RANK, rank);
            }
        });
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        _request++;
    }

    /// <summary>Line i into row i for as many rows as there are, the rest hidden; the first lines onto the podium.</summary>
    public void Fill(List<GSLeaderboardData> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        TemplateRows.Fill(leaderboardItems, lines, static (row, line) => row.Show(line));

        for (var i = 0; i < topPlayers.Length && i < lines.Count; i++)
        {
            topPlayers[i].Show(lines[i]);
        }
    }

    /// <summary>Closes the leaderboard and shows the lobby.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_LEADERBOARD);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }
}
