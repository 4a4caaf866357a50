using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Content;

/// <summary>
/// The status-sign templates the sign table names ("Signs/Stun" ... "Signs/Spawn"): small glowing shapes over a
/// hero, each its own colour and shape; the death and respawn effects fade after a moment. Use on the world's
/// thread.
/// </summary>
public static class SignTemplates
{
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.RegisterTemplate("Signs/Stun", () => Build("Stun", MeshPrimitive.Cone, "#FFD60A", spin: true, life: 0f, lift: OverHead));
        catalog.RegisterTemplate("Signs/Slow", () => Build("Slow", MeshPrimitive.Sphere, "#5AC8FA", spin: false, life: 0f, lift: OverHead));
        catalog.RegisterTemplate("Signs/Silence", () => Build("Silence", MeshPrimitive.Cube, "#AF52DE", spin: true, life: 0f, lift: OverHead));
        catalog.RegisterTemplate("Signs/Die", () => Build("Die", MeshPrimitive.Sphere, "#8E8E93", spin: false, life: 1.5f));
        catalog.RegisterTemplate("Signs/SpawnImmune", () => Build("SpawnImmune", MeshPrimitive.Ring, "#FFFFFF", spin: true, life: 0f));
        catalog.RegisterTemplate("Signs/Spawn", () => Build("Spawn", MeshPrimitive.Ring, "#34C759", spin: true, life: 1.5f));
    }

    // The heroes' heads reach about the sign height: the marks of stun, slow and silence float clear of them.
    private const float OverHead = 0.7f;

    private static GameObject Build(string name, MeshPrimitive shape, string colour, bool spin, float life, float lift = 0f)
    {
        var root = new GameObject(name);
        root.AddComponent<Sign>();
        var mark = new GameObject(root.World, "Mark");
        mark.Transform.SetParent(root.Transform, worldPositionStays: false);
        mark.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        mark.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        var renderer = mark.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Get(shape);
        renderer.SharedMaterial = new Material("Sign" + name) { Color = Color.Parse(colour), Unlit = true };
        if (spin)
        {
            mark.AddComponent<Rotation>().RotationSpeed = new Vector3(0f, 3f, 0f);
        }

        if (life > 0f)
        {
            root.AddComponent<DelayDestroy>().duration = life;
        }

        return root;
    }
}
