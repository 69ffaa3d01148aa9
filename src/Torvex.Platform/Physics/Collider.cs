namespace Torvex.Platform;

/// <summary>A collision shape on a scene object; it belongs to the rigid body of its nearest ancestor that has one.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger pushes nothing and reports entered, stayed and exited.</summary>
    public bool IsTrigger { get; set; }
}
