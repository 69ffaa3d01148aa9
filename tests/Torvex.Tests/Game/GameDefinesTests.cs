/*
 * Pins the names and the neighbour offsets that GameDefines shares, including their order, so that
 * a changed spelling or a reordered list fails here.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game;

public sealed class GameDefinesTests
{
    [Fact]
    public void Names_AreTheOnesTheLayerAndTagTablesHold()
    {
        // Index 0 is the standing object's layer, index 1 the broken-off pieces' layer.
        Assert.Equal(["Obs1", "Obs2"], GameDefines.obsLayers);
        Assert.Equal("VoxelPiece", GameDefines.VOXEL_PIECE_TAG);
        Assert.Equal("Obstacle", GameDefines.LEVEL_OBJECT_TAG);
        Assert.Equal("Coin", GameDefines.LEVEL_COIN_TAG);
    }

    [Fact]
    public void VectorList_HoldsTheSixFaceNeighboursInWalkOrder()
    {
        // The comparison goes index by index: up must stay at 0 and back at 5.
        Int3[] upDownLeftRightForwardBack =
        [
            new(0, 1, 0), new(0, -1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1),
        ];

        Assert.Equal(upDownLeftRightForwardBack, GameDefines.VectorList);
    }

    [Fact]
    public void SharedLists_CannotBeChangedThroughACast()
    {
        // A bare array would accept this write through the cast, so the lists must refuse it
        // themselves.
        Assert.Throws<NotSupportedException>(() => ((IList<Int3>)GameDefines.VectorList)[0] = new Int3(9, 9, 9));
        Assert.Throws<NotSupportedException>(() => ((IList<string>)GameDefines.obsLayers)[1] = "Default");
    }
}
