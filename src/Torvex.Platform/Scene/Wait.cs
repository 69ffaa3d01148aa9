namespace Torvex.Platform;

/// <summary>What a sequence waits for between two of its steps.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait NextFrame = new WaitNextFrame();

    /// <summary>Resume after the next physics step has run and its contacts were reported.</summary>
    public static readonly Wait EndOfPhysicsStep = new WaitEndOfPhysicsStep();

    /// <summary>Seconds of game time; 0 waits one frame. A <see cref="WaitSeconds"/> can be kept and reused.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Resume once the condition holds; checked once per frame, from the next frame on.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitNextFrame : Wait
{
    internal WaitNextFrame() { }
}

public sealed class WaitEndOfPhysicsStep : Wait
{
    internal WaitEndOfPhysicsStep() { }
}

/// <summary>A wait of game seconds, measured from the moment it is yielded; reusable.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; set; } = seconds;
}

/// <summary>A wait of real seconds, measured from the moment it is yielded; reusable.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; set; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
