using System.Text;
using Tazzeri.Services.Codec;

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
        var type = PictureFile.Check(file, options.MaxUploadSide) ?? throw new BackendException("The upload is not a JPEG or PNG picture.");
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
