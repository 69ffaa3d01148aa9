namespace Torvex.Platform;

/// <summary>A device that reports the touches of one frame (a mouse, a touch screen, a test's script).</summary>
public interface ITouchSource
{
    /// <summary>Adds this frame's touches to <paramref name="into"/>; called once per frame.</summary>
    void Sample(List<Touch> into, Screen screen);
}
