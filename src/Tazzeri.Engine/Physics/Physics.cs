using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Static facade over the physics of the world bound to the current thread (<see cref="World.Physics"/>); call on that
/// world's thread, at any point of the frame. Queries see every collider where it stands now.
/// </summary>
public static class Physics
{
    /// <summary>The current world's gravity.</summary>
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, Collider[], int, TriggerQuery)"/>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3, float, int, TriggerQuery)"/>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.OverlapSphere(center, radius, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.CheckSphere"/>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.CheckSphere(center, radius, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Ray, out RaycastHit, float, int, TriggerQuery)"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, TriggerQuery)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Ray, float, int, TriggerQuery)"/>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.RaycastAll(ray, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Ray, RaycastHit[], float, int, TriggerQuery)"/>
    public static int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, TriggerQuery triggers = TriggerQuery.Include) =>
        World.Current.Physics.RaycastAll(ray, results, maxDistance, layerMask, triggers);
}
