using System.Text;
using System.Text.Json;

namespace Tazzeri.Game.Backend;

/// <summary>An item of the store catalogue, also an element of a consume reply's "items".</summary>
public struct VirtualGood
{
    public string? shortCode;
    public int quantity;
    public string? Name;
    public string? description;
    public long goldCost;
    public long rubyCost;
    public long jadeDingerCost;
}

/// <summary>The errors object of a failed request.</summary>
public struct GSError
{
    public string? error;
}

/// <summary>The version check's request body.</summary>
public struct GSPropertyRequest
{
    /// <summary>The request class the REST interface expects.</summary>
    public const string RequestClass = ".GetPropertyRequest";

    public string? @class;
    public string? playerId;
    public string? propertyShortCode;

    /// <param name="propertyShortCode">The property asked for, "VERSION" for the version check.</param>
    /// <param name="playerId">The fixed player id of the build settings (<c>Config.FAKEPLAYER</c>).</param>
    public GSPropertyRequest(string propertyShortCode, string playerId)
    {
        @class = RequestClass;
        this.playerId = playerId;
        this.propertyShortCode = propertyShortCode;
    }

    /// <summary>
    /// The request body: the keys "@class", "playerId" and "propertyShortCode" in that order. Only the key is
    /// renamed; values are written as they are.
    /// </summary>
    public readonly string ToBody()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("@class", @class);
            writer.WriteString(nameof(playerId), playerId);
            writer.WriteString(nameof(propertyShortCode), propertyShortCode);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}

/// <summary>The version check's reply.</summary>
public struct GSPropertyResponse
{
    public string? @class;
    public GSPropertyVersion property;
}

/// <summary>The deployed build number.</summary>
public struct GSPropertyVersion
{
    public int deployTime;
}
