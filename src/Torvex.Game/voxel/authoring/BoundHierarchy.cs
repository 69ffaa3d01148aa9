using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// A node of the voxeliser's box tree: inner nodes hold child nodes, leaves hold one triangle
/// (all zero in inner nodes).
/// </summary>
public record struct BoundHierarchy
{
    public Box bound;

    /// <summary>Null for a leaf.</summary>
    public BoundHierarchy[]? subBounds;

    public Triangle triangle;

    public BoundHierarchy(Box bound, BoundHierarchy[]? subBounds, Triangle triangle)
    {
        this.bound = bound;
        this.subBounds = subBounds;
        this.triangle = triangle;
    }
}
