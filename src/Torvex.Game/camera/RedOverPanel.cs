using Torvex.Platform;

namespace _Torvex;

/// <summary>A translucent overlay whose opacity swings slowly up and down while it is shown.</summary>
public sealed class RedOverPanel : Component
{
    public UiImage? panel;
    public float bottomLimit = 0.3f;
    public float aboveLimit = 0.5f;
    public float factor = 0.05f;

    protected override void OnCreated() => panel = GetComponent<UiImage>();

    protected override void OnFrame()
    {
        if (panel == null)
            return;
        var c = panel.Color;
        float a = c.a + factor * Scene.Clock.DeltaTime;
        // The value that crossed a turning point is written as it is; the opacity turns back from the next frame.
        if (a > aboveLimit || a < bottomLimit)
            factor = -factor;
        panel.Color = new Rgba(c.r, c.g, c.b, a);
    }
}
