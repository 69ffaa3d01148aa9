namespace Torvex.Platform;

/// <summary>
/// The seam between the scene and its physics world. The scene tells it about components and hierarchy changes,
/// steps it from the frame and asks it to deliver contact and trigger reports after each step.
/// </summary>
public interface IPhysicsSystem : IDisposable
{
    void Step(float stepLength);

    /// <summary>Delivers the contact and trigger reports gathered in the last step, on the main thread.</summary>
    void DeliverReports();

    /// <summary>Forgets every body (the scene was unloaded).</summary>
    void Reset();

    void OnComponentAdded(Component component);
    void OnComponentRemoved(Component component);
    void OnObjectDestroying(GameObject root);
    void OnHierarchyChanged(GameObject obj);

    /// <summary>The object's layer changed; its colliders filter by the new one from the next step.</summary>
    void OnLayerChanged(GameObject obj);
}
