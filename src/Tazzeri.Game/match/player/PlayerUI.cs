using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The bar that floats over a hero's head: nickname (plain text, capped), health as a number and a fill with a
/// delayed damage fill, the local human's basic-attack charges, the mark and rock-mark signs, the collected runes
/// (solo modes), a critical-hit popup and the emote bubble. Made by the player entity from its template and given
/// the hero with <see cref="Init"/>; it refreshes every 0.1 s, follows the hero's head after each frame, hides
/// with the hero, and goes when the hero goes. A steady refresh allocates nothing. Use on the world's thread.
/// </summary>
public sealed class PlayerUI : Behaviour
{
    /// <summary>Seconds between refreshes.</summary>
    public const float RefreshInterval = 0.1f;

    /// <summary>Characters of a nickname the bar shows.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Below this share of the maximum the health fill takes the low colour (colour id + 3).</summary>
    public const float LowHealth = 0.2f;

    private const string EmoteTimer = "IEmote";

    public const float damageTweenDuration = 1.5f;
    public Label? nameUI;
    public Label? mHealthText;
    public Label? CriticalText;
    public RectTransform? healthTransform;
    public Image? healthSlider;
    public Image? damageSlider;
    public RectTransform? energyTransform;
    public Image? energySlider;
    public Image? graySlider;
    public Image? hidingIcon;
    public GameObject? markIcon;
    public GameObject? Emote;
    public Image? EmoteImg;
    public RockMarkStatus rockMarkStatus = new();
    public HealthLine hpLine = new();
    public RectTransform? panel;
    public List<Status> statusList = [];
    public GameObject? bountyRollStatus;
    public BountyRollStatus bountyRoll = new();
    public Renderer[] mTargetRenderer = [];
    public PlayerManager? mTarget;
    public float m_Health;
    public float m_Capacity;
    public int m_Color;
    public MultiColorImage? m_HealthSliderColor;
    public Action? UpdateStatus;

    private readonly int[] _shownRunes = [-1, -1];
    private bool _healthShown;
    private PlayerUI? _cloneSource;
    private Action? _runeStatus;
    private Action? _teamStatus;
    private Action? _hideEmote;
    private Action? _hideCritical;

    // The longest texts of the bar's numbers: "health/capacity", "Crit N", a rune count.
    private const int HealthChars = 40;
    private const int CriticalChars = 24;
    private const int CountChars = 12;

    // Kept and restarted on every hit, so a hit makes no new tween.
    private Tween<float>? _damageTween;
    private Tween<Vector3>? _hitScaleTween;
    private Tween<Vector3>? _criticalRise;

    /// <summary>Set-up by the player entity right after it made the bar.</summary>
    public void Init(PlayerManager target)
    {
        ArgumentNullException.ThrowIfNull(target);
        SetUpdateStatusFunc();
        SetTarget(target);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (_cloneSource is { } original)
        {
            _cloneSource = null;
            TakeOwnParts(original);
        }

        m_HealthSliderColor ??= healthSlider?.GetComponent<MultiColorImage>();
        MakeHitParts();
    }

    // The hit and critical animations are made now, idle, and restarted at every hit, and the numbers' labels have
    // their room: a hero's first hit, critical or rune makes nothing.
    private void MakeHitParts()
    {
        _hideCritical ??= HideCritical;
        mHealthText?.ReserveText(HealthChars);
        CriticalText?.ReserveText(CriticalChars);
        foreach (var row in statusList)
        {
            row.value?.ReserveText(CountChars);
        }

        if (damageSlider is not null && _damageTween is null)
        {
            _damageTween = DamageTween(damageSlider, damageSlider.FillAmount);
            _damageTween.Kill();
        }

        if (healthTransform is not null && _hitScaleTween is null)
        {
            _hitScaleTween = HitScale(healthTransform);
            _hitScaleTween.Kill();
        }

        if (CriticalText is not null && _criticalRise is null)
        {
            _criticalRise = CriticalRise(CriticalText.Transform);
            _criticalRise.Kill();
        }
    }

    // A bar's three effects, made with the bar and restarted at each hit.
    private static Tween<float> DamageTween(Image slider, float to)
    {
        var tween = slider.TweenFillAmount(to, 1f);
        tween.SetDelay(0.5f);
        return tween;
    }

    private static Tween<Vector3> HitScale(Transform bar)
    {
        var tween = bar.TweenScale(1.2f, 0.2f);
        tween.SetLoops(2, LoopType.Yoyo);
        return tween;
    }

    private static Tween<Vector3> CriticalRise(Transform text) => text.TweenLocalMove(new Vector3(0f, 150f, 0f), 1f);

    /// <inheritdoc/>
    protected override void OnStart() => StartRoutine(Refresh());

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        _cloneSource = (PlayerUI)source;

        // The source's tweens move the source's widgets.
        _damageTween = null;
        _hitScaleTween = null;
        _criticalRise = null;
    }

    // The plain parts hold widgets of the template: point them at this copy's own.
    private void TakeOwnParts(PlayerUI original)
    {
        var from = original.Transform;
        rockMarkStatus = new RockMarkStatus
        {
            rockMarkIcon = TwinOf(original.rockMarkStatus.rockMarkIcon?.Transform, from)?.GameObject,
            rockMarkImage = TwinOf(original.rockMarkStatus.rockMarkImage?.Transform, from)?.GetComponent<Image>(),
            markStates = [.. original.rockMarkStatus.markStates],
        };
        statusList = new List<Status>(original.statusList.Count);
        foreach (var row in original.statusList)
        {
            statusList.Add(new Status
            {
                parentPanel = TwinOf(row.parentPanel?.Transform, from)?.GameObject,
                value = TwinOf(row.value?.Transform, from)?.GetComponent<Label>(),
            });
        }

        hpLine = new HealthLine();
        var icons = new List<GameObject>(original.bountyRoll.rollIcons.Count);
        foreach (var icon in original.bountyRoll.rollIcons)
        {
            if (TwinOf(icon.Transform, from) is { } twin)
            {
                icons.Add(twin.GameObject);
            }
        }

        bountyRollStatus = TwinOf(original.bountyRollStatus?.Transform, from)?.GameObject;
        bountyRoll = new BountyRollStatus { rollIcons = icons, gameObject = bountyRollStatus };
    }

    // The object of this copy at the same place below the root as the original below the original's root.
    private Transform? TwinOf(Transform? original, Transform originalRoot)
    {
        var path = new List<string>();
        for (var t = original; t != originalRoot; t = t.Parent)
        {
            if (t is null)
            {
                return null;
            }

            path.Add(t.GameObject.Name);
        }

        var node = Transform;
        for (var i = path.Count - 1; i >= 0 && node is not null; i--)
        {
            node = node.Find(path[i]);
        }

        return node;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        CancelScheduled(EmoteTimer);
        damageSlider?.KillTweens();
        healthTransform?.KillTweens();
        CriticalText?.Transform.KillTweens();
    }

    /// <summary>Keeps the hero, its renderers, its nickname and its colour; only the local human keeps the charges.</summary>
    public void SetTarget(PlayerManager target)
    {
        ArgumentNullException.ThrowIfNull(target);
        mTarget = target;
        var renderers = new List<Renderer>();
        target.GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        mTargetRenderer = [.. renderers];
        if (target.PlayerData is not { } data)
        {
            return;
        }

        nameUI?.Text = PlainName(data.NickName);
        // Outside a running game (a bare scene) every hero counts as another player's.
        var inGame = Managers.instance is not null;
        m_Color = inGame ? Globals.GetColorID(data) : Constant.ENEMY_COLOR_ID;
        var localId = inGame ? Managers.Network.LocalPlayer?.UserId : null;
        if (!string.Equals(data.ID, localId, StringComparison.Ordinal) && energyTransform is not null)
        {
            GameObject.Destroy(energyTransform.GameObject);
            energyTransform = null;
        }

        healthTransform?.GetComponent<MultiColorEffect>()?.ChangeColor(m_Color);
    }

    /// <summary>Chooses the refresh of the mode: the bounty in the two-team mode, the rune rows otherwise.</summary>
    public void SetUpdateStatusFunc()
    {
        _runeStatus ??= RuneStatus;
        _teamStatus ??= TeamStatus;
        if (Gameplay.Current is { IsTeamMode: true })
        {
            UpdateStatus = _teamStatus;
        }
        else
        {
            UpdateStatus = _runeStatus;
            bountyRollStatus?.SetActive(false);
        }
    }

    /// <summary>A rune row shows its count while above 0.</summary>
    public void UpdateRuneStatus(int row, int count)
    {
        if (row < 0 || row >= statusList.Count || row >= _shownRunes.Length || _shownRunes[row] == count)
        {
            return;
        }

        _shownRunes[row] = count;
        var status = statusList[row];
        status.parentPanel?.SetActive(count > 0);
        status.value?.SetText(new SpanText(stackalloc char[CountChars]).Append(count).Written);
    }

    /// <summary>"Crit N" rises over the bar for a second.</summary>
    public void ShowCritical(int critical)
    {
        if (CriticalText is null)
        {
            return;
        }

        var t = CriticalText.Transform;
        t.KillTweens();
        t.LocalPosition = Vector3.Zero;
        CriticalText.SetText(new SpanText(stackalloc char[CriticalChars]).Append("Crit ").Append(critical).Written);
        CriticalText.GameObject.SetActive(true);
        _hideCritical ??= HideCritical;
        if (_criticalRise is null)
        {
            _criticalRise = CriticalRise(t);
        }
        else
        {
            _criticalRise.Restart();
        }

        _criticalRise.OnComplete(_hideCritical);
    }

    /// <summary>Shows an emote for 2 s; a new one replaces the one shown and gets its full 2 s.</summary>
    public void OnEmote(string name)
    {
        EmoteImg?.Sprite = CommonUtilities.GetEmoteSprite(name);
        CancelScheduled(EmoteTimer);
        Emote?.SetActive(false);
        Emote?.SetActive(true);
        _hideEmote ??= () => Emote?.SetActive(false);
        Schedule(EmoteTimer, _hideEmote, 2f);
    }

    /// <summary>The nickname as the bar shows it: no control characters, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string PlainName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        if (IsPlain(name))
        {
            return name;
        }

        var text = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        var elements = StringInfo.GetTextElementEnumerator(name.Trim());
        while (elements.MoveNext() && text.Length < MaxNameLength)
        {
            var element = elements.GetTextElement();
            if (element.Length > 0 && char.IsControl(element[0]))
            {
                continue;
            }

            if (text.Length + element.Length > MaxNameLength)
            {
                break;
            }

            text.Append(element);
        }

        return text.ToString();
    }

    // Already as shown (the usual name): short, no control character, nothing to trim. Control characters are text
    // elements of their own, so the element walk below would give the same string back.
    private static bool IsPlain(string name)
    {
        if (name.Length > MaxNameLength || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private IEnumerator Refresh()
    {
        var wait = Wait.Seconds(RefreshInterval);
        while (true)
        {
            if (mTarget is not { Exists: true } target || target.PlayerData is not { } data)
            {
                GameObject.Destroy(GameObject);
                yield break;
            }

            UpdateHealth(target, data);
            UpdateEnergy(target);
            UpdateStatus?.Invoke();
            markIcon?.SetActive(data.HasMark);
            rockMarkStatus.UpdateState(data.RockMarkCount);
            yield return wait;
        }
    }

    private void UpdateHealth(PlayerManager target, Backend.PlayerGameData data)
    {
        if (!target.IsVisible())
        {
            return;
        }

        var health = data.Health;
        var capacity = data.HealthCapacity;
        if (_healthShown && health == m_Health && capacity == m_Capacity)
        {
            return;
        }

        // "{health}/{capacity}", written without a string of its own.
        mHealthText?.SetText(new SpanText(stackalloc char[HealthChars]).Append((int)health).Append("/").Append(capacity).Written);

        var fill = capacity > 0f ? Math.Clamp(health / capacity, 0f, 1f) : 0f;
        healthSlider?.FillAmount = fill;
        if (_healthShown && health < m_Health)
        {
            if (damageSlider is not null)
            {
                damageSlider.KillTweens();
                if (_damageTween is null)
                {
                    _damageTween = DamageTween(damageSlider, fill);
                }
                else
                {
                    _damageTween.Restart(fill);
                }
            }

            if (healthTransform is not null)
            {
                healthTransform.KillTweens();
                healthTransform.LocalScale = Vector3.One;
                if (_hitScaleTween is null)
                {
                    _hitScaleTween = HitScale(healthTransform);
                }
                else
                {
                    _hitScaleTween.Restart();
                }
            }
        }
        else if (damageSlider is not null)
        {
            damageSlider.KillTweens();
            damageSlider.FillAmount = fill;
        }

        m_HealthSliderColor?.Change(capacity > 0f && health / capacity < LowHealth ? m_Color + 3 : m_Color);
        m_Health = health;
        m_Capacity = capacity;
        _healthShown = true;
    }

    private void UpdateEnergy(PlayerManager target)
    {
        if (energyTransform is null || !target.IsVisible() || target.basicAttack is not { EnergyLimit: > 0 } attack)
        {
            return;
        }

        var current = attack.EnergyCurrent;
        energySlider?.FillAmount = MathF.Floor(current) / attack.EnergyLimit;
        graySlider?.FillAmount = current / attack.EnergyLimit;
    }

    private void RuneStatus()
    {
        if (mTarget?.PlayerData is { } data)
        {
            UpdateRuneStatus(0, data.GetRuneCount(0));
            UpdateRuneStatus(1, data.GetRuneCount(1));
        }
    }

    // The bounty icons belong to the two-team mode; the rune rows stay hidden there.
    private void TeamStatus()
    {
        UpdateRuneStatus(0, 0);
        UpdateRuneStatus(1, 0);
        if (mTarget?.PlayerData is { } data)
        {
            bountyRoll.Set(data.GamePoint.GetPoint());
        }
    }

    private void HideCritical()
    {
        if (CriticalText is { } text)
        {
            text.GameObject.SetActive(false);
            text.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (panel is null || mTarget is not { Exists: true } target || mTargetRenderer.Length == 0)
        {
            return;
        }

        var visible = target.IsVisible();
        if (visible && Camera.Main is { } camera)
        {
            var screen = camera.WorldToScreenPoint(target.Transform.Position + new Vector3(0f, target.height, 0f));
            visible = screen.Z > 0f;
            panel.Position = new Vector3(screen.X, screen.Y, 0f);
        }

        if (panel.GameObject.ActiveSelf != visible)
        {
            panel.GameObject.SetActive(visible);
        }
    }
}

/// <summary>The rock-mark part of the bar: its icon shows the sprite of the current stage.</summary>
public sealed class RockMarkStatus
{
    public GameObject? rockMarkIcon;
    public Image? rockMarkImage;
    public List<Sprite> markStates = [];

    /// <summary>Stage 0 hides the icon; stage n shows sprite n - 1 (the last one past the end).</summary>
    public void UpdateState(int stage)
    {
        var shown = stage > 0;
        if (rockMarkIcon is not null && rockMarkIcon.ActiveSelf != shown)
        {
            rockMarkIcon.SetActive(shown);
        }

        if (shown && markStates.Count > 0 && rockMarkImage is not null)
        {
            rockMarkImage.Sprite = markStates[Math.Min(stage, markStates.Count) - 1];
        }
    }
}

/// <summary>The tick-line part of the bar template; nothing draws it.</summary>
public sealed class HealthLine
{
    public float bgWidth;
    public float lineWidth;
    public int unit;
    public Image? line;
    public RectTransform? container;
    public HorizontalLayoutGroup? m_Group;
}
