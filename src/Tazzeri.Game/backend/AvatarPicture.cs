using Tazzeri.Engine;
using Tazzeri.Services.Codec;

namespace Tazzeri.Game.Backend;

/// <summary>
/// Avatar pictures as the game keeps them: a sprite over a pixel texture of at most <see cref="Side"/> pixels a
/// side, decoded only from a bounded JPEG or PNG file, and encoded back as a JPEG for an upload. World's thread.
/// </summary>
public static class AvatarPicture
{
    /// <summary>The larger side of a kept avatar, in pixels.</summary>
    public const int Side = 256;

    /// <summary>The largest avatar file taken from the backend: what the backend itself accepts.</summary>
    public const int MaxDownloadBytes = 1 << 20;

    /// <summary>The largest picture file the player may pick; it is scaled down before it is sent.</summary>
    public const int MaxPickedBytes = 16 << 20;

    /// <summary>The largest side of a file decoded at all, so a small file cannot ask for a huge picture.</summary>
    public const int MaxFileSide = 4096;

    /// <summary>JPEG quality of an upload.</summary>
    public const int JpegQuality = 75;

    /// <summary>
    /// The picture of a JPEG or PNG file of at most maxBytes, scaled so that its larger side is at most fitSide
    /// (<see cref="Side"/> by default); null for anything else (too large, not a picture, broken).
    /// </summary>
    public static Sprite? Decode(byte[]? file, string name, int maxBytes, int fitSide = Side)
    {
        if (file is null || PictureFile.DecodeRgba(file, maxBytes, MaxFileSide) is not { } picture)
        {
            return null;
        }

        var (width, height, rgba) = Fit(picture, fitSide);
        var texture = new PixelTexture(name, width, height);
        texture.SetPixels(rgba);
        return new Sprite(name, texture);
    }

    /// <summary>The JPEG bytes of a picture made by <see cref="Decode"/>; null for a picture without pixels (the default).</summary>
    public static byte[]? ToJpeg(Sprite? picture) =>
        picture?.Texture is PixelTexture texture
            ? PictureFile.EncodeJpeg(texture.Pixels, texture.Width, texture.Height, JpegQuality)
            : null;

    /// <summary>Averages boxes of source pixels so that the larger side is at most maxSide; smaller pictures stay as they are.</summary>
    internal static (int Width, int Height, byte[] Rgba) Fit(DecodedPicture picture, int maxSide)
    {
        var (w, h) = (picture.Width, picture.Height);
        var scale = Math.Max(w, h) <= maxSide ? 1.0 : (double)maxSide / Math.Max(w, h);
        if (scale >= 1.0)
        {
            return (w, h, picture.Rgba);
        }

        var tw = Math.Max(1, (int)Math.Round(w * scale));
        var th = Math.Max(1, (int)Math.Round(h * scale));
        var source = picture.Rgba;
        var target = new byte[tw * th * 4];
        Span<long> sum = stackalloc long[4];
        for (var y = 0; y < th; y++)
        {
            var y0 = y * h / th;
            var y1 = Math.Max(y0 + 1, (y + 1) * h / th);
            for (var x = 0; x < tw; x++)
            {
                var x0 = x * w / tw;
                var x1 = Math.Max(x0 + 1, (x + 1) * w / tw);
                sum.Clear();
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * w * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var at = row + sx * 4;
                        sum[0] += source[at];
                        sum[1] += source[at + 1];
                        sum[2] += source[at + 2];
                        sum[3] += source[at + 3];
                    }
                }

                var count = (y1 - y0) * (x1 - x0);
                var to = (y * tw + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    target[to + c] = (byte)(sum[c] / count);
                }
            }
        }

        return (tw, th, target);
    }
}
