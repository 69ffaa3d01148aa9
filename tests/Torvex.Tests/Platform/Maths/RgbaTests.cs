/*
 * Checks the Rgba colour value: its default alpha, equality, conversion from bytes, blending and
 * text form. Expected colours are compared exactly, so the inputs are chosen to give exact
 * results.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class RgbaTests
{
    [Fact]
    public void Constructor_DefaultsToOpaque()
    {
        var c = new Rgba(0.1f, 0.2f, 0.3f);
        Assert.Equal(1f, c.a);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 1f), c);
        Assert.NotEqual(new Rgba(0.1f, 0.2f, 0.3f, 0.5f), c);
        Assert.Equal(0f, Rgba.Clear.a);
        Assert.Equal(new Rgba(1, 1, 1, 1), Rgba.White);
        Assert.Equal(new Rgba(0, 0, 0, 1), Rgba.Black);
    }

    [Fact]
    public void FromBytes_MapsTheByteRangeOntoZeroToOne()
    {
        // The expected blue is written as the same division, 51 / 255, so that exact equality
        // holds. Leaving out the fourth byte must give full alpha.
        Assert.Equal(new Rgba(1f, 0f, 51f / 255f, 1f), Rgba.FromBytes(255, 0, 51));
        Assert.Equal(0f, Rgba.FromBytes(1, 2, 3, 0).a);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Lerp_BlendsEveryChannelWithClampedFraction(float t, float expected)
    {
        // Clear is zero in all four channels and White is one, so each channel of the blend equals
        // the clamped fraction.
        var c = Rgba.Lerp(Rgba.Clear, Rgba.White, t);
        Assert.Equal(new Rgba(expected, expected, expected, expected), c);
    }

    [Fact]
    public void ToString_IsInvariant()
    {
        // Three decimals and a point as separator are expected whatever the culture of the
        // machine.
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 0.250)", new Rgba(1f, 0.5f, 0f, 0.25f).ToString());
    }
}
