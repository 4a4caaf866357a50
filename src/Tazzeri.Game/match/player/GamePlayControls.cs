using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// Turns the player's input into the local hero's movement and attacks. The match screen's on-screen sticks work
/// with touch or the mouse: the movement stick walks the hero in the camera's frame; an attack stick arms on
/// press, aims once pushed beyond the dead zone and fires on release, at the aimed point or, after a tap, at the
/// nearest visible enemy in range. On the desktop beside them: WASD or the arrows walk, the left mouse button fires
/// the basic attack (a click fires at the nearest target, a drag aims at the pointer), the right button or Space
/// the ultimate. Every handler does nothing without a local hero. Use on the world's thread.
/// </summary>
public sealed class GamePlayControls : Behaviour
{
    public VirtualJoystick? movementJoystick;
    public VirtualJoystick? basicAttackJoystick;
    public VirtualJoystick? ultimateAttackJoystick;
    public VirtualJoystick? ultimateExtraAttackJoystick;
    public GameObject? cancelButton;
    public GameObject? gameUI;
    public float aimThreadHold = 2f;
    public Vector3 smoothVector;
    public bool isActive;
    public int basicAttackShootCount;

    /// <summary>Pixels the mouse moves from its press before a click becomes a drag that aims.</summary>
    public const float MouseDragPixels = 12f;

    private static readonly Filter[] TargetFilters = [Filters.IsNotSelf, Filters.IsEnemy, Filters.IsVisible];

    private bool _bound;
    private bool _keyWalking;
    private AttackType? _mouseAttack;
    private Vector2 _mousePressedAt;

    /// <summary>Sticks on, the ultimate stick off until its energy is full.</summary>
    public void Init()
    {
        Bind();
        EnableJoystick(true);
        Enable(ultimateAttackJoystick, false);
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        movementJoystick?.PointerMove.AddListener(OnMoveStick);
        movementJoystick?.PointerUp.AddListener(_ => WithHero(hero => hero.movement?.Stop()));
        if (basicAttackJoystick is { } basic)
        {
            basic.PointerDown.AddListener(_ => AimStart());
            basic.PointerMove.AddListener(stick => Aim(stick, AttackType.Basic));
            basic.PointerUp.AddListener(stick => AimStop(AttackType.Basic, WorldAim(stick, AttackType.Basic)));
        }

        if (ultimateAttackJoystick is { } ultimate)
        {
            ultimate.PointerDown.AddListener(_ => AimStart());
            ultimate.PointerMove.AddListener(stick => Aim(stick, AttackType.Ultimate));
            ultimate.PointerUp.AddListener(stick => AimStop(AttackType.Ultimate, WorldAim(stick, AttackType.Ultimate)));
        }

        ultimateExtraAttackJoystick?.PointerDown.AddListener(_ => ExtraUltimate());
    }

    // ---- Enabling ------------------------------------------------------------------------------------------

    /// <summary>Movement and attack sticks.</summary>
    public void EnableJoystick(bool toggle)
    {
        EnableMovementJoystick(toggle);
        EnableAttackJoystick(toggle);
    }

    /// <summary>The movement stick; off resets it and stops the hero.</summary>
    public void EnableMovementJoystick(bool toggle)
    {
        Enable(movementJoystick, toggle);
        if (!toggle)
        {
            movementJoystick?.Reset();
            Gameplay.LocalPlayer?.movement?.Stop();
        }
    }

    /// <summary>The basic and ultimate sticks (reset when off), then <see cref="Refresh"/>.</summary>
    public void EnableAttackJoystick(bool toggle)
    {
        Enable(basicAttackJoystick, toggle);
        Enable(ultimateAttackJoystick, toggle);
        if (!toggle)
        {
            basicAttackJoystick?.Reset();
            ultimateAttackJoystick?.Reset();
        }

        Refresh();
    }

    /// <summary>The ultimate stick is usable exactly when the ultimate is full; its energy fill follows.</summary>
    public void Refresh()
    {
        if (Gameplay.LocalPlayer?.ultimateAttack is not { } ultimate)
        {
            return;
        }

        var full = ultimate.EnergyCurrent >= ultimate.EnergyLimit;
        var attacksOn = basicAttackJoystick?.Enabled ?? true;
        Enable(ultimateAttackJoystick, full && attacksOn);
        ultimateAttackJoystick?.GetComponent<UIJoystick>()?.UpdateEnergy();
    }

    /// <summary>Shows or hides every control; hiding stops the walk and ends aiming.</summary>
    public void ToggleGameUI(bool toggle)
    {
        gameUI?.SetActive(toggle);
        if (toggle)
        {
            movementJoystick?.Reset();
            basicAttackJoystick?.Reset();
            ultimateAttackJoystick?.Reset();
            return;
        }

        if (Gameplay.LocalPlayer is { } hero)
        {
            hero.movement?.Stop();
            hero.basicAttack?.StopAim();
            hero.ultimateAttack?.StopAim();
        }
    }

    /// <summary>Arms or disarms the release (a cancel button's action).</summary>
    public void ToggleAttack() => isActive = !isActive;

    private static void Enable(VirtualJoystick? stick, bool toggle)
    {
        if (stick is null)
        {
            return;
        }

        stick.Enabled = toggle;
        stick.GetComponent<UIJoystick>()?.Enable(toggle);
    }

    private static void WithHero(Action<PlayerManager> action)
    {
        if (Gameplay.LocalPlayer is { } hero)
        {
            action(hero);
        }
    }

    private static AttackBehaviour? AttackOf(PlayerManager hero, AttackType type) =>
        type == AttackType.Basic ? hero.basicAttack : hero.ultimateAttack;

    // ---- Sticks --------------------------------------------------------------------------------------------

    // Every frame of a drag: no closure here.
    private static void OnMoveStick(VirtualJoystick stick) => Gameplay.LocalPlayer?.movement?.DoWalk(stick.Horizontal, stick.Vertical);

    /// <summary>A stick's aim offset in world space: its direction × the attack's range, in the camera's frame.</summary>
    public Vector3 WorldAim(VirtualJoystick stick, AttackType type)
    {
        if (Gameplay.LocalPlayer is not { } hero || AttackOf(hero, type) is not { } attack)
        {
            return Vector3.Zero;
        }

        var v = stick.Direction * attack.range;
        var frame = hero.locator?.Transform.Rotation ?? Quaternion.Identity;
        hero.locator?.Transform.Position = hero.Transform.Position;
        return Vector3.Transform(new Vector3(v.X, 0f, v.Y), frame);
    }

    private void AimStart()
    {
        if (Gameplay.LocalPlayer is null)
        {
            return;
        }

        isActive = true;
    }

    private void Aim(VirtualJoystick stick, AttackType type)
    {
        if (Gameplay.LocalPlayer is not { } hero || AttackOf(hero, type) is not { } attack)
        {
            return;
        }

        smoothVector = WorldAim(stick, type);
        // The dead zone is the stick's push in world units, not a difference of a stick and a world vector.
        if (stick.Direction.Length() * attack.range > aimThreadHold)
        {
            attack.IsAiming = true;
        }
    }

    private void AimStop(AttackType type, Vector3 aimOffset)
    {
        cancelButton?.SetActive(false);
        if (Gameplay.LocalPlayer is not { } hero || AttackOf(hero, type) is not { } attack)
        {
            return;
        }

        var origin = hero.Transform.Position;
        var target = attack.IsAiming ? origin + aimOffset : AutoTarget(hero, origin, attack.range);
        if (isActive)
        {
            if (type == AttackType.Basic)
            {
                hero.TriggerBasicShoot(target);
            }
            else
            {
                hero.TriggerUltimateShoot(target);
            }
        }

        attack.StopAim();
        if (Gameplay.Current is Tutorial tutorial && Managers.Game.IsTutorial)
        {
            tutorial.OnAttackStickReleased(ultimateFired: isActive && type == AttackType.Ultimate);
        }

        isActive = false;
    }

    /// <summary>The nearest visible enemy (or rune box) in range, else a point straight ahead at the range.</summary>
    public static Vector3 AutoTarget(PlayerManager hero, Vector3 origin, float range)
    {
        if (Globals.GetAutoTargetPosition(hero, origin, range, TargetFilters) is { } found)
        {
            return found.Position;
        }

        var ahead = (hero.shootPoint?.Position ?? origin + hero.Transform.Forward) - origin;
        var point = origin + ahead * range;
        return point with { Y = 0f };
    }

    private void ExtraUltimate()
    {
        WithHero(hero =>
        {
            // The extra leap is a move: not while stunned or dead.
            if (hero.ultimateAttack is { } ultimate && hero.PlayerData is { IsAlive: true, CanMove: true })
            {
                hero.movement?.DoJump(ultimate.orginalTransform, 0.3f);
            }
        });
        Debug.Log("Trigger Extra Ultimate");
        GameObject.FindObjectOfType<UltimateExtraJoyStickUI>()?.Hide();
    }

    // ---- Each frame: aiming display, keyboard and mouse ----------------------------------------------------

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Gameplay.LocalPlayer is not { } hero)
        {
            return;
        }

        Keyboard(hero);
        Mouse(hero);
        var aiming = hero.basicAttack is { IsAiming: true } ? hero.basicAttack
            : hero.ultimateAttack is { IsAiming: true } ? hero.ultimateAttack : null;
        if (aiming is not null)
        {
            cancelButton?.SetActive(true);
            aiming.Aim(smoothVector);
        }
    }

    private void Keyboard(PlayerManager hero)
    {
        var input = InputState.For(World);
        if (UiSystem.For(World).KeyboardCaptured || movementJoystick is { IsHeld: true })
        {
            return;
        }

        var x = 0f;
        var y = 0f;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1f;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1f;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1f;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1f;
        if (x != 0f || y != 0f)
        {
            if (movementJoystick is null || movementJoystick.Enabled)
            {
                hero.movement?.DoWalk(x, y);
                _keyWalking = true;
            }
        }
        else if (_keyWalking)
        {
            _keyWalking = false;
            hero.movement?.Stop();
        }

        if (input.GetKeyDown(Key.Space) && (ultimateAttackJoystick is null || ultimateAttackJoystick.Enabled))
        {
            AimStart();
            AimStop(AttackType.Ultimate, Vector3.Zero);
        }
    }

    private void Mouse(PlayerManager hero)
    {
        var input = InputState.For(World);
        var ui = UiSystem.For(World);
        if (_mouseAttack is null)
        {
            if (!TryPress(input, ui, PointerButton.Primary, AttackType.Basic, basicAttackJoystick))
            {
                TryPress(input, ui, PointerButton.Secondary, AttackType.Ultimate, ultimateAttackJoystick);
            }

            return;
        }

        var attackType = _mouseAttack.Value;
        var attack = AttackOf(hero, attackType);
        var offset = PointerOffset(hero, attack?.range ?? 0);
        if (attack is not null && Vector2.Distance(input.PointerPosition, _mousePressedAt) > MouseDragPixels)
        {
            attack.IsAiming = true;
            smoothVector = offset;
        }

        var released = attackType == AttackType.Basic ? input.GetPointerUp(PointerButton.Primary) : input.GetPointerUp(PointerButton.Secondary);
        var held = attackType == AttackType.Basic ? input.GetPointer(PointerButton.Primary) : input.GetPointer(PointerButton.Secondary);
        if (released || !held)
        {
            _mouseAttack = null;
            AimStop(attackType, offset);
        }
    }

    private bool TryPress(InputState input, UiSystem ui, PointerButton button, AttackType type, VirtualJoystick? stick)
    {
        if (!input.GetPointerDown(button) || ui.Raycast(input.PointerPosition) is not null || stick is { Enabled: false })
        {
            return false;
        }

        _mouseAttack = type;
        _mousePressedAt = input.PointerPosition;
        AimStart();
        return true;
    }

    // Where the pointer meets the ground, as an offset from the hero no longer than the range.
    private static Vector3 PointerOffset(PlayerManager hero, float range)
    {
        if (Camera.Main is not { } camera)
        {
            return Vector3.Zero;
        }

        var ray = camera.ScreenPointToRay(InputState.For(hero.World).PointerPosition);
        if (MathF.Abs(ray.Direction.Y) < 1e-5f)
        {
            return Vector3.Zero;
        }

        var ground = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        var offset = ground - hero.Transform.Position;
        offset.Y = 0f;
        return offset.Length() > range && range > 0f ? Vector3.Normalize(offset) * range : offset;
    }
}
