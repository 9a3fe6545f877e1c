namespace Engine.Physics;

/// <summary>Base of the 2D colliders; the physics system gives it its shape and body.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger;
}
