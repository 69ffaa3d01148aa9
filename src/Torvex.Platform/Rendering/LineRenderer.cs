/*
 * Keeps a polyline in a buffer that may be longer than the line: set the count first, then write
 * points by index below it.
 */
namespace Torvex.Platform;

/// <summary>Drawable data: a polyline through world points, with a settable number of positions.</summary>
public sealed class LineRenderer : Component
{
    private Vec3[] positions = new Vec3[16];
    private int count;

    public float Width { get; set; } = 0.05f;
    public Rgba Color { get; set; } = Rgba.White;

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            // At least doubles the buffer, so going from 16 to 17 allocates 32, while 100
            // allocates 100.
            if (value > positions.Length)
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            // Shrinking leaves old points in the buffer, so slots that come back into use are
            // zeroed.
            for (int i = count; i < value; i++)
                positions[i] = Vec3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vec3 p)
    {
        // A negative index casts to a huge unsigned value, so one comparison rejects both ends.
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} positions.");
        positions[index] = p;
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} positions.");
        return positions[index];
    }

    /// <summary>The positions in use, without copying.</summary>
    public ReadOnlySpan<Vec3> Positions => positions.AsSpan(0, count);
}
