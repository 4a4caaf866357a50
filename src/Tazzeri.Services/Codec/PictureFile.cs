using System.Buffers.Binary;
using StbImageSharp;

namespace Tazzeri.Services.Codec;

/// <summary>A decoded picture: RGBA pixels, 4 bytes each, rows top to bottom.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// The JPEG and PNG files the services and the game accept: the type and size read from the file's own layout
/// before anything is decoded, so a small file cannot ask for a huge picture, and a JPEG's segments checked to
/// lie inside the file, as the decoder can spin for ever on one whose lengths run past its end. Any thread.
/// </summary>
public static class PictureFile
{
    /// <summary>"image/png" or "image/jpeg" with the picture's size, from the file's header; null for anything else.</summary>
    public static (string ContentType, int Width, int Height)? Inspect(ReadOnlySpan<byte> data)
    {
        var (type, size) = data.StartsWith(PngSignature) ? ("image/png", PngSize(data))
            : data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ("image/jpeg", JpegSize(data))
            : ("", null);
        return size is var (width, height) && width >= 1 && height >= 1 ? (type, width, height) : null;
    }

    /// <summary>
    /// The content type when the file is a JPEG or PNG of at most maxSide pixels a side that decodes whole;
    /// null otherwise. A signature alone would let any bytes behind it (a page, a script) pass as a picture.
    /// </summary>
    public static string? Check(byte[] data, int maxSide)
    {
        if (Inspect(data) is not var (type, width, height) || width > maxSide || height > maxSide) return null;
        // One channel is enough to prove the whole picture decodes, and a quarter of the memory.
        return Decode(data, ColorComponents.Grey, width, height) is not null ? type : null;
    }

    /// <summary>
    /// Decodes a JPEG or PNG of at most maxBytes and maxSide pixels a side into RGBA; null for anything else,
    /// a larger file or one that does not decode whole.
    /// </summary>
    public static DecodedPicture? DecodeRgba(byte[] data, int maxBytes, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > maxBytes || Inspect(data) is not var (_, width, height) || width > maxSide || height > maxSide) return null;
        return Decode(data, ColorComponents.RedGreenBlueAlpha, width, height) is { } rgba ? new DecodedPicture(width, height, rgba) : null;
    }

    /// <summary>Encodes RGBA pixels (rows top to bottom) as a JPEG of the given quality (1 to 100).</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<byte> rgba, int width, int height, int quality)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}.", nameof(rgba));
        }

        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream,
            Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private static byte[]? Decode(byte[] data, ColorComponents components, int width, int height)
    {
        try
        {
            var picture = ImageResult.FromMemory(data, components);
            var channels = components == ColorComponents.Grey ? 1 : 4;
            return picture.Width == width && picture.Height == height && picture.Data.Length == width * height * channels
                ? picture.Data
                : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports broken files in several ways; each means "not a picture".
            return null;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height of the header chunk, which must come first.</summary>
    private static (int Width, int Height)? PngSize(ReadOnlySpan<byte> d) =>
        d.Length >= 33 && d[12..16].SequenceEqual("IHDR"u8)
            ? (BinaryPrimitives.ReadInt32BigEndian(d[16..]), BinaryPrimitives.ReadInt32BigEndian(d[20..]))
            : null;

    /// <summary>Width and height of a JPEG whose marker segments all lie inside it, from its start through its end marker.</summary>
    private static (int Width, int Height)? JpegSize(ReadOnlySpan<byte> d)
    {
        var at = 2;
        (int, int)? size = null;
        while (true)
        {
            if (at >= d.Length || d[at] != 0xFF) return null;
            while (at < d.Length && d[at] == 0xFF) at++;
            if (at >= d.Length) return null;
            var marker = d[at++];
            if (marker == 0xD9) return size;
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            if (marker is 0x00 or 0xD8 || at + 2 > d.Length) return null;
            var length = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
            if (length < 2 || at + length > d.Length) return null;
            var segment = d.Slice(at + 2, length - 2);
            at += length;
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (size != null || segment.Length < 6) return null;
                size = (BinaryPrimitives.ReadUInt16BigEndian(segment[3..]), BinaryPrimitives.ReadUInt16BigEndian(segment[1..]));
            }
            else if (marker == 0xDA)
            {
                if (size == null) return null;
                // Coded data runs to the next marker that is neither a stuffed zero, a restart nor fill.
                while (true)
                {
                    var next = d[at..].IndexOf((byte)0xFF);
                    if (next < 0 || at + next + 1 >= d.Length) return null;
                    at += next;
                    var b = d[at + 1];
                    if (b == 0xFF) at++;
                    else if (b == 0x00 || b is >= 0xD0 and <= 0xD7) at += 2;
                    else break;
                }
            }
        }
    }
}
