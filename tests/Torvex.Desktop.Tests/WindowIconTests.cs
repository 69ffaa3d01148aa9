using StbImageSharp;

namespace Torvex.Desktop.Tests;

public class WindowIconTests
{
    [Fact]
    public void Icon_IsCarriedInsideTheProgram_AsASquareVoxelPicture()
    {
        // A renamed asset or resource would leave the window with the system's default icon, silently.
        var png = WindowIcon.Read();
        Assert.NotNull(png);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (image.Width, image.Height));
        Assert.Equal(0, image.Data[3]);                                    // a transparent corner
        Assert.Equal(255, image.Data[(128 * 256 + 128) * 4 + 3]);          // an opaque middle
    }
}
