namespace Torvex.Platform;

/// <summary>The screen (window) size in pixels, as the host last reported it.</summary>
public sealed class Screen
{
    private int width = 540;
    private int height = 960;

    public int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    public int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    public float Aspect => (float)width / height;

    public void Resize(int w, int h)
    {
        Width = w;
        Height = h;
    }
}
