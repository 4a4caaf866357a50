using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>
/// The box of the tutorial's last step. Breaking it leaves a decorative rune (never collected) and ends the
/// tutorial; later hits change nothing. Its bar shows the health left. Use on the world's thread.
/// </summary>
public sealed class TutorialRuneBox : Behaviour, IHit
{
    public Transform? healthBar;
    public float m_Health = 200f;
    public float healthCapacity = 200f;

    /// <summary>True once the box has broken.</summary>
    public bool Broken { get; private set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Fill => healthCapacity > 0f ? Math.Clamp(m_Health / healthCapacity, 0f, 1f) : 0f;

    /// <inheritdoc/>
    public void Hit(string attackerId, int damage, int critical)
    {
        if (Broken)
        {
            return;
        }

        // The critical bonus does not count on the box.
        m_Health -= damage;
        if (m_Health > 0f)
        {
            return;
        }

        Broken = true;
        if (Resources.Instantiate(Constant.RUNES[(int)RuneType.Protection]) is { } rune)
        {
            rune.Transform.Position = Transform.Position with { Y = 0f };
            if (rune.GetComponent<Rune>() is { } collectable)
            {
                GameObject.Destroy(collectable);
            }
        }

        if (Managers.Game.IsTutorial && Gameplay.Current is Tutorial tutorial)
        {
            tutorial.OnRuneBoxBroken();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (healthBar is not null)
        {
            healthBar.LocalScale = healthBar.LocalScale with { X = Fill };
        }
    }
}
