using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

/// <summary>
/// One player's avatar picture, by upload id: downloaded on first use, decoded with the bounded decoder and kept;
/// the default picture while there is none and on any failure. A picture is a <see cref="Sprite"/> (over a pixel
/// texture once downloaded); screens show it with an image. World's thread.
/// </summary>
public sealed class AvatarImage
{
    /// <summary>The upload id the picture is fetched by; empty or null: the default picture.</summary>
    public readonly string? uploadId;

    private Sprite? avatarTexture;
    private List<Callback?>? _waiting;

    /// <summary>Keeps the id; no picture yet.</summary>
    public AvatarImage(string? uploadId) => this.uploadId = uploadId;

    /// <summary>True once a picture of the player's own is held.</summary>
    public bool HasPicture => avatarTexture is not null;

    /// <summary>The shared default picture of this world ("Sprites/img_default_profile"), loaded on first need.</summary>
    public static Sprite? GetDefaultAvatar() => Resources.Load<Sprite>(Constant.ICON_DEFAULT_AVATAR);

    /// <summary>The held picture, or the default picture when none is held.</summary>
    public Sprite? GetAvatarTexture() => avatarTexture ?? GetDefaultAvatar();

    /// <summary>Replaces the held picture (the player's own upload); null goes back to the default.</summary>
    public void SetAvatarTexture(Sprite? picture) => avatarTexture = picture;

    /// <summary>
    /// Calls back with [picture]: at once with the held or default picture when there is one to hold already or
    /// no upload id, else after one download. Calls made while it runs wait for the same download. A download that
    /// fails, is too large or is not a picture answers with the default picture and holds nothing, so a later
    /// call tries again.
    /// </summary>
    public void DownloadAvatar(Callback? callback)
    {
        if (string.IsNullOrEmpty(uploadId) || avatarTexture is not null)
        {
            callback?.Invoke([GetAvatarTexture()!]);
            return;
        }

        if (_waiting is not null)
        {
            _waiting.Add(callback);
            return;
        }

        _waiting = [callback];
        Managers.Client.Download(uploadId, result =>
        {
            var file = result.Length > 0 ? result[0] as byte[] : null;
            var picture = AvatarPicture.Decode(file, "avatar", AvatarPicture.MaxDownloadBytes);
            if (picture is null)
            {
                Debug.LogWarning("Avatar " + uploadId + " could not be shown; the default picture stays.");
            }
            else
            {
                avatarTexture = picture;
            }

            var waiting = _waiting;
            _waiting = null;
            foreach (var cb in waiting ?? [])
            {
                cb?.Invoke([GetAvatarTexture()!]);
            }
        });
    }
}
