using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in mass-units per second squared, applied over the next fixed step.</summary>
    Force,

    /// <summary>An acceleration, applied over the next fixed step whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of momentum (divided by the mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body that the physics step moves by its velocity (and gravity) each fixed step. The solid colliders on its
/// own object stop against static solid colliders, losing the part of the velocity that went into them. A
/// kinematic body is not moved by physics: it stays where code puts it. Use on the world's thread.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private const int MaxSubsteps = 16;
    private Vector3 _velocity;
    private Vector3 _pendingAcceleration;
    private float _mass = 1f;
    private float _drag;
    private readonly List<Collider> _own = [];

    internal int Slot = -1;

    /// <summary>Velocity in units per second; may be set at any time (a kinematic body ignores it).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = Collider.RequireFinite(value, nameof(value));
    }

    /// <summary>Mass for <see cref="ForceMode.Force"/> and <see cref="ForceMode.Impulse"/>; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
    }

    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag × step time) each fixed step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Collider.RequireSize(value, nameof(value));
    }

    /// <summary>Whether the world's gravity accelerates the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Whether the body is left where code puts it (velocity and forces have no effect).</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Adds a force, an acceleration, an impulse or an instant velocity change.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Collider.RequireFinite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            default:
                _velocity += force;
                break;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Physics.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Physics.Unregister(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => Slot = -1;

    internal void Integrate(float dt)
    {
        if (IsKinematic)
        {
            _pendingAcceleration = Vector3.Zero;
            return;
        }

        var physics = World.Physics;
        var acceleration = _pendingAcceleration + (UseGravity ? physics.Gravity : Vector3.Zero);
        _pendingAcceleration = Vector3.Zero;
        _velocity += acceleration * dt;
        if (_drag > 0f)
        {
            _velocity /= 1f + _drag * dt;
        }

        var motion = _velocity * dt;
        if (motion == Vector3.Zero)
        {
            return;
        }

        CollectOwnSolids();
        var transform = Transform;
        if (_own.Count == 0)
        {
            transform.Position += motion;
            return;
        }

        // Short substeps so a fast body cannot pass through a thin wall.
        var smallest = float.MaxValue;
        for (var i = 0; i < _own.Count; i++)
        {
            var e = _own[i].Shape.Bounds.Extents;
            smallest = MathF.Min(smallest, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        }

        var stepLength = MathF.Max(smallest, 0.05f);
        var steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLength), 1, MaxSubsteps);
        var step = motion / steps;
        var candidates = physics.MoveCandidates;
        for (var s = 0; s < steps; s++)
        {
            transform.Position += step;
            for (var i = 0; i < _own.Count; i++)
            {
                var own = _own[i];
                own.Sync();
                candidates.Clear();
                physics.Candidates(own.Shape.Bounds, candidates);
                for (var k = 0; k < candidates.Count; k++)
                {
                    var other = candidates[k];
                    if (other.IsTrigger || !other.IsStatic || other.GameObject == GameObject)
                    {
                        continue;
                    }

                    var depth = Geometry.Contact(own.Shape, other.Shape, out var normal);
                    if (depth > 1e-5f)
                    {
                        transform.Position += normal * depth;
                        own.Sync();
                        var into = Vector3.Dot(_velocity, normal);
                        if (into < 0f)
                        {
                            _velocity -= normal * into;
                        }

                        var stepInto = Vector3.Dot(step, normal);
                        if (stepInto < 0f)
                        {
                            step -= normal * stepInto;
                        }
                    }
                }
            }
        }

        candidates.Clear();
        _own.Clear();
    }

    private void CollectOwnSolids()
    {
        _own.Clear();
        var components = GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsTrigger: false, IsRegistered: true } c)
            {
                c.Sync();
                _own.Add(c);
            }
        }
    }
}
