/*
 * Builds small PNG and JPEG files in memory by encoding a generated RGB pattern, so that tests get
 * valid image bytes without files on disk.
 */
using StbImageWriteSharp;

namespace Tazzeri.Services.Tests.Backend;

/// <summary>Small real pictures for the upload tests.</summary>
internal static class Pictures
{
    public static byte[] Png(int width = 4, int height = 4) => Write((w, data, s) => w.WritePng(data, width, height, ColorComponents.RedGreenBlue, s), width, height);

    public static byte[] Jpeg(int width = 4, int height = 4) => Write((w, data, s) => w.WriteJpg(data, width, height, ColorComponents.RedGreenBlue, s, 75), width, height);

    private static byte[] Write(Action<ImageWriter, byte[], Stream> write, int width, int height)
    {
        // Three bytes per pixel: a 4 by 4 picture takes 48.
        var pixels = new byte[width * height * 3];
        // The cast wraps at 256, so i = 7 gives 259 and is stored as 3.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
        using var stream = new MemoryStream();
        write(new ImageWriter(), pixels, stream);
        return stream.ToArray();
    }
}
