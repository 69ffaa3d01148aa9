using System.Runtime.CompilerServices;

namespace Torvex.Platform;

/// <summary>
/// Integer cell coordinate or offset, as used by the voxel matrices and their neighbour tables.
/// </summary>
public readonly struct Int3 : IEquatable<Int3>
{
    public readonly int x;
    public readonly int y;
    public readonly int z;

    public Int3(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Int3 Zero => default;
    public static Int3 One => new(1, 1, 1);
    public static Int3 Up => new(0, 1, 0);
    public static Int3 Down => new(0, -1, 0);
    public static Int3 Left => new(-1, 0, 0);
    public static Int3 Right => new(1, 0, 0);
    public static Int3 Forward => new(0, 0, 1);
    public static Int3 Back => new(0, 0, -1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int3 operator -(Int3 a) => new(-a.x, -a.y, -a.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int3 operator *(Int3 a, int k) => new(a.x * k, a.y * k, a.z * k);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Int3 operator *(int k, Int3 a) => new(a.x * k, a.y * k, a.z * k);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Int3 a, Int3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Int3 a, Int3 b) => !(a == b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vec3(Int3 a) => new(a.x, a.y, a.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Equals(Int3 other) => this == other;

    public override bool Equals(object? obj) => obj is Int3 other && this == other;

    /// <summary>
    /// Voxel matrices key dictionaries by cell, so neighbouring cells must not collide: the packing
    /// is one-to-one for every cell within [-512, 511] on x and y, and the finishing steps are
    /// bijections that only spread the bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int GetHashCode()
    {
        unchecked
        {
            uint h = (uint)x + ((uint)y << 10) + ((uint)z << 20);
            h *= 0x9E3779B1u;
            h ^= h >> 15;
            return (int)h;
        }
    }

    public override string ToString() => $"({x}, {y}, {z})";
}
