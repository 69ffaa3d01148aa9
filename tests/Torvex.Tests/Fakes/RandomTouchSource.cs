using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>
/// Fingers that go down, wander, jump, rest, lift and get cancelled at random from one seed: several at once, on
/// the screen and far off it, at extreme but finite positions.
/// </summary>
public sealed class RandomTouchSource(int seed, int fingers = 4) : ITouchSource
{
    private static readonly float[] Extremes = [-1e30f, -1e6f, -1f, 0f, 1e6f, 1e30f, float.MaxValue, float.MinValue, float.Epsilon];

    private readonly Random random = new(seed);
    private readonly Vector2?[] down = new Vector2?[fingers];

    /// <summary>Touches reported so far, by phase: what the run actually exercised.</summary>
    public Dictionary<TouchPhase, int> Reported { get; } = [];

    public void Sample(List<Touch> into, Screen screen)
    {
        for (int id = 0; id < down.Length; id++)
        {
            if (down[id] is not { } at)
            {
                if (random.NextDouble() < 0.15)
                {
                    var start = Position(screen);
                    down[id] = start;
                    Report(into, id, start, Vector2.Zero, TouchPhase.Began);
                }
                continue;
            }
            double roll = random.NextDouble();
            if (roll < 0.08)
            {
                down[id] = null;
                Report(into, id, at, Vector2.Zero, TouchPhase.Ended);
            }
            else if (roll < 0.1)
            {
                down[id] = null;
                Report(into, id, at, Vector2.Zero, TouchPhase.Canceled);
            }
            else if (roll < 0.25)
            {
                Report(into, id, at, Vector2.Zero, TouchPhase.Stationary);
            }
            else
            {
                var next = random.NextDouble() < 0.1 ? Position(screen) : at + new Vector2(Step(), Step());
                down[id] = next;
                Report(into, id, next, next - at, TouchPhase.Moved);
            }
        }
    }

    private void Report(List<Touch> into, int id, Vector2 at, Vector2 delta, TouchPhase phase)
    {
        // Two far extremes apart can overflow to infinity; a real device never reports that.
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
            delta = Vector2.Zero;
        into.Add(new Touch(id, at, delta, phase));
        Reported[phase] = Reported.GetValueOrDefault(phase) + 1;
    }

    private float Step() => (float)(random.NextDouble() * 80 - 40);

    private Vector2 Position(Screen screen)
    {
        float Axis(int size) => random.NextDouble() switch
        {
            < 0.75 => (float)(random.NextDouble() * size),
            < 0.9 => (float)(random.NextDouble() * size * 3 - size),
            _ => Extremes[random.Next(Extremes.Length)],
        };
        return new Vector2(Axis(screen.Width), Axis(screen.Height));
    }
}
