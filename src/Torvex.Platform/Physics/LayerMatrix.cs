namespace Torvex.Platform;

/// <summary>
/// Which layers touch which: one bit row per layer, kept symmetric. All pairs touch at first. The broad-phase filter
/// and the queries that skip pairs by layer all read it here.
/// </summary>
internal sealed class LayerMatrix
{
    private readonly uint[] rows = new uint[Layers.Count];

    public LayerMatrix() => Array.Fill(rows, uint.MaxValue);

    /// <summary>Whether the two layers touch; both must be layer numbers.</summary>
    public bool Get(int a, int b) => (rows[a] & (1u << b)) != 0;

    /// <summary>Lets the two layers touch or keeps them apart. True when a touching pair was just parted.</summary>
    public bool Set(int a, int b, bool collide)
    {
        if (Get(a, b) == collide)
            return false;
        if (collide)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
            return false;
        }
        rows[a] &= ~(1u << b);
        rows[b] &= ~(1u << a);
        return true;
    }

    /// <summary>Unchecked, for the step's hot paths: a value outside the layer numbers touches everything.</summary>
    public bool Collide(int a, int b) =>
        (uint)a >= Layers.Count || (uint)b >= Layers.Count || (rows[a] & (1u << b)) != 0;
}
