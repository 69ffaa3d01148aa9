using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// A scripted finger for tests and bots. A press and a release given before the same frame still show as began
/// in one frame and ended in the next; several moves before one frame collapse into the last position.
/// </summary>
public sealed class ManualTouchSource : ITouchSource
{
    private enum Edge { Press, Release, Cancel }

    private readonly Queue<(Edge edge, Vector2 at)> edges = new();
    private readonly SingleFingerTracker tracker = new();
    private Vector2 position;
    private bool held;

    public bool IsDown => held;

    public void Press(Vector2 at)
    {
        position = at;
        edges.Enqueue((Edge.Press, at));
    }

    public void MoveTo(Vector2 at) => position = at;

    public void Release() => edges.Enqueue((Edge.Release, position));

    public void Cancel() => edges.Enqueue((Edge.Cancel, position));

    public void Sample(List<Touch> into, Screen screen)
    {
        Touch? t;
        if (edges.Count > 0)
        {
            var (edge, at) = edges.Peek();
            switch (edge)
            {
                case Edge.Press when !tracker.IsDown:
                    edges.Dequeue();
                    held = true;
                    t = tracker.Next(at, pressed: true, held: true, released: false, focusLost: false);
                    break;
                case Edge.Release when tracker.IsDown:
                    edges.Dequeue();
                    held = false;
                    t = tracker.Next(position, pressed: false, held: false, released: true, focusLost: false);
                    break;
                case Edge.Cancel when tracker.IsDown:
                    edges.Dequeue();
                    held = false;
                    t = tracker.Next(position, pressed: false, held: false, released: false, focusLost: true);
                    break;
                default:
                    // A release with no finger down, or a press while one is down: nothing to report for it.
                    edges.Dequeue();
                    t = tracker.IsDown ? tracker.Next(position, false, true, false, false) : null;
                    break;
            }
        }
        else
        {
            t = tracker.IsDown ? tracker.Next(position, false, true, false, false) : null;
        }
        if (t.HasValue)
            into.Add(t.Value);
    }
}
