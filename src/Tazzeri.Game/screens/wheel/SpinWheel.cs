using System.Collections;
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Services.Ads;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The spin wheel ("SpinWheel"): a plate of seven segments that a rewarded video pays for. SPIN shows the video
/// (<see cref="Ads"/>); once it was watched to the end the backend draws the segment and pays it, and
/// <see cref="GoRoulette"/> turns the plate to a stop on that segment, then tells what was won. One press sends at
/// most one claim: SPIN (and BACK) wait from the press until the video ended without reward or the backend
/// answered; a refusal shows its reason. After a spin SPIN stays off while the screen lives. Use on the world's
/// thread.
/// </summary>
public sealed class SpinWheel : UIBase
{
    /// <summary>The plate that turns.</summary>
    public RectTransform? spinWheelPlate;

    /// <summary>The rewarded video on the same object.</summary>
    public Ads? ads;

    public Button? spinButton;
    public Button? noButton;

    /// <summary>The segment pictures, by index.</summary>
    public Sprite?[] SkillSprite = [];

    /// <summary>The segment images, by index; they get <see cref="SkillSprite"/> at creation.</summary>
    public Image?[] DisplayItemSlot = [];

    /// <summary>The segment labels, by index.</summary>
    public string[] adsRewardsArrays;

    /// <summary>The segment labels on the plate, by index.</summary>
    public Label?[] SegmentLabels = [];

    public int ItemCnt = 7;

    /// <summary>Turns per second.</summary>
    public float m_Speed;

    /// <summary>The segment to stop on; -1 when none.</summary>
    public int m_StopIndex = -1;

    public bool m_IsSpinning;

    /// <summary>Turns per second lost each second.</summary>
    public float m_Deceleration;

    /// <summary>Closes every open screen and shows the lobby.</summary>
    public Func? CloseSpinWheelUI;

    /// <summary>The balances the backend holds, as the profile has them.</summary>
    public Label? goldText;
    public Label? rubyText;

    private float _angle;
    private float _startAngle;
    private float _startSpeed;
    private float _turns;
    private float _duration;
    private float _elapsed;
    private bool _claiming;
    private bool _spun;
    private Routine? _result;

    public SpinWheel()
    {
        adsRewardsArrays = new string[7];
        adsRewardsArrays[0] = "10 Golds";
        adsRewardsArrays[1] = "30 Golds";
        adsRewardsArrays[2] = "50 Golds";
        adsRewardsArrays[3] = "2 Ruby";
        adsRewardsArrays[4] = "5 Cards";
        adsRewardsArrays[5] = "5 Cards";
        adsRewardsArrays[6] = "5 Cards";
    }

    /// <summary>The plate's angle about its axis in degrees (0 to 360), counter-clockwise on screen.</summary>
    public float PlateAngle => _angle;

    /// <summary>A spin was asked for and its outcome has not come yet.</summary>
    public bool IsClaiming => _claiming;

    private Random Random => World.GetService<Random>() ?? Random.Shared;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        m_IsSpinning = false;
        m_Speed = 0f;
        m_StopIndex = -1;
        for (var i = 0; i < DisplayItemSlot.Length && i < SkillSprite.Length; i++)
        {
            if (DisplayItemSlot[i] is { } slot) slot.Sprite = SkillSprite[i];
        }

        for (var i = 0; i < SegmentLabels.Length && i < adsRewardsArrays.Length; i++)
        {
            if (SegmentLabels[i] is { } label) label.Text = adsRewardsArrays[i];
        }

        ads ??= GetComponent<Ads>();
        CloseSpinWheelUI = () =>
        {
            Managers.UI.CloseAllUI();
            Managers.UI.ShowUI(Constant.UI_LOBBY, []);
        };
        spinButton?.OnClick.AddListener(Spin);
        noButton?.OnClick.AddListener(() => CloseSpinWheelUI());
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        ShowBalances();
        UpdateButtons();
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        // Closed mid-spin: the plate rests on its segment (the prize is already paid) for the next opening.
        if (m_IsSpinning && m_StopIndex >= 0) Stop();
    }

    /// <summary>SPIN: shows the video; the button waits until the video or the backend has answered.</summary>
    public void Spin()
    {
        if (_claiming || m_IsSpinning || _spun || ads is null) return;
        if (!ads.AdsShower()) return;
        _claiming = true;
        UpdateButtons();
    }

    /// <summary>The video ended; only a finished one goes on to the backend's segment.</summary>
    public void OnVideoEnded(ShowResult result)
    {
        if (result == ShowResult.Finished) return;
        _claiming = false;
        UpdateButtons();
    }

    /// <summary>The backend's segment ([index, rewards], the rewards already in the profile): the plate spins to it.</summary>
    public void OnSpinGranted(object[] reply)
    {
        _claiming = false;
        ShowBalances();
        if (reply is not [int index, ..] || index < 0 || index >= Math.Min(ItemCnt, adsRewardsArrays.Length))
        {
            Debug.LogError("The wheel got no segment it has.");
            UpdateButtons();
            return;
        }

        if (!Opened)
        {
            // Closed before the answer (every screen was closed): the prize is paid, the plate rests on it.
            SetAngle(index * 360f / ItemCnt);
            _spun = true;
            UpdateButtons();
            return;
        }

        GoRoulette(index);
    }

    /// <summary>The backend refused the spin: its reason, and SPIN can be pressed again.</summary>
    public void OnSpinRefused(string error)
    {
        _claiming = false;
        UpdateButtons();
        PopUpUI.Open("Error", error.Length > 0 ? error : "The spin could not be made.");
    }

    /// <summary>Spins the plate and stops it on segment <paramref name="stopIndex"/>; then tells what was won.</summary>
    public void GoRoulette(int stopIndex)
    {
        m_IsSpinning = true;
        m_Speed = Random.Next(7, 10);
        m_StopIndex = -1;
        m_StopIndex = stopIndex;
        var z = _angle;
        var turns = (float)stopIndex / ItemCnt + (1f - (z / 360f)) + (m_Speed + 3f);
        var time = 2f * turns / m_Speed;
        m_Deceleration = m_Speed / time;
        _startAngle = z;
        _startSpeed = m_Speed;
        _turns = turns;
        _duration = time;
        _elapsed = 0f;
        _spun = true;
        UpdateButtons();
        StopRoutine(_result);
        _result = StartRoutine(Result((int)time, stopIndex));
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_IsSpinning) return;
        var dt = Time.DeltaTime;
        if (m_StopIndex < 0)
        {
            SetAngle(_angle + (m_Speed * 360f * dt));
            return;
        }

        // Placed from the even slowing itself, not summed frame by frame, so the plate stops exactly on its
        // segment whatever the frame steps were.
        _elapsed += dt;
        if (_elapsed >= _duration)
        {
            Stop();
            return;
        }

        var turned = (_startSpeed * _elapsed) - (0.5f * m_Deceleration * _elapsed * _elapsed);
        m_Speed = _startSpeed - (m_Deceleration * _elapsed);
        SetAngle(_startAngle + (turned * 360f));
    }

    private void Stop()
    {
        SetAngle(_startAngle + (_turns * 360f));
        m_Speed = 0f;
        m_IsSpinning = false;
        m_StopIndex = -1;
    }

    private IEnumerator Result(int seconds, int stopIndex)
    {
        yield return Wait.Seconds(seconds);
        PopUpUI.Open("Congratulation", "You gained " + adsRewardsArrays[stopIndex], null, CloseSpinWheelUI);
    }

    private void SetAngle(float degrees)
    {
        _angle = ((degrees % 360f) + 360f) % 360f;
        if (spinWheelPlate is not null)
        {
            spinWheelPlate.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * (MathF.PI / 180f));
        }
    }

    private void UpdateButtons()
    {
        if (spinButton is not null) spinButton.Interactable = !_claiming && !m_IsSpinning && !_spun;
        if (noButton is not null) noButton.Interactable = !_claiming;
    }

    private void ShowBalances()
    {
        var p = Managers.Client.ActivePlayer;
        if (goldText is not null) goldText.Text = p.gold.ToString(CultureInfo.InvariantCulture);
        if (rubyText is not null) rubyText.Text = p.ruby.ToString(CultureInfo.InvariantCulture);
    }
}
