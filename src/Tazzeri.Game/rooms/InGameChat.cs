using System.Collections;
using System.Globalization;
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Services.Chat;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The match's chat: team signals (attack, retreat, gather) on the team channel, shown as a banner with the
/// sender's hero and a sound, and emotes on the room channel, shown over the sender's hero. Signals and emotes share
/// one cool-down of <see cref="mSignalRate"/> seconds. Senders are the chat service's stamped ids, which are the room
/// user ids of the match's heroes: a message from someone with no hero in the match is skipped, a signal counts only
/// from the local player's own team (in a solo match every player shares the team -1), and a malformed message is
/// ignored. It lives from the start of play until the match's room is left, which disconnects it. Use on the
/// world's thread.
/// </summary>
public sealed class InGameChat : Behaviour, IChatListener
{
    /// <summary>The template of the match chat's panel.</summary>
    public const string TEMPLATE = "UI/InGame/InGameChat";

    /// <summary>How long a banner shows.</summary>
    public const float BannerSeconds = 2f;

    /// <summary>The longest emote name taken.</summary>
    public const int MaxEmoteName = 32;

    /// <summary>Lines of unknown messages kept in the text panel.</summary>
    public const int MaxLines = 20;

    public GameObject? messagePanel;
    public InputField? chatInputField;
    public Label? messageList;
    public GameObject? signalUI;
    public Label? signalText;
    public Image? senderImage;
    public Image? attackSignalBtn;
    public Image? retreatSignalBtn;
    public Image? gatherSignalBtn;
    public Image? emoteBtn;
    public List<Image> extraEmoteImages = [];

    /// <summary>ATTACK, RETREAT and GATHER, in signal order; bound when the chat starts.</summary>
    public List<Button> signalButtons = [];
    public AudioSource? attackAudio;
    public AudioSource? retreatAudio;
    public AudioSource? gatherAudio;
    public string mInGameChannelName = "";
    public string mInGameGlobalName = "";
    public float mSignalRate = 3f;
    public float mSingalCountDown;

    private readonly Queue<string> _lines = new();
    private readonly StringBuilder _text = new();
    private ChatConnection? _connection;
    private float _shownFill = -1f;

    /// <summary>An emote shown over a hero (its bar's bubble): the sender's player entity and the emote's name.</summary>
    public event Action<PlayerManager, string>? EmoteReceived;

    // Log lines of a received signal or emote (sender's echo included), so a two-process run can wait for them.
    public const string SignalShownLog = "Team signal shown: ";
    public const string EmoteShownLog = "Emote shown: ";

    /// <summary>A signal banner shown: the sender's hero id and the banner text.</summary>
    public event Action<int, string>? SignalShown;

    public ChatClient? mChatClient => _connection?.Client;

    public ChatConnection Connection => _connection ??= new ChatConnection(this);

    /// <summary>Both channels' messages reach this chat.</summary>
    public bool IsSubscribed { get; private set; }

    /// <summary>Makes the match chat from its template under the screen root (null without one).</summary>
    public static InGameChat? Create()
    {
        var go = Resources.Instantiate(TEMPLATE, Managers.UI.m_UIRoot);
        return go?.GetComponent<InGameChat>();
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var room = Managers.Network.CurrentRoom?.Name ?? "";
        mInGameChannelName = room + "_" + LocalTeam().ToString(CultureInfo.InvariantCulture);
        mInGameGlobalName = room;
        signalUI?.SetActive(false);
        messagePanel?.SetActive(false);
        // Bound here, not in the template: a listener made there would call the template's chat, not this copy.
        for (var i = 0; i < signalButtons.Count; i++)
        {
            var signal = i;
            signalButtons[i].OnClick.AddListener(() => SendBattleSignal(signal));
        }

        Connect();
    }

    // The team the master wrote in the two-team mode; every solo player shares -1.
    private static int LocalTeam()
    {
        if (Gameplay.LocalPlayer?.PlayerData is { } data)
        {
            return data.TeamID;
        }

        return Gameplay.Current is { IsTeamMode: true } && Managers.Network.LocalPlayer is { } local
            ? local.GetProperty<int>(Constant.KEY_TEAM)
            : -1;
    }

    public void Connect() => Connection.Connect();

    public void Reconnect() => Connection.Connect();

    public void Disconnect() => _connection?.Disconnect();

    public void ShowMessagePanel() => messagePanel?.SetActive(true);

    public void HideMessagePanel() => messagePanel?.SetActive(false);

    public void CloseMessagePanel() => HideMessagePanel();

    /// <summary>The cool-down has run out.</summary>
    public bool AllowEmote() => mSingalCountDown <= 0f;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _connection?.Service(World.Time.Time);
        if (mSingalCountDown > 0f)
        {
            mSingalCountDown = MathF.Max(0f, mSingalCountDown - World.Time.DeltaTime);
        }

        var fill = 1f - mSingalCountDown / mSignalRate;
        if (fill == _shownFill)
        {
            return;
        }

        _shownFill = fill;
        foreach (var image in (ReadOnlySpan<Image?>)[attackSignalBtn, retreatSignalBtn, gatherSignalBtn, emoteBtn])
        {
            if (image is not null) image.FillAmount = fill;
        }

        foreach (var image in extraEmoteImages)
        {
            image.FillAmount = fill;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => Disconnect();

    /// <summary>A team signal: 0 attack, 1 retreat, 2 gather; any other number only starts the cool-down.</summary>
    public void SendBattleSignal(int signal)
    {
        if (!AllowEmote())
        {
            return;
        }

        mSingalCountDown = mSignalRate;
        if (Signal(signal) is not var (type, text, audio))
        {
            return;
        }

        var json = new NetMessage(type).ToJson();
        var hero = Gameplay.LocalPlayer?.PlayerData?.SelectedHero ?? Managers.Client.ActivePlayer.selectedHero;
        ShowBanner(hero, text, audio);
        Publish(mInGameChannelName, json);
    }

    /// <summary>An emote to everyone in the match; the sender's own bubble comes with its echo.</summary>
    public void SendEmote(string name)
    {
        if (!AllowEmote())
        {
            return;
        }

        mSingalCountDown = mSignalRate;
        var message = new NetMessage(Constant.LAUGH_EMOTE);
        message.Params.Add(name ?? "");
        Publish(mInGameGlobalName, message.ToJson());
    }

    /// <summary>The emote over that player's hero.</summary>
    public void HandleBattleEmote(string playerId, string emoteName)
    {
        if (Gameplay.Current?.GetPlayerManager(playerId) is { } player)
        {
            player.playerUI?.OnEmote(emoteName);
            EmoteReceived?.Invoke(player, emoteName);
        }
    }

    /// <summary>A signal banner for a hero.</summary>
    public void HandleBattleSingal(int heroId, string signal, AudioSource? audio) => ShowBanner(heroId, signal, audio);

    private (string Type, string Text, AudioSource? Audio)? Signal(int signal) => signal switch
    {
        0 => (Constant.ATTACK_SINGAL, "ATTACK", attackAudio),
        1 => (Constant.RETREAT_SINGAL, "RETREAT", retreatAudio),
        2 => (Constant.GATHER_SINGAL, "GATHER", gatherAudio),
        _ => null,
    };

    private (string Text, AudioSource? Audio)? Signal(string type) => type switch
    {
        Constant.ATTACK_SINGAL => ("ATTACK", attackAudio),
        Constant.RETREAT_SINGAL => ("RETREAT", retreatAudio),
        Constant.GATHER_SINGAL => ("GATHER", gatherAudio),
        _ => null,
    };

    // A chat that is down comes back by itself; what was sent meanwhile is lost.
    private void Publish(string channel, string json)
    {
        if (mChatClient?.PublishMessage(channel, json) != true)
        {
            Debug.LogWarning("Match chat is not connected; the message is dropped.");
        }
    }

    private void ShowBanner(int heroId, string text, AudioSource? audio)
    {
        SignalShown?.Invoke(heroId, text);
        StartRoutine(Banner(heroId, text, audio));
    }

    // Overlapping banners each hide the banner two seconds after their own start.
    private IEnumerator Banner(int heroId, string text, AudioSource? audio)
    {
        if (signalText is not null) signalText.Text = text;
        signalUI?.SetActive(true);
        if (audio is not null) audio.Enabled = true;
        if (senderImage is not null) senderImage.Sprite = CommonUtilities.HeroImage(heroId);
        yield return Wait.Seconds(BannerSeconds);
        if (signalText is not null) signalText.Text = "";
        signalUI?.SetActive(false);
        if (audio is not null) audio.Enabled = false;
    }

    void IChatListener.OnConnected()
    {
        mChatClient?.Subscribe(mInGameChannelName, mInGameGlobalName);
        Debug.Log("Subscribed to a " + mInGameChannelName + " channel!");
    }

    void IChatListener.OnSubscribed(string[] channels, bool[] results) => IsSubscribed = results.Length == 2 && results[0] && results[1];

    void IChatListener.OnDisconnected(string reason) => IsSubscribed = false;

    void IChatListener.OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        for (var i = 0; i < messages.Length && i < senders.Length; i++)
        {
            var sender = senders[i];
            if (Gameplay.Current?.GetPlayerManager(sender) is not { } player || messages[i] is not string json ||
                NetMessage.Parse(json) is not { } message)
            {
                continue;
            }

            if (Signal(message.MsgType) is var (text, audio))
            {
                if (player.PlayerData is { } data && data.TeamID == LocalTeam())
                {
                    Debug.Log(SignalShownLog + text);
                    ShowBanner(data.SelectedHero, text, audio);
                }
            }
            else if (message.MsgType == Constant.LAUGH_EMOTE)
            {
                if (message.Params is [{ Length: > 0 and <= MaxEmoteName } emote, ..])
                {
                    Debug.Log(EmoteShownLog + emote);
                    HandleBattleEmote(sender, emote);
                }
            }
            else
            {
                Debug.Log(channelName + ": " + sender + ": " + json + "\n");
                AppendLine(sender, json);
            }
        }
    }

    private void AppendLine(string sender, string json)
    {
        _lines.Enqueue("<color=green>" + RichText.Escape(sender) + ": </color>" + RichText.Escape(json));
        while (_lines.Count > MaxLines)
        {
            _lines.Dequeue();
        }

        _text.Clear();
        foreach (var line in _lines)
        {
            _text.Append(line).Append('\n');
        }

        if (messageList is not null) messageList.Text = _text.ToString();
    }
}
