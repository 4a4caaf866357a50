using System.Buffers.Binary;
using System.Text;
using StbImageSharp;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// Avatar uploads: a one-use ticket per upload URL, spent by any attempt; a multipart body with one file field
/// "file" and a size limit; a picture check (a JPEG or PNG that decodes whole, within a side limit). Files are
/// stored under an id the server makes and are served by that id only.
/// </summary>
internal static class Uploads
{
    private static readonly TimeSpan TicketLifetime = TimeSpan.FromMinutes(10);

    public static string IssueTicket(BackendCore core, string playerId)
    {
        var ticket = BackendCore.NewId(16);
        core.Db.Execute("DELETE FROM upload_tickets WHERE expires < $now", ("$now", core.NowMs));
        core.Db.Execute("INSERT INTO upload_tickets (ticket, player_id, expires) VALUES ($t, $p, $e)",
            ("$t", ticket), ("$p", playerId), ("$e", core.NowMs + (long)TicketLifetime.TotalMilliseconds));
        return ticket;
    }

    /// <summary>
    /// Spends a live ticket and returns the player it was issued to. Run in a transaction of its own, before
    /// the body is looked at, so a refused upload cannot keep its ticket for another try.
    /// </summary>
    public static string SpendTicket(BackendCore core, string ticket)
    {
        if (ticket.Length != 32 || !ticket.All(char.IsAsciiHexDigit)) throw new BackendException("Unknown upload ticket.");
        var row = core.Db.Query("SELECT player_id, expires FROM upload_tickets WHERE ticket = $t",
            r => (Player: r.GetString(0), Expires: r.GetInt64(1)), ("$t", ticket)).FirstOrDefault();
        if (row.Player == null || row.Expires < core.NowMs) throw new BackendException("Unknown upload ticket.");
        core.Db.Execute("DELETE FROM upload_tickets WHERE ticket = $t", ("$t", ticket));
        return row.Player;
    }

    /// <summary>The picture of an upload body and its content type; throws when it is not one. Any thread, no lock.</summary>
    public static (string ContentType, byte[] File) ReadPicture(BackendServerOptions options, string? contentType, ReadOnlySpan<byte> body)
    {
        if (body.Length > options.MaxUploadBytes) throw new BackendException("The upload is too large.");
        var file = Multipart.FindFile(contentType, body, "file") ?? throw new BackendException("The upload has no file field \"file\".");
        var type = PictureType(file, options.MaxUploadSide) ?? throw new BackendException("The upload is not a JPEG or PNG picture.");
        return (type, file);
    }

    /// <summary>Stores a checked picture for its player and returns the new upload id.</summary>
    public static string Store(BackendCore core, string playerId, string contentType, byte[] file)
    {
        var id = BackendCore.NewId(16);
        core.Db.Execute("INSERT INTO uploads (id, player_id, content_type, data, time) VALUES ($id, $p, $ct, $d, $t)",
            ("$id", id), ("$p", playerId), ("$ct", contentType), ("$d", file), ("$t", core.NowMs));
        return id;
    }

    public static (string ContentType, byte[] Data)? Find(BackendCore core, string id)
    {
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigit)) return null;
        var row = core.Db.Query("SELECT content_type, data FROM uploads WHERE id = $id",
            r => (ContentType: r.GetString(0), Data: (byte[])r[1]), ("$id", id)).FirstOrDefault();
        return row.Data == null ? null : row;
    }

    public static bool Exists(BackendCore core, string id) =>
        id.Length == 32 && core.Db.Scalar("SELECT 1 FROM uploads WHERE id = $id", ("$id", id)) != null;

    /// <summary>
    /// "image/jpeg" or "image/png" when the file is one that decodes whole and has at most maxSide pixels a
    /// side; null otherwise. A signature alone would let any bytes behind it (a page, a script) pass as a
    /// picture. The size comes from the file's own layout first, so a small file cannot ask for a huge
    /// picture, and a JPEG's segments must all lie inside the file: the decoder can spin for ever on one
    /// whose lengths run past its end.
    /// </summary>
    private static string? PictureType(byte[] data, int maxSide)
    {
        var (type, size) = data.AsSpan().StartsWith(PngSignature) ? ("image/png", PngSize(data))
            : data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ("image/jpeg", JpegSize(data))
            : ("", null);
        if (size is not var (width, height) || width < 1 || height < 1 || width > maxSide || height > maxSide) return null;
        try
        {
            // One channel is enough to prove the whole picture decodes, and a quarter of the memory.
            var picture = ImageResult.FromMemory(data, ColorComponents.Grey);
            return picture.Width == width && picture.Height == height && picture.Data.Length == width * height ? type : null;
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

/// <summary>The part of multipart/form-data we accept: find one named file field in a body held in memory.</summary>
internal static class Multipart
{
    public static ReadOnlySpan<byte> FindFile(string? contentType, ReadOnlySpan<byte> body, string fieldName, out bool found)
    {
        found = false;
        var boundary = Boundary(contentType);
        if (boundary == null) return default;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var rest = body;
        var start = rest.IndexOf(delimiter);
        if (start < 0) return default;
        rest = rest[(start + delimiter.Length)..];
        var next = Encoding.ASCII.GetBytes("\r\n--" + boundary);
        while (rest.Length >= 2 && !rest.StartsWith("--"u8))
        {
            if (!rest.StartsWith("\r\n"u8)) return default;
            rest = rest[2..];
            var headerEnd = rest.IndexOf("\r\n\r\n"u8);
            if (headerEnd < 0 || headerEnd > 4096) return default;
            var headers = Encoding.UTF8.GetString(rest[..headerEnd]);
            rest = rest[(headerEnd + 4)..];
            var end = rest.IndexOf(next);
            if (end < 0) return default;
            var content = rest[..end];
            rest = rest[(end + next.Length)..];
            if (FieldName(headers) == fieldName)
            {
                found = true;
                return content;
            }
        }
        return default;
    }

    public static byte[]? FindFile(string? contentType, ReadOnlySpan<byte> body, string fieldName)
    {
        var content = FindFile(contentType, body, fieldName, out var found);
        return found ? content.ToArray() : null;
    }

    private static string? Boundary(string? contentType)
    {
        if (contentType == null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var part in contentType.Split(';'))
        {
            var p = part.Trim();
            if (!p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase)) continue;
            var b = p["boundary=".Length..].Trim('"');
            return b.Length is > 0 and <= 70 ? b : null;
        }
        return null;
    }

    private static string? FieldName(string headers)
    {
        foreach (var line in headers.Split("\r\n"))
        {
            if (!line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var item in line.Split(';'))
            {
                var t = item.Trim();
                if (t.StartsWith("name=", StringComparison.Ordinal)) return t["name=".Length..].Trim('"');
            }
        }
        return null;
    }
}
