namespace Torvex.Platform;

/// <summary>
/// A 64-bit digest (FNV-1a) of values fed in one by one, bit for bit: two runs that feed the same values get the
/// same digest, and a float that differs in its last bit gives another. Made to tell whether two runs of a
/// simulation are still the same run, not to resist anyone.
/// </summary>
public struct FrameDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong hash;
    private bool started;

    public readonly ulong Value => started ? hash : Offset;

    public void Add(long value)
    {
        if (!started)
        {
            hash = Offset;
            started = true;
        }
        ulong v = (ulong)value;
        for (int i = 0; i < 8; i++)
        {
            hash ^= v & 0xFF;
            hash *= Prime;
            v >>= 8;
        }
    }

    public void Add(int value) => Add((long)value);

    public void Add(bool value) => Add(value ? 1L : 0L);

    public void Add(float value) => Add((long)BitConverter.SingleToInt32Bits(value));

    public void Add(Vec3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
