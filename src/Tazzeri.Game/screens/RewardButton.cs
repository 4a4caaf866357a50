using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// A chest button in the lobby: a counter toward a goal, the time until the chest is available, a mark and a wobble
/// while it can be opened. Clicks do anything only while the chest is openable. The texts are computed by
/// <see cref="Show"/> and <see cref="Reset"/> only, not every frame. Use on the world's thread.
/// </summary>
public sealed class RewardButton : Behaviour
{
    private const string DaysFormat = "{0}Days {1}Hrs";
    private const string HoursFormat = "{0}Hrs {1}Mins";
    private const string MinutesFormat = "{0}Mins {1}Sec";
    private static readonly Vector3 WobbleAngles = new(0f, 0f, 10f);
    private const float WobbleSeconds = 0.2f;

    /// <summary>The button on the same object.</summary>
    public Button? m_Button;

    /// <summary>The counter bar; a template may leave it out.</summary>
    public RewardProgress? progress;

    /// <summary>The time-left bar.</summary>
    public RewardProgress? timeLimit;

    /// <summary>Shown while the chest can be opened.</summary>
    public GameObject? noti;

    /// <summary>The chest's picture, which wobbles while the chest can be opened.</summary>
    public Image? boxIcon;

    /// <summary>Run when an openable chest is clicked (the lobby sets it).</summary>
    public Func? onClick;

    /// <summary>Tweens are stopped by their target; nothing is kept here.</summary>
    public Tween? m_BoxTween;

    /// <summary>From when (UTC) the chest is available.</summary>
    public DateTime m_AvaliableTime;

    /// <summary>The counter.</summary>
    public double m_Current;

    /// <summary>The counter's goal.</summary>
    public double m_Max;

    /// <summary>The counter has reached its goal.</summary>
    public bool IsOpenable => m_Current >= m_Max;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        m_Button = GetComponent<Button>();
        m_Button?.OnClick.AddListener(OnClick);
    }

    /// <summary>Stores the values and refreshes the bars, the mark and the wobble.</summary>
    public void Show(double current, double max, DateTime avaliableTime)
    {
        m_Current = current;
        m_Max = max;
        m_AvaliableTime = avaliableTime;
        ShowProgress();
        ShowTimeLimit();
        var openable = IsOpenable;
        noti?.SetActive(openable);
        if (openable && boxIcon is not null)
        {
            Tweens.Kill(boxIcon.Transform);
            boxIcon.Transform.TweenLocalRotate(WobbleAngles, WobbleSeconds).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>The counter, shown from the available time on (hidden before it); nothing without a counter bar.</summary>
    public void ShowProgress()
    {
        if (progress is null) return;
        if (Now() < m_AvaliableTime)
        {
            progress.Hide();
            return;
        }

        var text = m_Current.ToString(CultureInfo.InvariantCulture) + "/" + m_Max.ToString(CultureInfo.InvariantCulture);
        progress.Show((float)(m_Current / m_Max), text);
    }

    /// <summary>The time left while the chest is not yet available; hidden from then on.</summary>
    public void ShowTimeLimit()
    {
        if (timeLimit is null) return;
        var now = Now();
        if (now < m_AvaliableTime)
        {
            timeLimit.Show(1f, TimeLeftText(m_AvaliableTime - now));
        }
        else
        {
            timeLimit.Hide();
        }
    }

    /// <summary>Opens the chest when it is openable, then resets the button.</summary>
    public void OnClick()
    {
        if (!IsOpenable) return;
        onClick?.Invoke();
        Reset();
    }

    /// <summary>Stops the wobble, hides the mark and recomputes the bars from the stored values.</summary>
    public void Reset()
    {
        if (boxIcon is not null)
        {
            Tweens.Kill(boxIcon.Transform);
            boxIcon.Transform.LocalRotation = Quaternion.Identity;
        }

        noti?.SetActive(false);
        ShowProgress();
        ShowTimeLimit();
    }

    /// <summary>"2Days 5Hrs", "1Hrs 35Mins" or "45Mins 10Sec" for a positive time left.</summary>
    public static string TimeLeftText(TimeSpan left)
    {
        var c = CultureInfo.InvariantCulture;
        if (left.Days >= 1) return string.Format(c, DaysFormat, left.Days, left.Hours);
        var hours = (int)Math.Floor(left.TotalHours);
        if (hours >= 1) return string.Format(c, HoursFormat, hours, left.Minutes);
        return string.Format(c, MinutesFormat, (int)left.TotalMinutes, left.Seconds);
    }

    private DateTime Now() => ScreenClock.UtcNow(World);
}
