using Torvex.Platform;

namespace _Torvex;

/// <summary>A world-space triangle as the overlap test reads it, with the normal and box its maker worked out.</summary>
public record struct Triangle
{
    public Vec3 vertA;
    public Vec3 vertB;
    public Vec3 vertC;

    /// <summary>Filled in by whoever makes the record; the overlap test trusts it and never recomputes it.</summary>
    public Vec3 normal;

    public Box bound;

    /// <summary>Carried along for the voxeliser; the overlap test ignores it.</summary>
    public Rgba color;

    public Triangle(Vec3 vertA, Vec3 vertB, Vec3 vertC, Vec3 normal, Box bound, Rgba color)
    {
        this.vertA = vertA;
        this.vertB = vertB;
        this.vertC = vertC;
        this.normal = normal;
        this.bound = bound;
        this.color = color;
    }
}
