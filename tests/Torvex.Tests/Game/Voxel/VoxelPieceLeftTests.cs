/*
 * Checks that a readout writes a share between 0 and 1 as a whole percentage into the UiText on
 * its own object.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel;

[Collection(SceneCollection.Name)]
public sealed class VoxelPieceLeftTests
{
    /// <summary>
    /// 0.97 watches for float error: a product just under 97 would be cut to 96%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")] // cut, never rounded up
    [InlineData(1f, "100%")]
    [InlineData(0.004f, "0%")]
    [InlineData(0f, "0%")]
    [InlineData(0.97f, "97%")]
    public void TheShareLeft_ShowsAsAWholePercentage(float share, string shown)
    {
        using var world = new VoxelWorld();
        var obj = new GameObject("PiecesLeft");
        var text = obj.AddComponent(new UiText());
        var readout = obj.AddComponent(new VoxelPieceLeft());
        world.Scene.Add(obj);

        readout.SetPieceLeft(share);

        Assert.Same(text, readout.txtPercent);
        Assert.Equal(shown, text.Text);
    }
}
