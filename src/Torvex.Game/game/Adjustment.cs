using Torvex.Platform;

namespace _Torvex;

/// <summary>A level element that attaches to the level's voxel object, such as a rope that holds it up.</summary>
public abstract class Adjustment : Component
{
    /// <summary>Attaches to <paramref name="gameObject"/>, the level's voxel object; level building calls it.</summary>
    public abstract void Linking(GameObject gameObject);

    /// <summary>Finds the voxel object by itself and attaches to it; for authoring, level building never calls it.</summary>
    public abstract void AutoLink();
}
