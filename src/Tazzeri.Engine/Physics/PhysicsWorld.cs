namespace Tazzeri.Engine;

/// <summary>The physics of one world: colliders, bodies, triggers and queries.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world)
    {
        World = world;
    }

    /// <summary>The owning world.</summary>
    public World World { get; }

    /// <summary>Advances bodies by one fixed step and delivers trigger hooks.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}
