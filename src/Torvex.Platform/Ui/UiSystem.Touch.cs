namespace Torvex.Platform;

public sealed partial class UiSystem
{
    // Fingers that went down on a widget, and that widget: the whole gesture belongs to the interface.
    private readonly Dictionary<int, Component> captures = new();

    // Fingers still down from before a reload: the rest of their gesture goes nowhere.
    private readonly HashSet<int> orphans = new();

    /// <summary>True while some finger that went down on a widget is still down.</summary>
    public bool HasCapturedTouch => captures.Count > 0;

    /// <summary>
    /// Passes the game the touches that are not the interface's. A finger that goes down on a widget is kept from
    /// the game until it lifts; lifting it over the same widget presses the button (or focuses the field). A
    /// cancelled gesture presses nothing.
    /// </summary>
    internal void Route(List<Touch> raw, List<Touch> game)
    {
        foreach (var t in raw)
        {
            if (orphans.Contains(t.FingerId))
            {
                if (t.Phase == TouchPhase.Moved || t.Phase == TouchPhase.Stationary)
                    continue;
                orphans.Remove(t.FingerId);
                if (t.Phase != TouchPhase.Began)
                    continue;
            }
            if (captures.TryGetValue(t.FingerId, out var held))
            {
                if (t.Phase != TouchPhase.Began)
                {
                    FollowCaptured(t, held);
                    continue;
                }
                // A new gesture on a finger whose end we never saw: forget the old one.
                SetHeld(held, false);
                captures.Remove(t.FingerId);
            }
            if (t.Phase == TouchPhase.Began)
            {
                var target = TargetAt(t.Position);
                if (Focused != null && !ReferenceEquals(target, Focused))
                    Focused = null;
                if (target != null)
                {
                    captures[t.FingerId] = target;
                    SetHeld(target, true);
                    continue;
                }
            }
            game.Add(t);
        }
    }

    private void FollowCaptured(Touch t, Component held)
    {
        switch (t.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                SetHeld(held, ReferenceEquals(TargetAt(t.Position), held));
                break;
            case TouchPhase.Ended:
                captures.Remove(t.FingerId);
                SetHeld(held, false);
                if (ReferenceEquals(TargetAt(t.Position), held))
                {
                    if (held is UiButton button)
                        button.Press();
                    else if (held is UiTextInput input)
                        input.Focus();
                }
                break;
            default:
                captures.Remove(t.FingerId);
                SetHeld(held, false);
                break;
        }
    }

    private static void SetHeld(Component target, bool value)
    {
        if (target is UiButton b)
            b.IsHeld = value && b.Interactable;
    }

    private void ReleaseCaptures()
    {
        foreach (var (finger, held) in captures)
        {
            SetHeld(held, false);
            orphans.Add(finger);
        }
        captures.Clear();
    }
}
