using System.Collections;

namespace Torvex.Platform;

/// <summary>
/// The one to four points of a contact, held inline so that reporting a contact allocates nothing. Index it or
/// walk it with <c>foreach</c>; through the list interface it is boxed.
/// </summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint>
{
    /// <summary>The most points the physics engine reports for one pair.</summary>
    public const int Capacity = 4;

    private readonly ContactPoint p0, p1, p2, p3;

    public ContactPoints(IReadOnlyList<ContactPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count > Capacity)
            throw new ArgumentException($"A contact has at most {Capacity} points; {points.Count} were given.", nameof(points));
        Count = points.Count;
        if (Count > 0) p0 = points[0];
        if (Count > 1) p1 = points[1];
        if (Count > 2) p2 = points[2];
        if (Count > 3) p3 = points[3];
    }

    internal ContactPoints(int count, in ContactPoint p0, in ContactPoint p1, in ContactPoint p2, in ContactPoint p3)
    {
        Count = count;
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        this.p3 = p3;
    }

    public int Count { get; }

    public ContactPoint this[int index] => (uint)index < (uint)Count
        ? index switch { 0 => p0, 1 => p1, 2 => p2, _ => p3 }
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {Count} points.");

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the points without allocating.</summary>
    public struct Enumerator : IEnumerator<ContactPoint>
    {
        private readonly ContactPoints points;
        private int index;

        internal Enumerator(ContactPoints points)
        {
            this.points = points;
            index = -1;
        }

        public readonly ContactPoint Current => points[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < points.Count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
