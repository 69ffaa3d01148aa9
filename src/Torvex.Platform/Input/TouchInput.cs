namespace Torvex.Platform;

/// <summary>The touches of the current frame, sampled once per frame from the scene's touch source.</summary>
public sealed class TouchInput
{
    private readonly List<Touch> touches = new();

    public ITouchSource? Source { get; set; }

    public int TouchCount => touches.Count;
    public IReadOnlyList<Touch> Touches => touches;
    public Touch GetTouch(int index) => touches[index];

    internal void Sample(Screen screen)
    {
        touches.Clear();
        Source?.Sample(touches, screen);
    }
}
