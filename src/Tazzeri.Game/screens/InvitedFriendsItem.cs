using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>One party slot of the party screen. Use on the world's thread.</summary>
public sealed class InvitedFriendsItem : Behaviour
{
    public Label? name_txt;
    public Image? heroImage;
    private bool m_IsEmpty = true;
    private RoomPlayer? player;

    public bool IsEmpty => m_IsEmpty;

    /// <summary>The shown player's actor number; a slot that never held a player has none.</summary>
    public int? ActorNum => player?.ActorNumber;

    /// <summary>The player shown, or null.</summary>
    public RoomPlayer? Player => player;

    /// <summary>Shows a room player: hero picture from "p1" (the local player without one: the selected hero) and nickname.</summary>
    public void Show(RoomPlayer roomPlayer)
    {
        player = roomPlayer;
        var hero = roomPlayer.IsLocal && !roomPlayer.HasProperty(Constant.KEY_HERO)
            ? Managers.Client.ActivePlayer.selectedHero
            : roomPlayer.GetProperty<int>(Constant.KEY_HERO);
        var file = Managers.Table.Heroes.Get(hero).file ?? "";
        if (heroImage is not null)
        {
            heroImage.Sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_SMALL, file));
            heroImage.Color = Color.White;
        }

        if (name_txt is not null) name_txt.Text = roomPlayer.NickName;
        m_IsEmpty = false;
    }

    /// <summary>Empties the slot.</summary>
    public void Clear()
    {
        if (name_txt is not null) name_txt.Text = "";
        if (heroImage is not null)
        {
            heroImage.Sprite = null;
            heroImage.Color = Color.White.WithAlpha(0f);
        }

        m_IsEmpty = true;
    }
}
