using System.Numerics;
using System.Runtime.CompilerServices;

namespace Torvex.Platform;

/// <summary>
/// Seedable random numbers for the game (xoshiro128**), so a seed replays the same level on any runtime
/// version. Each scene has its own among its services, seeded by the host, so a seed repeats a run.
/// </summary>
public sealed class RandomSource
{
    private const float Inv24 = 1f / (1 << 24);
    private const float InvMax24 = 1f / ((1 << 24) - 1);

    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed)
    {
        Reseed(seed);
    }

    // Raw state, for checking the generator against its published reference outputs.
    internal RandomSource(uint s0, uint s1, uint s2, uint s3)
    {
        if ((s0 | s1 | s2 | s3) == 0)
            throw new ArgumentException("xoshiro128** state must not be all zero.");
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }

    /// <summary>Restarts the sequence: the same seed always gives the same numbers.</summary>
    public void Reseed(int seed)
    {
        // SplitMix64 spreads a small seed over the whole state; it never yields four zero words in a row.
        ulong x = (ulong)(uint)seed;
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        (_s0, _s1, _s2, _s3) = ((uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1), on a grid of 2^-24.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat() => (NextUInt() >> 8) * Inv24;

    /// <summary>A float between a and b with both ends included; a when they are equal, and either order works.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float a, float b) => RangeFromBits(NextUInt(), a, b);

    /// <summary>An int in [a, b), upper end excluded; a when b is not above a. Every value is equally likely.</summary>
    public int Range(int a, int b)
    {
        if (b <= a)
            return a;
        uint span = (uint)((long)b - a);
        // Lemire's multiply-and-reject: unbiased without a division on almost every draw.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(a + (long)(m >> 32));
    }

    /// <summary>-1 or +1, each half the time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Sign() => (NextUInt() & 0x8000_0000u) == 0 ? 1 : -1;

    /// <summary>A point uniformly distributed inside the unit sphere.</summary>
    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Signed(), Signed(), Signed());
                if (p.LengthSquared() < 1f)
                    return p;
            }
        }
    }

    /// <summary>A direction uniformly distributed over the unit sphere (length 1).</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Signed(), Signed(), Signed());
                float lenSq = p.LengthSquared();
                // Points next to the centre are dropped: their direction would carry rounding bias.
                if (lenSq < 1f && lenSq > 1e-4f)
                    return p / MathF.Sqrt(lenSq);
            }
        }
    }

    /// <summary>A point uniformly distributed inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() < 1f)
                    return p;
            }
        }
    }

    // Uses the top 24 bits so both 0 and all ones are reachable, mapping onto a and b exactly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float RangeFromBits(uint bits, float a, float b)
    {
        float u = (bits >> 8) * InvMax24;
        float r = a * (1f - u) + b * u;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return r < lo ? lo : r > hi ? hi : r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Signed() => NextFloat() * 2f - 1f;

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }
}
