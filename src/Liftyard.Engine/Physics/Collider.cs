namespace Liftyard.Engine;

/// <summary>Base of every collider. Trigger colliders report enter and leave instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
