using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// The parts every effect template is built from: unlit shapes, the two side tones on a part, trails, particle
/// emitters, a one-off flash and a growth over the object's life. Use while building templates, on the world's thread.
/// </summary>
public static class EffectParts
{
    public static GameObject Shape(GameObject parent, string name, MeshPrimitive mesh, Vector3 scale, Color color)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Get(mesh);
        renderer.SharedMaterial = new Material(parent.Name + name) { Color = color, Unlit = true };
        return go;
    }

    /// <summary>
    /// A part's colours by colour index (own, enemy, friend) from its friendly and enemy tones: a team-mate's effect
    /// takes the friendly tone. With two entries a recolour to the friend index changed nothing, so a pooled copy
    /// last cast by an enemy showed a team-mate's cast in the enemy's tone.
    /// </summary>
    public static Color[] BySide(Color[] tones) => tones.Length == 2 ? [tones[0], tones[1], tones[0]] : tones;

    // The side tones on a mesh's own material.
    public static void Tones(GameObject go, Color[] tones) => go.AddComponent<MultiColorMaterial>().color = BySide(tones);

    public static void Trail(GameObject parent, Color[] tones, float width, float time)
    {
        var go = new GameObject(parent.World, "Trail");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var trail = go.AddComponent<TrailRenderer>();
        trail.StartWidth = width;
        trail.EndWidth = 0f;
        trail.Time = time;
        trail.StartColor = tones[0];
        trail.EndColor = tones[0].WithAlpha(0f);
        trail.SharedMaterial = new Material(parent.Name + "Trail") { Unlit = true, Blend = BlendMode.Additive };
        go.AddComponent<MultiColorTrailRenderer>().color = BySide(tones);
    }

    public static ParticleEmitter Particles(GameObject parent, string name, Color[] tones, float rate, float life, float speed, float size, ParticleShape shape)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.RateOverTime = rate;
        emitter.StartLifetimeMin = life * 0.7f;
        emitter.StartLifetimeMax = life;
        emitter.StartSpeedMin = speed * 0.5f;
        emitter.StartSpeedMax = speed;
        emitter.StartSizeMin = size * 0.6f;
        emitter.StartSizeMax = size;
        emitter.Shape = shape;
        emitter.StartColor = tones[0];
        emitter.MaxParticles = 64;
        emitter.SharedMaterial = new Material(parent.Name + name) { Unlit = true, Blend = BlendMode.Additive };
        go.AddComponent<MultiColor>().color = BySide(tones);
        return emitter;
    }

    public static void Flash(GameObject parent, Color[] tones, int count, float life, float speed)
    {
        var flash = Particles(parent, "Flash", tones, rate: 0f, life: life, speed: speed, size: 0.28f, shape: ParticleShape.Sphere);
        flash.ShapeRadius = 0.15f;
        flash.Bursts = [new ParticleBurst(0f, count)];
        flash.Looping = false;
        flash.Duration = life;
        flash.SimulationSpace = ParticleSpace.World;
    }

    /// <summary>
    /// Makes an effect cullable: its parts move under one child "View", the root of a new <see cref="CullingView"/>.
    /// Parts that hold a collider stay where they are, so culling never changes what the effect hits.
    /// </summary>
    public static GameObject Cullable(GameObject root)
    {
        var parts = new List<Transform>();
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var part = root.Transform.GetChild(i);
            if (part.GameObject.GetComponentInChildren<Collider>(includeInactive: true) is null)
            {
                parts.Add(part);
            }
        }

        var view = new GameObject(root.World, "View");
        view.Transform.SetParent(root.Transform, worldPositionStays: false);
        foreach (var part in parts)
        {
            part.SetParent(view.Transform, worldPositionStays: false);
        }

        root.AddComponent<CullingView>().root = view;
        return root;
    }

    public static void Grow(GameObject go, float from, float to, float seconds)
    {
        var grow = go.AddComponent<GrowOverLife>();
        grow.from = from;
        grow.to = to;
        grow.seconds = seconds;
    }
}
