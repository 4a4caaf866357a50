using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match;

/// <summary>
/// The rectangle of the playable ground from the map's wall transforms: each wall's face toward the centre gives an
/// x bound (walls running along z) or a z bound. Computed once when the object starts. Use on the world's thread.
/// </summary>
public sealed class MapWall : Behaviour
{
    public Transform[] m_Walls = [];
    public Rectangle m_Rect;
    private bool _computed;

    /// <summary>The playable ground (computed on first use when read before the object started).</summary>
    public Rectangle Rect
    {
        get
        {
            if (!_computed)
            {
                Compute();
            }

            return m_Rect;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (!_computed)
        {
            Compute();
        }
    }

    /// <summary>Computes the rectangle from the walls.</summary>
    public void Compute()
    {
        _computed = true;
        if (m_Walls.Length == 0)
        {
            Debug.LogError("Level(Scene) Setup Error: Assign walls to game setting.");
        }

        float? xMin = null, xMax = null, zMin = null, zMax = null;
        foreach (var wall in m_Walls)
        {
            if (wall.Rotation != System.Numerics.Quaternion.Identity)
            {
                Debug.LogError($"Level(Scene) Setup Error: the wall '{wall.Name}' is rotated; wall colliders must not be rotated.");
            }

            var scale = wall.LossyScale;
            var sx = MathF.Abs(scale.X);
            var sz = MathF.Abs(scale.Z);
            var p = wall.Position;
            if (sx < sz)
            {
                var bound = p.X - 0.5f * sx * Sign(p.X);
                xMin = MathF.Min(xMin ?? bound, bound);
                xMax = MathF.Max(xMax ?? bound, bound);
            }
            else
            {
                var bound = p.Z - 0.5f * sz * Sign(p.Z);
                zMin = MathF.Min(zMin ?? bound, bound);
                zMax = MathF.Max(zMax ?? bound, bound);
            }
        }

        m_Rect = Rectangle.FromBounds(xMin ?? 0f, xMax ?? 0f, zMin ?? 0f, zMax ?? 0f);
        Debug.Log($"x - {m_Rect.XMin},{m_Rect.XMax}: y - {m_Rect.YMin},{m_Rect.YMax}");
    }

    private static float Sign(float v) => v < 0f ? -1f : 1f;
}
