using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Reads the first touch of the frame into drag steps: Began starts a drag, Moved continues it, Ended finishes it,
/// Cancelled drops it (the drawn line stays until the next drag cleans it); no touch at all ends the drag state.
/// </summary>
public static class FirstTouchDrag
{
    public static void Read<T>(TouchInput input, ref bool isDraging, T handler) where T : IDragHandler
    {
        if (input.TouchCount == 0)
        {
            isDraging = false;
            return;
        }
        var touch = input.GetTouch(0);
        var p = new Vec3(touch.Position.X, touch.Position.Y, 0f);
        if (!isDraging)
        {
            if (touch.Phase == TouchPhase.Began)
                handler.BeginDrag(p);
            return;
        }
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
                handler.Draging(p);
                break;
            case TouchPhase.Ended:
                handler.EndDrag(p);
                break;
            case TouchPhase.Canceled:
                isDraging = false;
                break;
        }
    }
}
