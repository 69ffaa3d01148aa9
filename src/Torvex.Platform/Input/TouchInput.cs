namespace Torvex.Platform;

/// <summary>
/// The touches of the current frame, sampled once per frame from the scene's touch source. Touches that belong
/// to the interface (a finger that went down on a button) are taken out before the game sees them.
/// </summary>
public sealed class TouchInput
{
    private readonly List<Touch> raw = new();
    private readonly List<Touch> touches = new();

    public ITouchSource? Source { get; set; }

    /// <summary>Sees each frame's touches as the source gave them, before the interface takes its own (a recorder).</summary>
    public Action<IReadOnlyList<Touch>>? Sampled { get; set; }

    public int TouchCount => touches.Count;
    public IReadOnlyList<Touch> Touches => touches;
    public Touch GetTouch(int index) => touches[index];

    internal void Sample(Screen screen, UiSystem? ui = null)
    {
        raw.Clear();
        touches.Clear();
        Source?.Sample(raw, screen);
        Sampled?.Invoke(raw);
        if (ui == null)
            touches.AddRange(raw);
        else
            ui.Route(raw, touches);
    }
}
