namespace Torvex.Platform;

/// <summary>
/// A one-line text field. Tapping it gives it the keyboard (<see cref="UiSystem.Focused"/>); the host types into
/// it and Enter submits.
/// </summary>
public sealed class UiTextInput : Component
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Interactable { get; set; } = true;

    /// <summary>Longest text the field takes; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Raised with the text when the field is submitted.</summary>
    public event Action<string>? OnSubmit;

    public bool IsFocused => GameObject.Scene?.Ui.Focused == this;

    public bool Focus()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        Scene.Ui.Focused = this;
        return true;
    }

    /// <summary>Appends typed characters, dropping control characters and whatever passes the limit.</summary>
    public void Type(string characters)
    {
        foreach (var ch in characters)
        {
            if (char.IsControl(ch))
                continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit)
                break;
            Text += ch;
        }
    }

    public void Backspace()
    {
        if (Text.Length > 0)
            Text = Text[..^1];
    }

    /// <summary>Gives up the keyboard and raises <see cref="OnSubmit"/>; false when hidden or not interactable.</summary>
    public bool Submit()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        if (IsFocused)
            Scene.Ui.Focused = null;
        OnSubmit?.Invoke(Text);
        return true;
    }
}
