namespace Torvex.Platform;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes the curve arrives with
/// (<see cref="inTangent"/>) and leaves with (<see cref="outTangent"/>).
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Key(t {time}, v {value}, in {inTangent}, out {outTangent})");
}
