using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// The hittable objects inside a ground circle, each once however many colliders it has there, in the order the
/// physics finds them (lowest creation first). An area tick or burst walks <see cref="Found"/> after a
/// <see cref="Scan"/>. Grows to its largest use and then allocates nothing; a copied template gets a scan of its
/// own. Use on the world's thread.
/// </summary>
public sealed class AreaScan : ICloneableState
{
    private Collider[] _colliders = new Collider[32];
    private readonly List<GameObject> _found = new(16);

    /// <summary>The objects of the last scan.</summary>
    public IReadOnlyList<GameObject> Found => _found;

    /// <summary>Finds every object carrying an <see cref="IHit"/> within the radius of (x, 0, z) of the centre.</summary>
    public int Scan(Vector3 center, float radius)
    {
        _found.Clear();
        var physics = World.Current.Physics;
        var ground = center with { Y = 0f };
        var count = physics.OverlapSphere(ground, radius, _colliders);
        while (count == _colliders.Length)
        {
            _colliders = new Collider[_colliders.Length * 2];
            count = physics.OverlapSphere(ground, radius, _colliders);
        }

        for (var i = 0; i < count; i++)
        {
            var go = _colliders[i].GameObject;
            _colliders[i] = null!;
            if (go.GetComponent<IHit>() is not null && !_found.ContainsSame(go))
            {
                _found.Add(go);
            }
        }

        return _found.Count;
    }

    /// <summary>Forgets the last scan.</summary>
    public void Clear() => _found.Clear();

    /// <inheritdoc/>
    public object CloneState() => new AreaScan();
}
