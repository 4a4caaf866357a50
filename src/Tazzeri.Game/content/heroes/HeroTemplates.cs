using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Content;

/// <summary>
/// The networked hero templates, one per hero file stem and skin ("Orrin", "Orrin_SKIN_2"): the lobby's model in
/// that skin with the match's parts: character controller, movement at the hero's speed, the two attacks with
/// their reach, the player entity with its shoot point, ground ring and minimap icon in team colours, and the
/// observed values of <see cref="HeroSync"/>. Built on first use. Use on the world's thread.
/// </summary>
public static class HeroTemplates
{
    /// <summary>Skins registered per hero (more than any hero has; a skin without a row shows the default colours).</summary>
    public const int MaxSkins = 8;

    /// <summary>Team colours of rings and icons by colour index: own, enemy, friend.</summary>
    public static readonly Color[] TeamColors = [Color.Parse("#4CD964"), Color.Parse("#FF3B30"), Color.Parse("#3FA9FF")];

    /// <summary>Registers the templates of every known hero stem.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        for (var id = 0; id < HeroLooks.All.Count; id++)
        {
            var hero = new HeroData { id = id, file = HeroLooks.All[id].File };
            for (var skin = 0; skin < MaxSkins; skin++)
            {
                var skinId = skin;
                catalog.RegisterTemplate(HeroModels.TemplateName(hero.file, skinId), () => Build(hero, skinId));
            }
        }
    }

    /// <summary>Builds one template (active; the catalogue keeps it out of the scenes).</summary>
    public static GameObject Build(HeroData hero, int skinId)
    {
        var skins = Managers.instance is null ? null : Managers.Table.skins.ForHero(hero.id);
        var root = HeroModels.BuildMatchModel(hero, skinId, skins);
        root.Tag = Constant.TAG_PLAYER;
        root.Layer = GameLayers.Player;
        var stats = HeroMatchStats.For(hero.id);

        var controller = root.AddComponent<CharacterController>();
        controller.Radius = 0.5f;
        controller.Height = 2f;
        controller.Center = new Vector3(0f, 1f, 0f);
        controller.CollisionMask = ~(1 << GameLayers.Player);

        var movement = root.AddComponent<PlayerMovement>();
        movement.defaultSpeed = stats.Speed;
        var basic = root.AddComponent<BasicAttack>();
        basic.range = stats.BasicRange;
        basic.attackPoint = stats.AttackPoint;
        basic.attackLength = stats.AttackLength;
        var attacks = HeroAttacks.For(hero.id);
        SetUp(basic, attacks.Basic, attacks.BasicPointer);
        var ultimate = root.AddComponent<UltimateAttack>();
        SetUp(ultimate, attacks.Ultimate, attacks.UltimatePointer);
        ultimate.range = stats.UltimateRange;
        ultimate.attackPoint = stats.AttackPoint;
        ultimate.attackLength = stats.AttackLength;

        var player = root.AddComponent<PlayerManager>();
        var body = root.Transform.Find("Skin" + skinId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        player.body = body?.GameObject;
        player.shootPoint = body?.Find(HeroFigure.ShootPointName);
        player.heroSizeIndicator = Marker(root, "SizeIndicator", UiShapes.Ring, 1.6f, 0.02f, 0);
        player.miniMapIcon = Marker(root, "MiniMapIcon", UiShapes.Circle, 3.2f, 0.5f, GameLayers.MiniMap);
        player.playerUiPrefab = Resources.Load<GameObject>(PlayerBarTemplate.Path);
        root.AddComponent<HeroSync>();
        return root;
    }

    /// <summary>Gives a hero's two attacks another pair (tests arm one hero with another's attacks).</summary>
    public static void Arm(PlayerManager hero, HeroAttacks attacks)
    {
        ArgumentNullException.ThrowIfNull(hero);
        if (hero.basicAttack is { } basic)
        {
            SetUp(basic, attacks.Basic, attacks.BasicPointer);
        }

        if (hero.ultimateAttack is { } ultimate)
        {
            SetUp(ultimate, attacks.Ultimate, attacks.UltimatePointer);
        }
    }

    // The ability, its pointer and the leap or dash it needs, timed to land as the ability comes.
    private static void SetUp(AttackBehaviour attack, Abilities.Ability ability, PointerType pointer)
    {
        attack.m_Ability = ability;
        attack.m_PointerType = pointer;
        attack.m_DoJumpIn = HeroAttacks.JumpsIn(ability);
        attack.m_thrust = HeroAttacks.Thrusts(ability);
        attack.thrustPoint = attack.attackPoint + SevenRageDash;
    }

    // The grab dash runs on past the ability's arrival, so the strike rides along with the hero.
    private const float SevenRageDash = 0.2f;

    private static GameObject Marker(GameObject root, string name, string sprite, float size, float height, int layer)
    {
        var go = new GameObject(root.World, name) { Layer = layer };
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Resources.Load<Sprite>(sprite);
        renderer.Facing = SpriteFacing.Ground;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = new Vector2(size, size);
        go.AddComponent<MultiColorSpriteRenderer>().color = TeamColors;
        return go;
    }
}
