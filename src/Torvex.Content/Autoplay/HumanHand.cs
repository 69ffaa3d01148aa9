using System.Numerics;

namespace Torvex.Content;

/// <summary>
/// What a person's hand does to a shot the bot has planned: the drag lands a little off, and it starts a moment
/// late. The bot sees as well as ever; only the hand is unsure. Seeded, so a seed always plays the same game.
/// </summary>
/// <remarks>
/// The figures are those of a careful casual player dragging a finger or a mouse over a few hundred pixels:
/// <list type="bullet">
/// <item>The release point scatters normally about the planned end with <see cref="EndSigma"/> pixels on each axis
/// (at <see cref="ReferenceLines"/> lines; scaled with the window's height, which is what the camera's view spans,
/// so the error in the world stays the same on any window). Aimed movements of this length end within about two
/// and a half sigma of their goal nineteen times in twenty: 15 px at 720 lines, about the size of a piece of the
/// object on the screen.</item>
/// <item>The middle of the stroke wanders more than its end, which the eye is on: the apex is pushed by a normal
/// offset of <see cref="ApexSigma"/> pixels on each axis, fading to nothing at both ends as a bow does.</item>
/// <item>The press comes a reaction time after the moment the bot chose (a turn opening, a gap in a mover's way):
/// normal about <see cref="MeanDelayFrames"/> frames (250 ms at 60 fps), sigma <see cref="DelaySigmaFrames"/>,
/// held within <see cref="MinDelayFrames"/> to <see cref="MaxDelayFrames"/>. The plan is not remade in that time,
/// so a moving object or obstacle has moved on when the ball goes.</item>
/// </list>
/// </remarks>
public sealed class HumanHand
{
    /// <summary>Window height, in pixels, that the pixel figures are given for.</summary>
    public const float ReferenceLines = 720f;

    /// <summary>Sigma of the release point's scatter on each screen axis, in pixels at <see cref="ReferenceLines"/>.</summary>
    public const float EndSigma = 6f;

    /// <summary>Sigma of the stroke's apex offset on each screen axis, in pixels at <see cref="ReferenceLines"/>.</summary>
    public const float ApexSigma = 10f;

    /// <summary>Mean reaction delay before the press, in frames of 1/60 s.</summary>
    public const float MeanDelayFrames = 15f;

    /// <summary>Sigma of the reaction delay, in frames.</summary>
    public const float DelaySigmaFrames = 4f;

    public const int MinDelayFrames = 8;
    public const int MaxDelayFrames = 30;

    private readonly Random random;

    public HumanHand(int seed)
    {
        Seed = seed;
        // Mixed so seeds 1, 2, 3 do not start neighbouring streams of the generator.
        random = new Random(unchecked(seed * -1640531535 + 0x5bd1e995));
    }

    public int Seed { get; }

    /// <summary>
    /// <paramref name="path"/> as this hand draws it on a window <paramref name="screenHeight"/> pixels high: the
    /// same start, the end moved by the release scatter, the middle bowed by the apex offset, everything between
    /// carried along smoothly.
    /// </summary>
    public List<Vector2> Draw(IReadOnlyList<Vector2> path, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!(screenHeight > 0f) || !float.IsFinite(screenHeight))
            throw new ArgumentOutOfRangeException(nameof(screenHeight), screenHeight, "A window is at least one pixel high.");
        float scale = screenHeight / ReferenceLines;
        var end = new Vector2(Normal(), Normal()) * (EndSigma * scale);
        var apex = new Vector2(Normal(), Normal()) * (ApexSigma * scale);
        var drawn = new List<Vector2>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            float t = path.Count == 1 ? 1f : i / (path.Count - 1f);
            drawn.Add(path[i] + end * t + apex * MathF.Sin(MathF.PI * t));
        }
        return drawn;
    }

    /// <summary>Frames from the moment chosen to the press.</summary>
    public int NextDelay() =>
        Math.Clamp((int)MathF.Round(MeanDelayFrames + DelaySigmaFrames * Normal()), MinDelayFrames, MaxDelayFrames);

    // Box-Muller: one standard normal draw from two uniform ones.
    private float Normal()
    {
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
