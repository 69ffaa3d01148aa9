namespace Torvex.Platform;

/// <summary>
/// One live run's digests, one a frame, kept in memory, and where two such trails part: the first frame whose
/// digests differ, or the frame one run went on to that the other never reached.
/// </summary>
public sealed class DigestTrail
{
    private readonly List<ulong> digests = new();

    public int Count => digests.Count;

    public ulong this[int frame] => digests[frame];

    public void Add(ulong digest) => digests.Add(digest);

    /// <summary>The first frame at which the two trails differ; null when they are the same frame for frame.</summary>
    public static int? FirstParting(DigestTrail a, DigestTrail b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int common = Math.Min(a.Count, b.Count);
        for (int i = 0; i < common; i++)
            if (a.digests[i] != b.digests[i])
                return i;
        return a.Count == b.Count ? null : common;
    }

    /// <summary>Where the two runs part, in words for a failing check; null when they do not.</summary>
    public static string? Describe(DigestTrail a, DigestTrail b, string nameA = "the first run", string nameB = "the second run")
    {
        if (FirstParting(a, b) is not { } frame)
            return null;
        string At(DigestTrail t, string name) => frame < t.Count ? $"{name} {t[frame]:x16}" : $"{name} had ended after {t.Count} frames";
        return $"the runs part at frame {frame}: {At(a, nameA)}, {At(b, nameB)}";
    }
}
