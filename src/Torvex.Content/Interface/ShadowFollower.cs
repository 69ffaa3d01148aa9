using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Keeps a caption's drop shadow saying what its face says, so code that writes the face never has to know about the shadow.</summary>
public sealed class ShadowFollower : Component
{
    public UiText? face;
    public UiText? shadow;

    protected override void OnAfterFrame()
    {
        if (face != null && shadow != null && shadow.Text != face.Text)
            shadow.Text = face.Text;
    }
}
