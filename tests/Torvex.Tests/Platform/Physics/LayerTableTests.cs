/*
 * Checks how layer names map to numbers and masks, and which definitions are refused. Names
 * defined here stay in the process-wide table, so the tests reuse the same number for each name
 * and pass in any order.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform.Physics;

// The layer table is process-wide, so these run alone.
[Collection(GlobalStateCollection.Name)]
public class LayerTableTests
{
    [Fact]
    public void DefinedNames_RoundTrip_AndMakeMasks()
    {
        Layers.Define(20, "TableTestA");
        Layers.Define(21, "TableTestB");
        // Repeating an identical definition must be accepted, unlike giving the name to another
        // number.
        Layers.Define(20, "TableTestA");

        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal("Default", Layers.LayerToName(0));
        Assert.Equal(20, Layers.NameToLayer("TableTestA"));
        Assert.Equal("TableTestB", Layers.LayerToName(21));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // Looking up a number beyond the table gives an empty name, whereas defining one throws.
        Assert.Equal("", Layers.LayerToName(40));
        Assert.Equal((1 << 20) | (1 << 21) | 1, Layers.Mask("TableTestA", "TableTestB", "Default"));
        Assert.True(Layers.Contains(Layers.Everything, 31));
    }

    [Theory]
    [InlineData(22, "TableTestA", "already layer 20")]
    [InlineData(0, "Ground", "cannot be renamed")]
    [InlineData(32, "Far", "0..31")]
    [InlineData(23, " ", "not empty")]
    public void BadDefinitions_AreRefused_WithAClearMessage(int index, string name, string expected)
    {
        // Makes the duplicate-name case independent of whether another test has already defined
        // the name.
        Layers.Define(20, "TableTestA");
        var e = Assert.ThrowsAny<ArgumentException>(() => Layers.Define(index, name));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMaskNamingAnUnknownLayer_IsAnError()
    {
        var e = Assert.Throws<ArgumentException>(() => Layers.Mask("Default", "Obs9"));
        Assert.Contains("\"Obs9\"", e.Message);
    }
}
