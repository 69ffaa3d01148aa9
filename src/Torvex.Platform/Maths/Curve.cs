namespace Torvex.Platform;

/// <summary>
/// Authored mapping from a float to a float: keys kept in time order, cubic Hermite between neighbours,
/// the end values held outside the keys. Movers, rotators and the aim line evaluate these every step.
/// </summary>
/// <remarks>
/// Keys at the same time are kept in the order they were added, which makes a jump: from that time on,
/// the curve follows the key added last.
/// </remarks>
public sealed class Curve
{
    private Keyframe[] _keys;
    private int _count;

    public Curve()
    {
        _keys = [];
    }

    /// <exception cref="ArgumentException">A key has a time or value that is not a finite number, or a NaN tangent.</exception>
    public Curve(params ReadOnlySpan<Keyframe> keys)
    {
        for (int i = 0; i < keys.Length; i++)
            Validate(keys[i], nameof(keys));
        _keys = new Keyframe[keys.Length];
        foreach (var key in keys)
            Insert(key);
    }

    /// <summary>The straight line through (0, 0) and (1, 1): the default motion curve.</summary>
    public static Curve Linear01() => Linear(0f, 0f, 1f, 1f);

    /// <summary>Straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Flat curve: <paramref name="value"/> everywhere.</summary>
    public static Curve Constant(float value, float timeStart = 0f, float timeEnd = 1f) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));

    /// <summary>S-shaped curve that leaves its start and reaches its end with zero slope.</summary>
    public static Curve EaseInOut(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public int Count => _count;

    /// <summary>The keys in time order.</summary>
    public ReadOnlySpan<Keyframe> Keys => _keys.AsSpan(0, _count);

    public Keyframe this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _keys[index];
        }
    }

    /// <summary>Adds a key in time order (after any keys at the same time) and returns its index.</summary>
    /// <exception cref="ArgumentException">The key has a time or value that is not a finite number, or a NaN tangent.</exception>
    public int AddKey(Keyframe key)
    {
        Validate(key, nameof(key));
        if (_count == _keys.Length)
            Array.Resize(ref _keys, Math.Max(4, _count * 2));
        return Insert(key);
    }

    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>A curve with its own copy of the keys, so editing one leaves the other alone.</summary>
    public Curve Clone() => new(Keys);

    /// <summary>
    /// Value at <paramref name="t"/>: Hermite between the two keys around t, the first or last value outside
    /// them, the value of a lone key, 0 with no keys. A segment with an infinite tangent holds its left value.
    /// </summary>
    public float Evaluate(float t)
    {
        int n = _count;
        if (n == 0)
            return 0f;
        var keys = _keys;
        if (n == 1 || t < keys[0].time)
            return keys[0].value;
        if (t >= keys[n - 1].time)
            return keys[n - 1].value;

        // Invariant: keys[lo].time <= t < keys[hi].time, so the segment found always has a positive length.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t)
                lo = mid;
            else
                hi = mid;
        }

        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[hi];
        // An infinite slope on either side marks a stepped segment: hold the left key's value.
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent))
            return k0.value;
        float d = k1.time - k0.time;
        float s = (t - k0.time) / d;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * d * k0.outTangent + h01 * k1.value + h11 * d * k1.inTangent;
    }

    // Stable: a key goes after every key whose time is not later than its own.
    private int Insert(Keyframe key)
    {
        int i = _count;
        while (i > 0 && _keys[i - 1].time > key.time)
        {
            _keys[i] = _keys[i - 1];
            i--;
        }
        _keys[i] = key;
        _count++;
        return i;
    }

    private static void Validate(in Keyframe key, string paramName)
    {
        if (!float.IsFinite(key.time))
            throw new ArgumentException($"Curve key time must be a finite number, got {key.time}.", paramName);
        if (!float.IsFinite(key.value))
            throw new ArgumentException($"Curve key value must be a finite number, got {key.value} at time {key.time}.", paramName);
        if (float.IsNaN(key.inTangent) || float.IsNaN(key.outTangent))
            throw new ArgumentException($"Curve key tangents must not be NaN (key at time {key.time}).", paramName);
    }
}
