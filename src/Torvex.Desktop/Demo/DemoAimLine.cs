/*
 * Appends a point to the LineRenderer on its own object as the first touch moves; the finished
 * path stays until another touch begins.
 */
using Torvex.Platform;

namespace Torvex.Desktop.Demo;

/// <summary>Draws the finger's path in the world while dragging, the way the aim line will.</summary>
public sealed class DemoAimLine : Component
{
    private const float Depth = 9f;
    private LineRenderer line = null!;

    protected override void OnCreated() => line = GetComponent<LineRenderer>()!;

    protected override void OnFrame()
    {
        var input = Scene.Input;
        var cam = Scene.MainCamera;
        if (cam == null || input.TouchCount == 0)
            return;
        var t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began)
            line.PositionCount = 0;
        if (t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Ended)
        {
            var p = cam.ScreenToWorldPoint(new Vec3(t.Position, Depth));
            int n = line.PositionCount;
            // Steps of 0.05 units or less are dropped, so a nearly still finger adds no points; n
            // == 0 goes first because there is no last point to measure from.
            if (n == 0 || Vec3.Distance(line.GetPosition(n - 1), p) > 0.05f)
            {
                line.PositionCount = n + 1;
                line.SetPosition(n, p);
            }
        }
    }
}
