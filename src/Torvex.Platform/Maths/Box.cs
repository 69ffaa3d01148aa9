using System.Globalization;
using System.Runtime.CompilerServices;

namespace Torvex.Platform;

/// <summary>
/// Axis-aligned box kept as centre and extents (half sizes); built from a centre and a full size.
/// Touching boxes and points on a face count as overlapping, which the voxel code relies on.
/// </summary>
public struct Box : IEquatable<Box>
{
    private Vec3 _center;
    private Vec3 _extents;

    /// <param name="center">Centre of the box.</param>
    /// <param name="size">Full size along each axis (twice the extents).</param>
    public Box(Vec3 center, Vec3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vec3 Center
    {
        readonly get => _center;
        set => _center = value;
    }

    public Vec3 Extents
    {
        readonly get => _extents;
        set => _extents = value;
    }

    public Vec3 Size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    public readonly Vec3 Min => _center - _extents;

    public readonly Vec3 Max => _center + _extents;

    /// <summary>Box spanning two corners; the corners may be given in either order per axis.</summary>
    public static Box FromMinMax(Vec3 min, Vec3 max)
    {
        var lo = Vec3.Min(min, max);
        var hi = Vec3.Max(min, max);
        return new Box((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Grows the box just enough to enclose <paramref name="point"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Encapsulate(Vec3 point) => SetMinMax(Vec3.Min(Min, point), Vec3.Max(Max, point));

    /// <summary>Grows the box just enough to enclose <paramref name="other"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Encapsulate(Box other) => SetMinMax(Vec3.Min(Min, other.Min), Vec3.Max(Max, other.Max));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Intersects(Box other)
    {
        Vec3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(Vec3 point)
    {
        Vec3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>; a point inside is returned as is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 ClosestPoint(Vec3 point) => Vec3.Clamp(point, Min, Max);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetMinMax(Vec3 min, Vec3 max)
    {
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    public readonly bool Equals(Box other) => _center == other._center && _extents == other._extents;

    public override readonly bool Equals(object? obj) => obj is Box other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public static bool operator ==(Box a, Box b) => a.Equals(b);

    public static bool operator !=(Box a, Box b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"Center: ({_center.X:0.###}, {_center.Y:0.###}, {_center.Z:0.###}), " +
            $"Extents: ({_extents.X:0.###}, {_extents.Y:0.###}, {_extents.Z:0.###})");
}
