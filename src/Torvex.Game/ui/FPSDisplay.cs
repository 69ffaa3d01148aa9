using System.Globalization;
using Torvex.Platform;

namespace _Torvex;

/// <summary>A one-line read-out of the frame time, the frame rate and an element count, top left.</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;
    public int objectCount;

    private static readonly Rgba TextColor = new(0f, 0f, 0.5f, 1f);
    private string text = "";
    private UiLabelStyle? style;

    public void SetElementCount(int count) => objectCount = count;
    public void IncreaseElementCount(int extra) => objectCount += extra;
    public void DecreaseElementCount(int minus) => objectCount -= minus;

    /// <summary>The line as it is drawn now.</summary>
    public string Text => Format(deltaTime, objectCount);

    public static string Format(float deltaTime, int objectCount)
    {
        Span<char> line = stackalloc char[MaxLength];
        return new string(line[..Write(line, deltaTime, objectCount)]);
    }

    // Longest line: two floats of up to 39 digits before the point, and an int with its sign.
    private const int MaxLength = 128;

    private static int Write(Span<char> line, float deltaTime, int objectCount)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        (deltaTime * 1000f).TryFormat(line, out int w, "0.0", inv);
        n += w;
        n += Append(line[n..], " ms (");
        (1f / deltaTime).TryFormat(line[n..], out w, "0.", inv);
        n += w;
        n += Append(line[n..], " fps), ");
        objectCount.TryFormat(line[n..], out w, default, inv);
        return n + w;
    }

    private static int Append(Span<char> line, string part)
    {
        part.AsSpan().CopyTo(line);
        return part.Length;
    }

    protected override void OnFrame()
    {
        deltaTime += (Scene.Clock.RealDeltaTime - deltaTime) * 0.1f;
        int w = Scene.Screen.Width, h = Scene.Screen.Height;
        // The smoothed time changes every frame, the line only when a shown digit does: it is written on the stack
        // and becomes a new string only then.
        Span<char> line = stackalloc char[MaxLength];
        var now = line[..Write(line, deltaTime, objectCount)];
        if (!now.SequenceEqual(text))
            text = new string(now);
        int fontSize = h * 2 / 50;
        if (style == null || style.FontSize != fontSize)
            style = new UiLabelStyle(fontSize, TextColor, UiAlignment.UpperLeft);
        Scene.Ui.Label(new ScreenRect(0, 0, w, h * 2 / 100), text, style);
    }
}
