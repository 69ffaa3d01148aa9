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
    private float shownDelta = float.NaN;
    private int shownCount = int.MinValue;
    private UiLabelStyle? style;

    public void SetElementCount(int count) => objectCount = count;
    public void IncreaseElementCount(int extra) => objectCount += extra;
    public void DecreaseElementCount(int minus) => objectCount -= minus;

    /// <summary>The line as it is drawn now.</summary>
    public string Text => Format(deltaTime, objectCount);

    public static string Format(float deltaTime, int objectCount) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps), " + objectCount.ToString(CultureInfo.InvariantCulture),
            deltaTime * 1000f, 1f / deltaTime);

    protected override void OnFrame()
    {
        deltaTime += (Scene.Clock.RealDeltaTime - deltaTime) * 0.1f;
        int w = Scene.Screen.Width, h = Scene.Screen.Height;
        // The text is rebuilt only when it changes, so the read-out costs nothing per frame in steady play.
        if (deltaTime != shownDelta || objectCount != shownCount)
        {
            shownDelta = deltaTime;
            shownCount = objectCount;
            text = Format(deltaTime, objectCount);
        }
        int fontSize = h * 2 / 50;
        if (style == null || style.FontSize != fontSize)
            style = new UiLabelStyle(fontSize, TextColor, UiAlignment.UpperLeft);
        Scene.Ui.Label(new ScreenRect(0, 0, w, h * 2 / 100), text, style);
    }
}
