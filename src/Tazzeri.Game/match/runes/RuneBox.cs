using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Match;

/// <summary>
/// A breakable box holding one rune. Every client simulates its hits; once its health is gone by a hero of the
/// match, the master releases the rune (<see cref="RunesController.SpawnRuneFromBox"/>) and every client marks the
/// box released. Its bar shows the health left. Use on the world's thread.
/// </summary>
public sealed class RuneBox : Behaviour, IHit
{
    public int id;
    public Transform? healthBar;
    public Transform? ui;
    public float m_Health = 200f;
    public float healthCapacity = 200f;
    public Animation? mDamageAnimation;
    public bool spawned;

    /// <summary>The controller that owns the box (set when the controller starts).</summary>
    public RunesController? Controller { get; internal set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Fill => healthCapacity > 0f ? Math.Clamp(m_Health / healthCapacity, 0f, 1f) : 0f;

    /// <inheritdoc/>
    protected override void OnStart() => mDamageAnimation ??= GetComponent<Animation>();

    /// <inheritdoc/>
    public void Hit(string attackerId, int damage, int critical)
    {
        mDamageAnimation?.Play();
        m_Health -= damage;
        if (m_Health > 0f)
        {
            return;
        }

        if (Gameplay.Current?.GetPlayerManager(attackerId) is null)
        {
            return;
        }

        if (!spawned && Managers.Network.IsMasterClient)
        {
            (Controller ?? Gameplay.Current?.RunesCtlr)?.SpawnRuneFromBox(id);
        }

        spawned = true;
    }

    /// <summary>Turns the bar to the camera and scales it with the box's parent.</summary>
    public void SetUpBar(Quaternion rotation)
    {
        if (ui is null)
        {
            return;
        }

        ui.Rotation = rotation;
        ui.LocalScale = Transform.Parent?.LocalScale ?? Vector3.One;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (healthBar is not null)
        {
            var scale = healthBar.LocalScale;
            healthBar.LocalScale = scale with { X = Fill };
        }
    }
}
