using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "AvaterPanel": picks a picture file (on the desktop its path is typed into <see cref="pathField"/>), shows it
/// scaled to at most 256 pixels a side and uploads it as the player's avatar. The picture becomes the avatar only
/// once the backend has taken the upload and its id; a failure keeps the old avatar and the panel open. World's
/// thread.
/// </summary>
public sealed class AvaterPanel : UIBase
{
    /// <summary>The largest side of a picked picture.</summary>
    public const int PickedSide = AvatarPicture.Side;

    public Button? backButton;

    /// <summary>Picks the picture whose path is in <see cref="pathField"/>.</summary>
    public Button? OpenFile;

    /// <summary>The preview.</summary>
    public Image? avaterIcon;

    public Button? uploadButton;

    /// <summary>The path of the picture to pick (the desktop's stand-in for the gallery picker).</summary>
    public InputField? pathField;

    /// <summary>The picked picture; null until one has been picked.</summary>
    public Sprite? tex;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        if (avaterIcon is not null) backButton?.OnClick.AddListener(Back);
        OpenFile?.OnClick.AddListener(() => PickImage(PickedSide));
        uploadButton?.OnClick.AddListener(Upload);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        if (avaterIcon is not null) avaterIcon.Sprite = Managers.Client.ActivePlayer.AvatarTexture;
        ShowUploading();
    }

    /// <summary>
    /// Loads the picture at the typed path (a JPEG or PNG of at most 16 MiB and 4096 pixels a side), scaled to at
    /// most maxSize pixels a side; an empty path changes nothing, a file that cannot be loaded is logged and the
    /// previous picture stays.
    /// </summary>
    public void PickImage(int maxSize)
    {
        var path = (pathField?.Text ?? "").Trim();
        if (path.Length == 0)
        {
            return;
        }

        var picture = Load(path, Math.Clamp(maxSize, 1, AvatarPicture.Side));
        if (picture is null)
        {
            Debug.Log("Couldn't load texture from " + path);
            return;
        }

        tex = picture;
        if (avaterIcon is not null) avaterIcon.Sprite = tex;
    }

    /// <summary>Uploads the picked picture; nothing before a picture has been picked or while an upload runs.</summary>
    public void Upload()
    {
        if (tex is null || Managers.Client.IsUploading)
        {
            return;
        }

        var picture = tex;
        Managers.Client.UploadFile(picture, id => UpdatePlayerAvatarLink(id, picture), _ => ShowUploading());
        ShowUploading();
    }

    /// <summary>After the upload [upload id]: makes it the avatar, then shows it on the profile and the lobby and closes.</summary>
    public void UpdatePlayerAvatarLink(object[] result) => UpdatePlayerAvatarLink(result, tex);

    /// <summary>Closes the panel and shows the lobby; the profile stays open.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_CHANGE_AVATAR);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    private void UpdatePlayerAvatarLink(object[] result, Sprite? picture)
    {
        if (result.Length == 0 || result[0] is not string id)
        {
            ShowUploading();
            return;
        }

        Managers.Client.ChangeAvatar(id, _ =>
        {
            var player = Managers.Client.ActivePlayer;
            player.AvatarTexture = picture;
            UIManager.Get<ProfileUI>()?.UpdatePlayerInfo(player);
            UIManager.Get<Lobby>()?.UpdateAvatar(picture);
            Managers.UI.CloseUI(Constant.UI_CHANGE_AVATAR);
        }, _ => ShowUploading());
    }

    private void ShowUploading()
    {
        if (uploadButton is not null) uploadButton.Interactable = !Managers.Client.IsUploading;
    }

    private static Sprite? Load(string path, int side)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > AvatarPicture.MaxPickedBytes)
            {
                return null;
            }

            return AvatarPicture.Decode(File.ReadAllBytes(path), "avatar", AvatarPicture.MaxPickedBytes, side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
