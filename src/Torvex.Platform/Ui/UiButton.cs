namespace Torvex.Platform;

/// <summary>
/// A pressable control. A finger that goes down on it and comes up on it presses it; the game never sees that
/// finger. <see cref="Press"/> does the same from code and does nothing while the button is hidden or not
/// interactable.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Raised once per press, handlers in the order they were added.</summary>
    public event Action? OnPress;

    /// <summary>A finger is down on the button and still over it: the host draws it pushed in.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>Presses the button; false when it is not active in the hierarchy, switched off or not interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        OnPress?.Invoke();
        return true;
    }
}
