namespace Torvex.Platform;

/// <summary>
/// Plays a short authored animation when a named trigger fires: a scale pop of its object (children included)
/// that the layout applies. Tests read <see cref="LastTrigger"/> and <see cref="TriggerCount"/>.
/// </summary>
public sealed class UiAnimator : Component
{
    public string? LastTrigger { get; private set; }
    public int TriggerCount { get; private set; }

    /// <summary>Real time (unscaled, so it plays during a pause) at which the last trigger fired; -1 before any.</summary>
    public float LastTriggerTime { get; private set; } = -1f;

    /// <summary>Length of the pop in real seconds.</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>How far the pop grows at its peak: 0.15 is 15% larger.</summary>
    public float Strength { get; set; } = 0.15f;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        LastTriggerTime = GameObject.Scene?.Clock.RealTime ?? 0f;
    }

    /// <summary>The scale factor of the pop at real time <paramref name="now"/>: 1 outside the animation.</summary>
    public float PulseAt(float now)
    {
        if (LastTriggerTime < 0f || Duration <= 0f)
            return 1f;
        float t = (now - LastTriggerTime) / Duration;
        if (t < 0f || t >= 1f)
            return 1f;
        return 1f + Strength * MathF.Sin(MathF.PI * t);
    }
}
