using Torvex.Platform;

namespace Torvex.Content;

/// <summary>A sound or music switch that shows the sound service's state itself: green and "ON", or grey and "OFF".</summary>
public sealed class ToggleFace : Component
{
    public bool music;
    public string name = "";
    public UiText? caption;
    public UiImage? image;

    private static readonly Rgba OnColour = new(0.24f, 0.72f, 0.4f);
    private static readonly Rgba OffColour = new(0.55f, 0.58f, 0.66f);

    protected override void OnFrame()
    {
        if (Scene.Services.Get<ISoundService>() is not { } sound)
            return;
        bool on = music ? sound.IsMusicOn : sound.IsSoundOn;
        if (image != null)
            image.Color = on ? OnColour : OffColour;
        var text = name + (on ? " ON" : " OFF");
        if (caption != null && caption.Text != text)
            caption.Text = text;
    }
}
