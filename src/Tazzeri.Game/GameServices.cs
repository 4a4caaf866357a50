using Tazzeri.Services.Ads;
using Tazzeri.Services.Analytics;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Chat;
using Tazzeri.Services.Rooms;
using Tazzeri.Services.Social;

namespace Tazzeri.Game;

/// <summary>
/// The online services one game client talks to: the backend client, the room client, a maker of chat clients,
/// the local social sign-in, the rewarded video and the analytics log. Room and chat sessions are the backend's room tickets, which the managers ask
/// for after sign-in. The executable makes it (the servers inside the process, or clients of a host; tests make
/// their own) and hands it to <see cref="GameEntry.Start"/>; the managers own the clients from then on and
/// dispose this at shutdown. Use on the world's thread.
/// </summary>
public sealed class GameServices : IDisposable
{
    private readonly Func<IChatListener, ChatClient> _createChat;
    private readonly IDisposable[] _owned;

    /// <summary>Services from parts the caller made; <paramref name="owned"/> are disposed with this.</summary>
    public GameServices(BackendClient backend, RoomClient rooms, Func<IChatListener, ChatClient> createChat,
        LocalSocialSignIn social, params IDisposable[] owned)
    {
        Backend = backend;
        Rooms = rooms;
        _createChat = createChat;
        Social = social;
        _owned = owned;
    }

    public BackendClient Backend { get; }

    public RoomClient Rooms { get; }

    public LocalSocialSignIn Social { get; }

    /// <summary>The rewarded-video stand-in that pays for the spin wheel.</summary>
    public RewardedVideoService Ads { get; init; } = new();

    /// <summary>The analytics log; without one the game posts no analytics.</summary>
    public AnalyticsLog? Analytics { get; init; }

    /// <summary>Makes a chat client for a listener (the caller services and disposes it).</summary>
    public ChatClient CreateChatClient(IChatListener listener) => _createChat(listener);

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }
}
