using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match;

/// <summary>
/// The aim pointer of an attack: a sprite on the ground that shows where the shot goes, turned along the aim
/// (<see cref="rotate"/>) and/or moved to the aim point (<see cref="move"/>), with an optional curved line from
/// the hero for lobbed attacks. Created per attack for the local hero. Use on the world's thread.
/// </summary>
public sealed class Pointers : Behaviour
{
    public bool rotate;
    public bool move;
    public Vector3 lookAngle;
    public Vector3 position;
    public SpriteRenderer? spriteRenderer;
    public Vector3[] m_curves = new Vector3[7];
    public LineRenderer? m_lineRenderer;
    public Material? m_lineMaterial;
    public Vector3 m_offset = new(0f, 3f, 0f);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        spriteRenderer?.DrawMode = SpriteDrawMode.Sliced;
        m_lineRenderer ??= GetComponentInChildren<LineRenderer>(includeInactive: true);
        m_lineMaterial ??= m_lineRenderer?.SharedMaterial;
    }

    /// <summary>The sprite's drawn size (the ability's effect area), the object's scale one.</summary>
    public void Scale(float x, float y)
    {
        spriteRenderer?.Size = new Vector2(x, y);
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows the aim from the hero along the offset.</summary>
    public void Aim(Vector3 heroPosition, Vector3 aimOffset)
    {
        if (rotate)
        {
            Transform.Position = heroPosition;
            var flat = aimOffset with { Y = 0f };
            if (flat.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = EulerMath.LookRotation(flat, Vector3.UnitY);
            }

            lookAngle = Transform.EulerAngles;
        }

        if (move)
        {
            position = new Vector3(heroPosition.X + aimOffset.X, 0.1f, heroPosition.Z + aimOffset.Z);
            Transform.Position = position;
            if (m_lineRenderer is { } line)
            {
                Globals.GetCurvePoints(heroPosition, position, m_offset, m_curves);
                // Six of the seven points: the line stops one step short of the pointer.
                line.SetPositions(m_curves.AsSpan(0, 6));
            }
        }
    }

    /// <summary>The colour of the sprite and the line.</summary>
    public void SetPointerColor(Color colour)
    {
        m_lineMaterial?.Color = colour;
        spriteRenderer?.Color = colour;
    }
}

/// <summary>The range circle of an attack, centred on the hero. Use on the world's thread.</summary>
public sealed class RangeIndicator : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public float m_Range = 8f;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        spriteRenderer?.DrawMode = SpriteDrawMode.Sliced;
    }

    /// <summary>A circle of that range (drawn 2 × range across).</summary>
    public void Scale(float range)
    {
        m_Range = range;
        spriteRenderer?.Size = new Vector2(2f * range, 2f * range);
    }

    /// <summary>Centres the circle on the hero.</summary>
    public void Aim(Vector3 heroPosition) => Transform.Position = heroPosition;

    /// <summary>The circle's colour.</summary>
    public void SetColor(Color colour) => spriteRenderer?.Color = colour;
}
