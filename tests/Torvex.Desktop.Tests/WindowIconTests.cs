using Torvex.Content;

namespace Torvex.Desktop.Tests;

public class WindowIconTests
{
    [Fact]
    public void Icon_IsDrawnFromTheShippedContent_AsASquareVoxelPicture()
    {
        // A renamed model would leave the window with the system's default icon, silently.
        Assert.True(IsoPicture.TryRenderIcon(ContentResources.Create(), WindowIcon.Size, out var icon, out var error), error);
        int s = WindowIcon.Size;
        Assert.Equal(4 * s * s, icon.Pixels.Length);
        Assert.Equal(0, icon.Pixels[3]);                                 // a transparent corner
        Assert.Equal(255, icon.Pixels[(s / 2 * s + s / 2) * 4 + 3]);    // an opaque middle
    }
}
