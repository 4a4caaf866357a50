namespace Tazzeri.Engine;

/// <summary>Base of every collider; the physics world tracks live colliders.</summary>
public abstract class Collider : Behaviour
{
}
