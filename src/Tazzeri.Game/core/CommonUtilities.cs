using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Services.Chat;

namespace Tazzeri.Game.Core;

/// <summary>Hero and skin pictures, random points and the chat connection. Use on the world's thread.</summary>
public static class CommonUtilities
{
    /// <summary>The hero's small portrait, or null.</summary>
    public static Sprite? HeroImage(int id) =>
        Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_SMALL, Managers.Table.Heroes.Get(id).file));

    /// <summary>The small portrait of a hero's skin, or null.</summary>
    public static Sprite? SkinImage(int id, int skinId)
    {
        var file = Managers.Table.Heroes.Get(id).file;
        Debug.Log(file + "fileName");
        return Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.SKIN_HERO_SMALL, file, skinId));
    }

    /// <summary>An emote's picture, or null.</summary>
    public static Sprite? GetEmoteSprite(string Name) =>
        Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_EMOTE, Name));

    /// <summary>Points spread uniformly inside a circle of the radius on the plane of the first two axes.</summary>
    public static Vector3[] GetRandomPoint(float radius, int count, Random? random = null)
    {
        random ??= Random.Shared;
        var points = new Vector3[Math.Max(0, count)];
        for (var i = 0; i < points.Length; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var distance = radius * MathF.Sqrt(random.NextSingle());
            points[i] = new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f);
        }

        return points;
    }

    /// <summary>
    /// A chat client for the listener, connecting as the signed-in player (the user id and ticket of its room
    /// session) with the build number as its version. Without a room session (a guest, or before the ticket
    /// arrived) chat refuses the connection and the listener hears it. The caller keeps the client and services
    /// it once per frame.
    /// </summary>
    public static ChatClient ConnectToChatClient(IChatListener listener)
    {
        var services = World.Current.GetService<GameServices>()
            ?? throw new InvalidOperationException("No game services in this world.");
        var client = services.CreateChatClient(listener);
        var session = Managers.Client.RoomSession;
        client.Connect(Config.CHAT_APP_ID, Config.GAME_VERSION.ToString(CultureInfo.InvariantCulture), session?.UserId ?? "",
            session?.Ticket ?? "");
        return client;
    }
}
