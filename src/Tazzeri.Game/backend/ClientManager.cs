using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Social;
using Callback = Tazzeri.Game.Core.Callback;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The game's one client of the backend: session flags, the three ways to sign in, the first set-up of a new
/// player, the version check and every custom event with its local effect on <see cref="ActivePlayer"/>.
/// Replies are handled when the backend client is serviced, once per frame. Use on the world's thread.
/// </summary>
public sealed partial class ClientManager : Behaviour
{
    private static readonly object[] Empty = [];
    private static readonly string[] SocialPermissions = ["public_profile", "email"];

    private PlayerProfile m_activePlayer = new();
    private GameServices? _services;
    private RoomSession? _roomSession;
    private int _ticketRequest;

    /// <summary>The signed-in player's profile (an empty one until it arrives).</summary>
    public PlayerProfile ActivePlayer
    {
        get => m_activePlayer;
        set => m_activePlayer = value ?? new PlayerProfile();
    }

    /// <summary>The player's friends by friend id.</summary>
    public Dictionary<string, Friend> FriendList { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The backend user id whose profile the profile screen shows.</summary>
    public string? CurrentViewUserId { get; set; }

    /// <summary>The backend has reported itself available.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>A signed-in player exists (stored or new sign-in).</summary>
    public bool HasAuth { get; private set; }

    /// <summary>The deploy time the version check received; -1 until it answers.</summary>
    public int DeployTime { get; private set; } = -1;

    /// <summary>
    /// The room and chat identity of the signed-in player while its ticket is good; null before the backend
    /// answered the ticket request, after a refusal or sign-out, and once the ticket has expired (rooms then
    /// take the player as a guest and chat refuses it).
    /// </summary>
    public RoomSession? RoomSession => _roomSession is { } session && session.IsValidAt(ScreenClock.UtcNow(World)) ? session : null;

    /// <summary>A new room session arrived (inside the backend client's service, on the world's thread).</summary>
    public event Action<RoomSession>? RoomSessionChanged;

    /// <summary>The build settings (the store page the update message opens).</summary>
    public Config Config { get; set; } = Config.Default;

    private BackendClient Backend => Services.Backend;

    private GameServices Services =>
        _services ??= World.GetService<GameServices>() ?? throw new InvalidOperationException("No game services in this world.");

    /// <summary>Clears the session flags and starts the backend connection.</summary>
    public void Init()
    {
        IsConnected = false;
        HasAuth = false;
        ConnectToBackend();
    }

    /// <summary>Listens for the backend's availability and asks for it.</summary>
    public void ConnectToBackend()
    {
        Backend.Availability -= OnBackendAvailable;
        Backend.Availability += OnBackendAvailable;
        Backend.Start();
    }

    /// <summary>The backend's availability notification.</summary>
    public void OnBackendAvailable(bool available)
    {
        if (!available)
        {
            Debug.Log("Backend is not reachable.");
            return;
        }

        IsConnected = true;
        var wasSignedIn = HasAuth;
        HasAuth = Backend.Authenticated;
        if (HasAuth && !wasSignedIn)
        {
            // A stored session: the room and chat identity comes with a ticket of this run.
            RequestRoomTicket();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_services is null && World.GetService<GameServices>() is null)
        {
            return;
        }

        Services.Social.Service();
        Services.Ads.Service();
        Backend.Service();
    }

    internal void Shutdown() => Backend.Availability -= OnBackendAvailable;

    // Sign-in.

    /// <summary>The social sign-in button.</summary>
    public void LoginWithSocial()
    {
        Debug.Log("Login with social network");
        var social = Services.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            ConnectSocialToBackend();
        }
        else
        {
            social.Init(ConnectSocialToBackend);
        }
    }

    /// <summary>Logs in with the social service, then signs in to the backend with its access token.</summary>
    public void ConnectSocialToBackend()
    {
        var social = Services.Social;
        if (!social.IsInitialized)
        {
            LoginWithSocial();
            return;
        }

        social.ActivateApp();
        social.LogInWithReadPermissions(SocialPermissions, OnSocialLogin);
    }

    private void OnSocialLogin(SocialLoginResult result)
    {
        if (!result.IsLoggedIn || result.AccessToken is null)
        {
            Debug.LogWarning("Social login failed: " + result.Error);
            return;
        }

        Backend.SocialConnectRequest(result.AccessToken.TokenString, false, false, response =>
        {
            if (response.HasErrors)
            {
                Debug.LogWarning("Social connect failed: " + response.Errors);
                return;
            }

            if (response.NewPlayer == false)
            {
                SignedIn();
            }
            else
            {
                OnRegister();
            }
        });
    }

    /// <summary>Signs in with a user name and password.</summary>
    public void CustomLogin(string userName, string password) =>
        Backend.AuthenticationRequest(userName ?? "", password ?? "", response =>
        {
            if (response.HasErrors)
            {
                ShowMessage("Login Feedback", "Username or Password is incorrect");
                return;
            }

            AfterSignIn(response);
        });

    /// <summary>Registers a new user name with a password and signs it in.</summary>
    public void RegisterCustomLogin(string userName, string password) =>
        Backend.RegistrationRequest(userName ?? "", password ?? "", userName ?? "", response =>
        {
            if (response.HasErrors)
            {
                ShowMessage("Register Feedback", "Please use other Username");
                return;
            }

            AfterSignIn(response);
        });

    private void AfterSignIn(AuthenticationResponse response)
    {
        // A reply without the new-player flag is taken as a new player, as the social path does.
        if (response.NewPlayer == false)
        {
            SignedIn();
        }
        else
        {
            OnRegister();
        }
    }

    private void SignedIn()
    {
        Managers.UI.CloseUI(Constant.UI_LOGIN);
        HasAuth = true;
        RequestRoomTicket();
    }

    /// <summary>
    /// Asks the backend for the signed-in player's room ticket; the previous room session is dropped at once
    /// (it may belong to another sign-in) and only the reply to the latest request counts. A refusal leaves the
    /// player without a room session: rooms take it as a guest, as before sign-in.
    /// </summary>
    public void RequestRoomTicket()
    {
        _roomSession = null;
        var request = ++_ticketRequest;
        Backend.RoomTicketRequest(response =>
        {
            if (request != _ticketRequest)
            {
                return;
            }

            if (response.HasErrors || string.IsNullOrEmpty(response.UserId) || string.IsNullOrEmpty(response.Ticket) ||
                response.ExpiresAt is not { } expiresAt)
            {
                // Only the error text: the reply may hold the ticket.
                Debug.LogWarning("Room ticket request failed: " + (response.ErrorText ?? "the reply is incomplete") +
                    "; rooms go on as a guest.");
                return;
            }

            _roomSession = new RoomSession(response.UserId, response.Ticket, expiresAt);
            RoomSessionChanged?.Invoke(_roomSession);
        });
    }

    /// <summary>Drops the room session (its ticket was refused); rooms go on as a guest until the next sign-in.</summary>
    public void ForgetRoomSession()
    {
        _roomSession = null;
        _ticketRequest++;
    }

    /// <summary>First set-up of a new player: share data, then the starting hero and skin.</summary>
    public void OnRegister()
    {
        CreateShareData();
        Backend.LogEventRequest(Constant.REGISTER)
            .SetEventAttributeObject("herolist", Globals.DefaultHeroDataToString())
            .SetEventAttribute("hero", Constant.DEFAULT_HEROES[0])
            .SetEventAttribute("skin", 0)
            .Send(response =>
            {
                if (response.HasErrors)
                {
                    Debug.LogError("REGISTER failed: " + response.Errors);
                    return;
                }

                SignedIn();
            });
    }

    /// <summary>Asks the backend to create the player's shared data.</summary>
    public void CreateShareData() =>
        Backend.LogEventRequest(Constant.CREATE_SHARE_DATA).Send(response =>
        {
            if (response.HasErrors)
            {
                Debug.LogError("CREATE_PLAYER_SHARE_DATA failed: " + response.Errors);
            }
        });

    /// <summary>Signs out: the backend drops the stored authentication.</summary>
    public void Logout()
    {
        // Signing out revokes the ticket on the backend as well.
        ForgetRoomSession();
        Backend.Reset();
    }

    // Version check.

    /// <summary>
    /// Asks the backend's REST interface for the deployed build: onSuccess gets an empty array for a positive
    /// deploy time, onFail the failure text.
    /// </summary>
    public void GetDeployTime(Callback onSuccess, Callback onFail)
    {
        // The credential, secret and fixed player id come from the backend settings file, which starts with the
        // build's values and is where a deployment of its own changes them.
        var body = new GSPropertyRequest(Constant.VERSION, Backend.Settings.FakePlayerId).ToBody();
        var path = Backend.RestPath("GetPropertyRequest");
        Backend.PostRest(path, body, result =>
        {
            if (result.Error is { } error)
            {
                // The path holds the secret: only the error text is logged.
                Debug.Log("Version check failed: " + error);
                onFail?.Invoke([error]);
                return;
            }

            GSPropertyResponse response;
            try
            {
                response = JsonRecordMapper.Map<GSPropertyResponse>(result.Text);
            }
            catch (JsonException)
            {
                response = default;
            }

            DeployTime = response.property.deployTime;
            if (DeployTime <= 0)
            {
                onFail?.Invoke(["Deploy time return 0"]);
            }
            else
            {
                onSuccess?.Invoke(Empty);
            }
        });
    }

    /// <summary>The backend client, for the helpers of this folder.</summary>
    internal BackendClient Client => Backend;

    internal static void ShowMessage(string title, string text) => Screens.PopUpUI.Open(title, text);
}
