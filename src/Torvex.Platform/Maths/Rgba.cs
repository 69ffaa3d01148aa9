/*
 * Stores a colour as immutable floats and converts, blends, compares and prints it. Nothing clamps
 * the channels on the way in, so the [0, 1] range is the caller's to keep; both equality operators
 * and the object overload go through the typed Equals.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Torvex.Platform;

/// <summary>
/// Colour as four floats in [0, 1] (r, g, b, alpha), for voxel colours and the interface.
/// </summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly float r;
    public readonly float g;
    public readonly float b;
    public readonly float a;

    /// <summary>
    /// Leaving out alpha gives an opaque colour.
    /// </summary>
    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Rgba White => new(1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);
    public static Rgba Red => new(1f, 0f, 0f);
    public static Rgba Green => new(0f, 1f, 0f);
    public static Rgba Blue => new(0f, 0f, 1f);
    public static Rgba Yellow => new(1f, 1f, 0f);
    public static Rgba Cyan => new(0f, 1f, 1f);
    public static Rgba Magenta => new(1f, 0f, 1f);
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1; 128 gives about 0.502, so it does not equal Gray.
    /// </summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Blend from <paramref name="from"/> to <paramref name="to"/>; t is clamped to [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Rgba Lerp(Rgba from, Rgba to, float t)
    {
        // Clamped once here for all four channels; a NaN t passes through and makes them NaN.
        t = MathX.Clamp01(t);
        return new Rgba(
            from.r + (to.r - from.r) * t,
            from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t,
            from.a + (to.a - from.a) * t);
    }

    /// <summary>
    /// Exact comparison without tolerance, so blended colours may differ by rounding alone.
    /// </summary>
    public bool Equals(Rgba other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override bool Equals(object? obj) => obj is Rgba other && Equals(other);

    /// <summary>
    /// HashCode is seeded per process, so never store this value.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);

    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.000}, {g:0.000}, {b:0.000}, {a:0.000})");
}
