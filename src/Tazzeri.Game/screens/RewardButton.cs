using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// A chest button in the lobby: a counter toward a goal, the time until the chest is available, a mark and a wobble
/// while it can be opened. Clicks do anything only while the chest is openable, and a click opens it once: the
/// button waits (no mark, no clicks) until its owner calls <see cref="EndOpening"/>. The texts are computed by
/// <see cref="Show"/> and <see cref="Reset"/>; the lobby calls <see cref="Show"/> once a second, and a text is
/// formatted only when what it shows changed. Use on the world's thread.
/// </summary>
public sealed class RewardButton : Behaviour
{
    // The time left as "{a}Days {b}Hrs" and its like; the label, which changes each second, is written from these
    // without a string.
    private static readonly (string First, string Second)[] TimeUnits = [("Days ", "Hrs"), ("Hrs ", "Mins"), ("Mins ", "Sec")];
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

    private bool _opening;
    private (int Kind, int A, int B) _shownTimeLeft = (-1, 0, 0);
    private (double Current, double Max) _shownProgress = (double.NaN, double.NaN);

    /// <summary>The counter has reached its goal and no opening of the chest is under way.</summary>
    public bool IsOpenable => m_Current >= m_Max && !_opening;

    /// <summary>A click opened the chest and its owner has not yet said that the opening ended.</summary>
    public bool IsOpening => _opening;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        m_Button = GetComponent<Button>();
        m_Button?.OnClick.AddListener(OnClick);
    }

    /// <summary>
    /// Stores the values and refreshes the bars, the mark and the wobble: a chest that became openable starts
    /// wobbling, one that no longer is stops; one that keeps wobbling is not restarted.
    /// </summary>
    public void Show(double current, double max, DateTime avaliableTime)
    {
        m_Current = current;
        m_Max = max;
        m_AvaliableTime = avaliableTime;
        ShowProgress();
        ShowTimeLimit();
        var openable = IsOpenable;
        noti?.SetActive(openable);
        if (boxIcon is null) return;
        var wobbling = Tweens.IsTweening(boxIcon.Transform);
        if (openable && !wobbling)
        {
            boxIcon.Transform.TweenLocalRotate(WobbleAngles, WobbleSeconds).SetLoops(-1, LoopType.Yoyo);
        }
        else if (!openable && wobbling)
        {
            StopWobble();
        }
    }

    /// <summary>The opening started by a click has ended (answered or refused): the button follows its values again.</summary>
    public void EndOpening() => _opening = false;

    /// <summary>The counter, shown from the available time on (hidden before it); nothing without a counter bar.</summary>
    public void ShowProgress()
    {
        if (progress is null) return;
        if (Now() < m_AvaliableTime)
        {
            progress.Hide();
            return;
        }

        if (_shownProgress != (m_Current, m_Max) || !progress.GameObject.ActiveSelf)
        {
            _shownProgress = (m_Current, m_Max);
            // Set from characters: a counter changed by a match's reply costs the match nothing.
            var text = new SpanText(stackalloc char[64]).Append(m_Current).Append("/").Append(m_Max);
            progress.Show((float)(m_Current / m_Max), text.Written);
        }
    }

    /// <summary>The time left while the chest is not yet available; hidden from then on.</summary>
    public void ShowTimeLimit()
    {
        if (timeLimit is null) return;
        var now = Now();
        if (now < m_AvaliableTime)
        {
            var left = TimeLeftParts(m_AvaliableTime - now);
            if (left != _shownTimeLeft || !timeLimit.GameObject.ActiveSelf)
            {
                _shownTimeLeft = left;
                var (first, second) = TimeUnits[left.Kind];
                var text = new SpanText(stackalloc char[48]).Append(left.A).Append(first).Append(left.B).Append(second);
                timeLimit.Show(1f, text.Written);
            }
        }
        else
        {
            timeLimit.Hide();
        }
    }

    /// <summary>Opens the chest when it is openable, then resets the button; it waits until <see cref="EndOpening"/>.</summary>
    public void OnClick()
    {
        if (!IsOpenable) return;
        _opening = true;
        onClick?.Invoke();
        Reset();
    }

    /// <summary>Stops the wobble, hides the mark and recomputes the bars from the stored values.</summary>
    public void Reset()
    {
        StopWobble();
        noti?.SetActive(false);
        ShowProgress();
        ShowTimeLimit();
    }

    /// <summary>"2Days 5Hrs", "1Hrs 35Mins" or "45Mins 10Sec" for a positive time left.</summary>
    public static string TimeLeftText(TimeSpan left)
    {
        var (kind, a, b) = TimeLeftParts(left);
        var (first, second) = TimeUnits[kind];
        return string.Concat(a.ToString(CultureInfo.InvariantCulture), first, b.ToString(CultureInfo.InvariantCulture), second);
    }

    // Which of the three texts, and its two numbers.
    private static (int Kind, int A, int B) TimeLeftParts(TimeSpan left)
    {
        if (left.Days >= 1) return (0, left.Days, left.Hours);
        var hours = (int)Math.Floor(left.TotalHours);
        if (hours >= 1) return (1, hours, left.Minutes);
        return (2, (int)left.TotalMinutes, left.Seconds);
    }

    private void StopWobble()
    {
        if (boxIcon is null) return;
        Tweens.Kill(boxIcon.Transform);
        boxIcon.Transform.LocalRotation = Quaternion.Identity;
    }

    private DateTime Now() => ScreenClock.UtcNow(World);
}
