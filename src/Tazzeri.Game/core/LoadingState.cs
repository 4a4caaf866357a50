using Tazzeri.Engine;
using Tazzeri.Game;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Core;

/// <summary>
/// Start-up: the splash, the loading bar, the connection test, the sign-in screen once, then the version check and
/// the game-data download side by side; the lobby opens once both have succeeded. Completions that belong to an
/// earlier attempt (before the state restarted) are ignored. Use on the world's thread.
/// </summary>
public sealed class LoadingState : Phase
{
    /// <summary>The connection-error text.</summary>
    public const string NO_CONNECTION_TEXT = "No connection avaliable. Please check your device and reload the game";

    /// <summary>Game time when the current connection attempt began (1000 after a connection error).</summary>
    public float m_ConnectionStart;

    /// <summary>The target the bar moves toward.</summary>
    public float m_NewLoadingPercent = 0.2f;

    /// <summary>The version check and the download have been started.</summary>
    public bool m_DownloadStart;

    /// <summary>The bar is moving toward its target.</summary>
    public bool m_CalculateLoading;

    /// <summary>The sign-in screen has been shown once this run.</summary>
    public bool m_ShowLogin;

    /// <summary>The bar's smoothing velocity.</summary>
    public float m_Velocity;

    /// <summary>The bar's smoothing time in seconds.</summary>
    public float m_SmootTime = 0.2f;

    /// <summary>Seconds after the start at which a missing connection is reported.</summary>
    public float m_ConnectionTimeout = 5f;

    /// <summary>Seconds the splash screen is shown.</summary>
    public float m_SplashTime = 3f;

    /// <summary>The shown progress, 0 to 1; read by the loading screen each frame.</summary>
    public float loadingPercent;

    private int _attempt;

    // The splash counts real seconds from the first frame after it was drawn; slow start-up frames, capped in game
    // time, count whole.
    private int _splashFrame;
    private double _splashShownAt = -1;

    /// <inheritdoc/>
    public override void Init() => m_ConnectionStart = 1000f;

    /// <inheritdoc/>
    public override void Start()
    {
        _attempt++;
        _splashFrame = Time.FrameCount;
        _splashShownAt = -1;
        m_CalculateLoading = false;
        m_ConnectionStart = Time.Now;
        loadingPercent = 0f;
        m_DownloadStart = false;
        m_NewLoadingPercent = 0.2f;
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_SPLASH, []);
        Managers.Network.Connect();
    }

    /// <inheritdoc/>
    public override void Update()
    {
        var ui = Managers.UI;
        var t = Time.Now - m_ConnectionStart;
        var splashDone = SplashSeconds() > m_SplashTime;
        if (splashDone && !ui.IsOpened(Constant.UI_LOADING))
        {
            m_CalculateLoading = true;
            ui.CloseUI(Constant.UI_SPLASH);
            ui.ShowUI(Constant.UI_LOADING, []);
        }

        // The connection is judged after the time-out; a client that is already connected goes on at once, and
        // the sign-in screen waits for the splash, so a returning player is not held for the whole time-out.
        var client = Managers.Client;
        var connected = Managers.Network.IsConnected && client.IsConnected;
        if (t > m_ConnectionTimeout || (connected && t > 0f))
        {
            if (!connected)
            {
                m_CalculateLoading = false;
                m_ConnectionStart = 1000f;
                Globals.ShowConnectionError(NO_CONNECTION_TEXT);
                return;
            }

            if (!client.HasAuth)
            {
                if (!splashDone)
                {
                    return;
                }

                if (!m_ShowLogin)
                {
                    ui.ShowUI(Constant.UI_LOGIN, []);
                    m_ShowLogin = true;
                }

                m_CalculateLoading = false;
                return;
            }

            if (!m_DownloadStart)
            {
                m_DownloadStart = true;
                m_CalculateLoading = true;
                m_NewLoadingPercent += 0.2f;
                var attempt = _attempt;
                client.GetDeployTime(p => { if (attempt == _attempt) OnDeployTimeSuccess(p); },
                    p => { if (attempt == _attempt) OnDeployTimeFail(p); });
                DownloadHandler.DownloadGameData(p => { if (attempt == _attempt) OnGameData(p); },
                    p => { if (attempt == _attempt) OnGameDataFail(p); });
            }
        }

        if (m_CalculateLoading)
        {
            loadingPercent = SmoothDamp(loadingPercent, m_NewLoadingPercent, ref m_Velocity, m_SmootTime, Time.DeltaTime);
            // The bar may fill behind the splash; the lobby waits until the splash has been shown its time.
            if (loadingPercent >= 1f && !ui.IsOpened(Constant.UI_SPLASH))
            {
                Managers.Game.ChangeState(Managers.Game.LobbyState);
            }
        }
    }

    /// <summary>Real seconds the splash has been on screen in this attempt (0 until it has been drawn once).</summary>
    public double SplashSeconds()
    {
        if (_splashShownAt < 0 && Time.FrameCount > _splashFrame)
        {
            _splashShownAt = Time.UncappedRealtime;
        }

        return _splashShownAt < 0 ? 0 : Time.UncappedRealtime - _splashShownAt;
    }

    /// <summary>The version check succeeded: the bar moves on, or the force-update message when a newer build is out.</summary>
    public void OnDeployTimeSuccess(object[] param)
    {
        m_NewLoadingPercent += 0.31f;
        if (Managers.Client.DeployTime > Config.GAME_VERSION)
        {
            m_CalculateLoading = false;
            var store = Managers.Client.Config.STORE_PAGE_URL;
            Managers.UI.ShowUI(Constant.UI_POP_UP,
            [
                "Update is available!", "Good news! A new version of the game is available.", Constant.ICON_TAZZERI,
                (Func)(() =>
                {
                    Application.OpenUrl(store);
                    Application.Quit();
                }),
            ]);
        }
    }

    /// <summary>The version check failed: its text in the "Error" message; the bar stops.</summary>
    public void OnDeployTimeFail(object[] param)
    {
        m_CalculateLoading = false;
        Managers.UI.ShowUI(Constant.UI_POP_UP, ["Error", param.Length > 0 ? param[0] : "", null!, null!]);
    }

    private void OnGameData(object[] data)
    {
        Managers.Table.SetDownloaded(data[0] as HeroData[], data[1] as List<MapData>, data[3] as List<LeagueData>, data[4] as List<GSTZPass>);
        m_NewLoadingPercent += 0.3f;
    }

    // A failed download says so, as a failed version check does, instead of leaving the bar stuck without a word.
    private void OnGameDataFail(object[] param) => OnDeployTimeFail(param);

    /// <inheritdoc/>
    public override void Exit() => RequestProfile(_attempt);

    // The profile load of an attempt; a refusal says so in "Error" and its action asks again.
    private void RequestProfile(int attempt)
    {
        Managers.Client.GetUserData(_ =>
        {
            // Only the profile of the attempt that opened the lobby may open it.
            if (!IsCurrentLobby(attempt))
            {
                return;
            }

            if (World.Current.GetService<GameStartOptions>()?.SkipTutorial == true)
            {
                Managers.Client.ActivePlayer.isNewUser = false;
            }

            var ui = Managers.UI;
            ui.CloseUI(Constant.UI_LOADING);
            ui.SafeInitAll();
            ui.ShowUI(Constant.UI_LOBBY, []);
            LogLaunchFigures();
            Managers.Network.ConnectInvitationListener();
            Extensions.InitLocalPlayer();
        }, p =>
        {
            if (!IsCurrentLobby(attempt))
            {
                return;
            }

            Managers.UI.ShowUI(Constant.UI_POP_UP,
                ["Error", p.Length > 0 ? p[0] : "", null!, (Func)(() => RetryProfile(attempt))]);
        });
    }

    private void RetryProfile(int attempt)
    {
        if (IsCurrentLobby(attempt))
        {
            RequestProfile(attempt);
        }
    }

    private bool IsCurrentLobby(int attempt) => attempt == _attempt && Managers.Game.CurrentState == Managers.Game.LobbyState;

    // One line for the start-up benchmark: wall time since the process started and resident memory.
    private static void LogLaunchFigures()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var seconds = (DateTime.UtcNow - process.StartTime.ToUniversalTime()).TotalSeconds;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Lobby shown {seconds:0.000} s after launch, {Environment.WorkingSet / (1024.0 * 1024.0):0} MB resident"));
    }

    /// <summary>The critically damped smooth step toward a target, without a speed limit; stops at the target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        var output = target + (change + temp) * e;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }
}
