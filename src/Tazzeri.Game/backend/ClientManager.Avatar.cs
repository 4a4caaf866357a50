using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

// The avatar requests: upload, its id, download by id.
public sealed partial class ClientManager
{
    private bool _uploading;

    /// <summary>An avatar upload is running; another is refused until it ends.</summary>
    public bool IsUploading => _uploading;

    /// <summary>
    /// Uploads a picture as a JPEG (quality 75, file field "file", "{name}.jpg", "image/jpg") to a one-use upload
    /// URL; onSuccess gets [upload id], onFail [error text] when the URL, the upload or its reply fails. One upload
    /// at a time: a second one while the first runs is refused at once. The id comes from this upload's own
    /// reply, so a completion never reaches another upload.
    /// </summary>
    public void UploadFile(Sprite? picture, Callback? onSuccess, Callback? onFail = null)
    {
        if (_uploading)
        {
            FailUpload("An avatar upload is already running.", onFail);
            return;
        }

        if (AvatarPicture.ToJpeg(picture) is not { } jpeg)
        {
            FailUpload("There is no picture to upload.", onFail);
            return;
        }

        _uploading = true;
        var fileName = picture!.Name + ".jpg";
        Backend.GetUploadUrlRequest(url =>
        {
            if (url.HasErrors || url.Url is null)
            {
                _uploading = false;
                FailUpload("No upload URL: " + (url.ErrorText ?? "the reply has none"), onFail);
                return;
            }

            Backend.UploadFile(url.Url, fileName, "image/jpg", jpeg, result =>
            {
                _uploading = false;
                if (result.Error is { } error)
                {
                    FailUpload("Avatar upload failed: " + error, onFail);
                    return;
                }

                var reply = ScriptData.Parse(result.Text);
                if (reply?.GetString("uploadId") is not { Length: > 0 } id)
                {
                    FailUpload("Avatar upload refused: " + (reply?.GetObject("errors")?.GetString("error") ?? "no upload id"), onFail);
                    return;
                }

                Debug.Log("Avatar uploaded: " + id);
                onSuccess?.Invoke([id]);
            });
        });
    }

    private static void FailUpload(string text, Callback? onFail)
    {
        LogError(text);
        onFail?.Invoke([text]);
    }

    /// <summary>
    /// Makes an upload the player's avatar ("UPLOADID"); on success the profile keeps the id and onSuccess gets an
    /// empty array, a refusal is logged and onFail gets its text.
    /// </summary>
    public void ChangeAvatar(string uploadId, Callback? onSuccess = null, Callback? onFail = null) =>
        Send(Constant.AVATER_UPLOAD_ID, r => r.SetEventAttribute("avaterid", uploadId ?? ""), _ =>
        {
            Debug.Log("Avatar changed to " + uploadId);
            ActivePlayer.avatarUploadId = uploadId;
            onSuccess?.Invoke(Empty);
        }, onFail ?? NoFail);

    /// <summary>
    /// Downloads an uploaded file by its id; the callback gets [the file's bytes], or [null] when the URL or the
    /// download failed (the caller falls back then).
    /// </summary>
    public void Download(string uploadId, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Backend.GetUploadedRequest(uploadId ?? "", url =>
        {
            if (url.HasErrors || url.Url is null)
            {
                Debug.LogWarning("No URL for upload " + uploadId + ": " + (url.ErrorText ?? "the reply has none"));
                callback([null!]);
                return;
            }

            Backend.Download(url.Url, result =>
            {
                if (result.Error is { } error)
                {
                    Debug.LogWarning("Download of upload " + uploadId + " failed: " + error);
                }

                callback([result.Error is null ? result.Body : null!]);
            });
        });
    }
}
