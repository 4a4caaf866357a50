using System.Collections;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match.Player;

/// <summary>
/// The in-match entity of one hero, human or computer player. The hero object exists on every client of the
/// room: its owner (the client controlling its network view) simulates it, takes its hits, regenerates its health
/// and fires its shots; every other client holds a copy that follows the owner (<see cref="HeroSync"/>). Built
/// from the hero creation data (<see cref="HeroCreationData"/>), registered in the match under the player's id.
/// Use on the world's thread.
/// </summary>
public sealed partial class PlayerManager : Behaviour, IHit, INetworkInstantiated
{
    /// <summary>Seconds without a hit before regeneration works.</summary>
    public const float REGEN_WAIT_TIME = 10f;

    /// <summary>The name of the camera-frame object of the local hero.</summary>
    public const string LOCATOR_NAME = "Locator";

    public Transform? shootPoint;
    public GameObject? muzzelFlashVFX;
    public GameObject? playerUiPrefab;
    public PlayerUI? playerUI;
    public GameObject? body;
    public int materialID;
    public float signY = 1.8f;
    public float height = 3f;
    public float lastHitTime = float.NegativeInfinity;
    public PlayerGameData? m_PlayerGameData;
    public AIController? m_AIController;
    public Quaternion rotation = Quaternion.Identity;
    public PlayerMovement? movement;
    public AttackBehaviour? basicAttack;
    public AttackBehaviour? ultimateAttack;
    public bool isAttacking;
    public float mRegenStep = 5f;
    public bool m_IsVisible = true;
    public Renderer[] baseRenders = [];
    public GameObject? locator;
    public bool m_isHit;
    public int m_hitVFXtimer;
    public int initialYRotaion;
    public GameObject? heroSizeIndicator;
    public GameObject? miniMapIcon;
    public GameObject? sign;

    private readonly Dictionary<byte, GameObject> _signs = [];
    public Routine? iHealthRegen;
    // Room for the summons a hero has out at once (a skull lives 6 s, a ring half a second), so a first summon allocates nothing.
    public List<GameObject> m_SummonUnits = new(4);

    private NetworkView? _view;

    /// <summary>The match record; null until the creation data has been read.</summary>
    public PlayerGameData? PlayerData => m_PlayerGameData;

    /// <summary>The creation yaw in whole degrees, 0 to 359.</summary>
    public int InitialYRotaion => initialYRotaion;

    /// <summary>The network view, once the room has handed this copy its creation data.</summary>
    public NetworkView? View => _view;

    /// <summary>This client owns the hero (decides its damage, death and shots).</summary>
    public bool IsMine => _view?.IsMine ?? false;

    /// <summary>The actor number of the hero's owner (-1 before the creation data).</summary>
    public int OwnerActorNumber => _view?.OwnerActorNumber ?? -1;

    /// <summary>Current health, through the record.</summary>
    public float Health
    {
        get => m_PlayerGameData?.Health ?? 0f;
        set
        {
            if (m_PlayerGameData is not null)
            {
                m_PlayerGameData.Health = value;
            }
        }
    }

    /// <summary>Whether the hero is shown and its object active.</summary>
    public bool IsVisible() => m_IsVisible && GameObject.ActiveInHierarchy;

    /// <summary>This is the local human's hero.</summary>
    public bool IsLocal() => Gameplay.LocalPlayer == this;

    /// <summary>Immune or shielded: hits take nothing.</summary>
    public bool IsPlayerCantHit() => m_PlayerGameData is { } d && (d.IsImmune || d.HasShield);

    /// <summary>Normalises a yaw to whole degrees 0..359, rounding (89.9999 is 90).</summary>
    public static int WholeYaw(float yaw)
    {
        var whole = (int)MathF.Round(yaw) % 360;
        return whole < 0 ? whole + 360 : whole;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _ = Timers;
        movement ??= GetComponent<PlayerMovement>();
        basicAttack ??= GetComponent<BasicAttack>();
        ultimateAttack ??= GetComponent<UltimateAttack>();
        var found = new List<Renderer>();
        (body ?? GameObject).GetComponentsInChildren(found, includeInactive: true);
        baseRenders = [.. found];

        // The hit flash's material is made the renderer's own now, so a hero's first hit makes nothing.
        HitMaterial()?.SetInt(Constant.IS_HIT, 0);
        initialYRotaion = WholeYaw(Transform.EulerAngles.Y);
        if (CullingManager.MapUsesViewCulling)
        {
            GameObject.GetOrAddComponent<CullingView>();
        }

        KeepStatusSigns();
    }

    // The signs of the statuses abilities apply, made hidden with the hero, so its first stun, slow or silence makes
    // nothing in play (after the renderers above: the body's renderers do not include them).
    private void KeepStatusSigns()
    {
        foreach (var signId in StatusSignIds)
        {
            if (MakeSign(signId) is { } kept)
            {
                kept.SetActive(false);
            }
        }
    }

    private static readonly byte[] StatusSignIds = [Constant.SIGN_STUN, Constant.SIGN_SLOW, Constant.SIGN_SILENCE];

    /// <summary>The creation step: reads and checks the seven items, builds the record and registers the hero.</summary>
    public void OnNetworkInstantiate(NetworkView view)
    {
        _view = view;
        var match = Gameplay.Current;
        var data = HeroCreationData.Read(view.InstantiationData, out var error);
        var room = Managers.Network.CurrentRoom;
        error ??= data!.Value.Check(room?.GetPlayer(view.CreatorActorNumber), room, Managers.Table.Heroes, match);
        if (error is not null || match is null)
        {
            Debug.LogError($"Hero creation data of actor {view.CreatorActorNumber} refused: {error ?? "no match is running"}.");
            GameObject.Destroy(GameObject);
            return;
        }

        var d = data!.Value;
        var team = d.IsAI ? AIManager.Unpack(d.PlayerId).team : TeamOf(room!, view.CreatorActorNumber);
        m_PlayerGameData = new PlayerGameData(d.PlayerId, d.NickName, d.Seat, d.IsAI, d.HeroId, d.HeroLevel, d.GSUserID, match.GamePoint(), team);
        if (d.IsAI)
        {
            AddAIControl(view.IsMine);
        }
        else if (room!.GetPlayer(view.CreatorActorNumber) is { } creator)
        {
            creator.TagObject = this;
        }

        if (!d.IsAI && view.IsMine)
        {
            match.SetLocalPlayer(this);
            SetupCameraFollower();
            if (World.GetService<GameStartOptions>() is { Autoplay: true })
            {
                StartAutoplay();
            }
        }

        var colour = Globals.GetColorID(m_PlayerGameData);
        heroSizeIndicator?.GetComponent<MultiColorSpriteRenderer>()?.Change(colour);
        miniMapIcon?.GetComponent<MultiColorSpriteRenderer>()?.Change(colour);
        match.AddPlayerManager(d.PlayerId, this);
        if (GetComponent<HeroSync>() is { } sync)
        {
            view.Object.Observer = sync;
        }
    }

    // A computer player gets its behaviour's controller; the roster keeps it, and starts it where it is hosted.
    private void AddAIControl(bool ownedHere)
    {
        m_AIController = GameObject.GetOrAddComponent<AIController>();
        m_AIController.PlayerId = m_PlayerGameData!.ID;
        Managers.AI.AddAIController(m_AIController, ownedHere);
    }

    // Diagnostic: the computer players' behaviour plays the local hero. It is not on the roster (it is no computer
    // player), so it starts here and, like theirs, stops at death and starts again at a respawn.
    private void StartAutoplay()
    {
        m_AIController = GameObject.GetOrAddComponent<AIController>();
        m_AIController.PlayerId = m_PlayerGameData!.ID;
        m_AIController.isControlByLocalPlayer = true;
        m_AIController.EnableAIControl(true);
    }

    private static int TeamOf(Room room, int actor) =>
        room.GetPlayer(actor) is { } player && player.HasProperty(Constant.KEY_TEAM) ? Extensions.GetProperty<int>(player, Constant.KEY_TEAM) : -1;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (m_PlayerGameData is null)
        {
            return;
        }

        if (IsMine)
        {
            StartHealthRegeneration();
        }

        InitUI();
        if (GetComponent<CullingView>() is { } view)
        {
            view.root = body;
            view.Register();
        }

        TogglePlayerVisible(true);
    }

    // The bar over the hero, when the template has one.
    private void InitUI()
    {
        if (playerUiPrefab is null || playerUI is not null)
        {
            return;
        }

        playerUI = GameObject.Instantiate(playerUiPrefab).GetComponent<PlayerUI>();
        playerUI?.Init(this);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (m_isHit)
        {
            OnPlayerHit();
        }

        UpdateModifiers();
        DoDrag();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (playerUI is { Exists: true })
        {
            GameObject.Destroy(playerUI.GameObject);
        }

        playerUI = null;
        RemoveSign();
        DestroySummonUnit();
        GetComponent<CullingView>()?.Remove();
        if (locator is not null)
        {
            GameObject.Destroy(locator);
        }
    }

    private void SetupCameraFollower()
    {
        var yaw = initialYRotaion;
        if (CameraFollower.Instance is { } follower)
        {
            follower.SetUp(yaw);
            follower.SetTarget(Transform);
            locator = new GameObject(World, LOCATOR_NAME);
            locator.Transform.Rotation = EulerMath.FromEuler(0f, yaw, 0f);
        }
        else
        {
            Debug.LogError("<Color=Red><a>Missing</a></Color> camerFollower Component.");
        }

        if (MiniMapFollower.Instance is { } minimap)
        {
            minimap.SetTarget(Transform, yaw);
        }
        else
        {
            Debug.LogError("<Color=Red><a>Missing</a></Color> MiniMap Component.");
        }
    }

    /// <summary>Takes a hit; the owner applies the damage and decides the death.</summary>
    public void Hit(string attackerId, int damage, int critical)
    {
        if (m_PlayerGameData is not { IsAlive: true } data)
        {
            return;
        }

        if (!IsLocal())
        {
            TriggerDisableHidding(Constant.DISABLE_HIDDING_DURATION);
        }

        if (IsPlayerCantHit())
        {
            return;
        }

        ShowDamageVFX();
        if (critical > 0)
        {
            playerUI?.ShowCritical(critical);
        }

        if (!IsMine)
        {
            return;
        }

        lastHitTime = World.Time.Time;
        CheckModifiers(damage, critical);

        var taken = data.HasWaterBallShield ? (int)((damage + critical) * 0.2d) : damage + critical;
        data.Health -= taken;
        if (data.Health <= 0f && Gameplay.Current is { playing: true })
        {
            Kill();
            var p = Transform.Position;
            var network = Managers.Network;
            network.SendEvent(Constant.EVT_PLAYER_DIE, network.NewEvent().Add(data.ID).Add(attackerId).Add(p.X).Add(p.Z)
                .Add(data.RuneIds));
        }
    }

    /// <summary>Makes the hero dead: health 0, hidden, timers and summons gone.</summary>
    public void Kill()
    {
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        data.Health = 0f;
        data.IsAlive = false;
        Hide(true);
        StopAllRoutines();
        CancelAllScheduled();
        iHealthRegen = null;
        DestroySummonUnit();
        m_AIController?.EnableAIControl(false);
    }

    /// <summary>Brings the hero back after a respawn.</summary>
    public void Restart()
    {
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        isAttacking = false;
        movement?.SetDefaultSpeed();
        data.Reset();
        ResetStatuses();
        Hide(false);
        if (IsMine)
        {
            StartHealthRegeneration();
        }

        if (m_AIController is { isControlByLocalPlayer: true } ai)
        {
            ai.EnableAIControl(true);
        }
    }

    /// <summary>Destroys the hero over the room and forgets it as the local hero.</summary>
    public void SelfDestroy()
    {
        _view?.NetworkDestroy();
        if (IsLocal())
        {
            Gameplay.Current?.SetLocalPlayer(null);
        }
    }

    /// <summary>Owner only (a copy's hits give nothing): the ultimate refills by a reward unless rewards are off for this hero.</summary>
    public void Reward(float reward)
    {
        if (!IsMine)
        {
            return;
        }

        if (m_PlayerGameData is { DisableReward: false })
        {
            ultimateAttack?.Refill(reward);
        }

        Gameplay.Current?.RefreshControl();
    }

    /// <summary>A collected rune: Protection raises the health capacity, Damage the extra damage, by the map's amount.</summary>
    public void AddRune(byte id)
    {
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        data.AddRune(id);
        if (Gameplay.Current?.RunesCtlr is not { } runes)
        {
            return;
        }

        var type = runes.GetRuneType(id);
        var reward = runes.GetRuneReward(type);
        if (type == (byte)RuneType.Protection)
        {
            AddHelathCapacity(reward);
        }
        else
        {
            data.ExtraDamage += reward;
        }
    }

    /// <summary>Raises the maximum health; a hero at full health gains the same health.</summary>
    public void AddHelathCapacity(int reward)
    {
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        if (data.Health == data.HealthCapacity)
        {
            data.Health += reward;
        }

        data.HealthCapacity += reward;
    }

    /// <summary>Starts the regeneration again (after a respawn or a change of hands).</summary>
    public void StartHealthRegeneration()
    {
        StopRoutine(iHealthRegen);
        iHealthRegen = IsActiveAndEnabled ? StartRoutine(HealthRegeneration()) : null;
    }

    private IEnumerator HealthRegeneration()
    {
        var tick = Wait.Seconds(1f);
        while (true)
        {
            if (m_PlayerGameData is { } data && World.Time.Time - lastHitTime > REGEN_WAIT_TIME)
            {
                data.Health = MathF.Min(data.Health + data.HealthCapacity / mRegenStep, data.HealthCapacity);
            }

            yield return tick;
        }
    }

    // ---- Shots ---------------------------------------------------------------------------------------------

    /// <summary>Fires the basic attack at a point, when it may fire; true when the shot left.</summary>
    public bool TriggerBasicShoot(Vector3 position) => Shoot(basicAttack, position, ultimate: false);

    /// <summary>Fires the ultimate attack at a point, when it may fire; true when the shot left.</summary>
    public bool TriggerUltimateShoot(Vector3 position) => Shoot(ultimateAttack, position, ultimate: true);

    private bool Shoot(AttackBehaviour? attack, Vector3 position, bool ultimate)
    {
        // Only the owner fires (a taunt runs on every client); the others replay the owner's event.
        if (!IsMine || attack is null || m_PlayerGameData is not { CanAttack: true } data || !attack.IsValid())
        {
            return false;
        }

        attack.Activate();
        if (ultimate)
        {
            Gameplay.Current?.RefreshControl();
        }

        movement?.ForceAnimPlay(ultimate ? Constant.ANIM_ULTIMATE_ATK : Constant.ANIM_BASIC_ATK);
        var direction = position - Transform.Position;
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-8f)
        {
            rotation = EulerMath.LookRotation(direction, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, MathF.Min(1f, World.Time.DeltaTime * 60f));
        }

        var row = Managers.Table.Heroes.Get(data.SelectedHero, data.HeroLevel);
        var damage = ultimate ? row.damage2 : row.damage1 + data.ExtraDamage;
        var critical = !ultimate && attack is BasicAttack basic ? basic.TakeCritical(row) : 0;
        var start = shootPoint?.Position ?? Transform.Position;
        attack.Spawn(this, start, position, damage, critical);
        muzzelFlashVFX?.SetActive(true);
        RaiseAttackEvent(ultimate ? Constant.EVT_ULTIMATE_ATTACK : Constant.EVT_BASIC_ATTACK, start, position, data.ID, damage, critical);
        if (!data.IsAI)
        {
            SetAttack(attack.attackPoint + attack.attackLength);
        }

        return true;
    }

    /// <summary>Sends attack event 3 or 4 to the other clients (the critical item only when there is one).</summary>
    public void RaiseAttackEvent(byte evCode, Vector3 start, Vector3 end, string ownerId, int damage, int critical)
    {
        var network = Managers.Network;
        var content = network.NewEvent().Add(start).Add(end).Add(ownerId).Add(damage);
        if (critical > 0)
        {
            content.Add(critical);
        }

        network.SendEventToOther(evCode, content);
    }

    /// <summary>The hero is attacking for that long (it cannot walk meanwhile).</summary>
    public void SetAttack(float duration)
    {
        isAttacking = true;
        CancelScheduled(AttackTimer);
        if (m_PlayerGameData is { IsAlive: true } && IsActiveAndEnabled)
        {
            Schedule(AttackTimer, Timers.ReleaseAttack, duration);
        }
    }

    // ---- Visibility, signs, summons ------------------------------------------------------------------------

    /// <summary>The bush rule: other heroes hide unless seen through or revealed; the local hero never hides.</summary>
    public void TogglePlayerVisible(bool value)
    {
        if (m_PlayerGameData is not { } data)
        {
            return;
        }

        // The local hero is never hidden: its bar only shows that it is in hiding.
        if (IsLocal())
        {
            playerUI?.hidingIcon?.GameObject.SetActive(!value);
            return;
        }

        Hide(!data.IsAlive || (!data.BlockHiding && !value));
    }

    /// <summary>Hides or shows the hero's renderers, ring, minimap icon and sign.</summary>
    public void Hide(bool value)
    {
        m_IsVisible = !value;
        heroSizeIndicator?.SetActive(m_IsVisible);
        miniMapIcon?.SetActive(m_IsVisible);
        sign?.SetActive(m_IsVisible);
        foreach (var renderer in baseRenders)
        {
            if (renderer.Exists && renderer.GameObject != GameObject)
            {
                renderer.GameObject.SetActive(m_IsVisible);
            }
        }
    }

    /// <summary>Shows a status sign over the hero, replacing the one shown.</summary>
    public void ShowSign(byte signId, float posY)
    {
        RemoveSign();
        sign = MakeSign(signId);
        if (sign is null)
        {
            return;
        }

        sign.Transform.Position = Transform.Position + new Vector3(0f, posY, 0f);
        sign.SetActive(m_IsVisible);
    }

    // Each kind of sign is made once per hero and kept, hidden, for its next showing.
    private GameObject? MakeSign(byte signId)
    {
        if (_signs.TryGetValue(signId, out var kept) && kept.Exists)
        {
            return kept;
        }

        // Outside a running game (a bare scene) there is no sign table and no sign.
        if (Managers.instance is null || Managers.Table.Signs.GetTemplate(signId) is not { } template)
        {
            return null;
        }

        var made = GameObject.Instantiate(template, Transform.Position, Quaternion.Identity);
        made.Transform.SetParent(Transform, worldPositionStays: true);
        _signs[signId] = made;
        return made;
    }

    /// <summary>Removes the sign over the hero, if any.</summary>
    public void RemoveSign()
    {
        if (sign is not null)
        {
            if (sign.Exists)
            {
                sign.SetActive(false);
            }

            sign = null;
        }
    }

    public void AddSummonUnit(GameObject unit) => m_SummonUnits.Add(unit);

    public void RemoveSummonUnit(GameObject unit) => m_SummonUnits.RemoveSame(unit);

    /// <summary>Stuns (or releases) every summon that can be stunned.</summary>
    public void StunSummonUnit(bool toggle)
    {
        foreach (var unit in m_SummonUnits)
        {
            if (unit.Exists && unit.GetComponent<IStunable>() is { } stunable)
            {
                if (toggle)
                {
                    stunable.Stun();
                }
                else
                {
                    stunable.ReleaseStun();
                }
            }
        }
    }

    /// <summary>Removes every summon.</summary>
    public void DestroySummonUnit()
    {
        foreach (var unit in m_SummonUnits.ToArray())
        {
            m_SummonUnits.RemoveSame(unit);
            if (unit.GetComponent<IPoolable>() is not null)
            {
                Managers.Pool.DestroyEffect(unit);
            }
            else
            {
                GameObject.Destroy(unit);
            }
        }
    }

    private void ShowDamageVFX()
    {
        m_isHit = true;
        m_hitVFXtimer = 0;
    }

    private Material? HitMaterial() => materialID >= 0 && materialID < baseRenders.Length ? baseRenders[materialID].Material : null;

    private void OnPlayerHit()
    {
        var material = HitMaterial();
        material?.SetInt(Constant.IS_HIT, 1);
        if (++m_hitVFXtimer > 10)
        {
            m_isHit = false;
            m_hitVFXtimer = 0;
            material?.SetInt(Constant.IS_HIT, 0);
        }
    }
}
