/*
 * Checks the rules that choose root cells from a voxel model's filled cells: its bottom layer, its
 * top layer or a named set. Applying a rule either gives an exact list of cells or fails with null
 * roots and a message, and both outcomes are tried on the shared arch or a copy of it. The parsing
 * tests cover the text form, its canonical spelling and its errors.
 */
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Voxels;

public sealed class VoxelRootRuleTests
{
    // The arch: legs at x = 0 and x = 4 from y = 0 to 2, a lintel across y = 3.
    private static readonly IReadOnlyList<VoxelCell> Arch = BuiltInVoxelModels.Arch().Cells;

    [Fact]
    public void BottomAndTopLayers_PickTheFilledCellsOfThoseLayers()
    {
        Assert.Equal([new Int3(0, 0, 0), new Int3(4, 0, 0)], VoxelRootRule.BottomLayer(Arch));
        Assert.Equal(Enumerable.Range(0, 5).Select(x => new Int3(x, 3, 0)), VoxelRootRule.TopLayer(Arch));
    }

    [Fact]
    public void BottomRule_OnAModelThatDoesNotReachTheFloor_FailsRatherThanPickingNothing()
    {
        // Lifted by one, the legs start at y = 1 and the lintel sits at y = 4, so the floor layer
        // is empty while a top layer still exists.
        var floating = Arch.Select(c => c with { Cell = c.Cell + Int3.Up }).ToList();

        Assert.False(VoxelRootRule.Bottom.TryApply(floating, out var roots, out var error));
        Assert.Null(roots);
        Assert.Contains("no filled cell at y = 0", error);
        Assert.True(VoxelRootRule.Top.TryApply(floating, out roots, out _));
        Assert.All(roots, r => Assert.Equal(4, r.y));
    }

    [Theory]
    [InlineData("bottom", "bottom")]
    [InlineData(" TOP ", "top")]
    [InlineData("cells:4,0,0;0,3,0", "cells:4,0,0;0,3,0")]
    [InlineData("cells: 4, 0, 0 ; 0,3,0 ;", "cells:4,0,0;0,3,0")]
    public void TextForm_ReadsBack(string text, string canonical)
    {
        Assert.True(VoxelRootRule.TryParse(text, out var rule, out var error), error);
        Assert.Equal(canonical, rule.ToString());
    }

    [Theory]
    [InlineData("middle", "\"middle\" is not a root rule; write bottom, top or cells:x,y,z;x,y,z.")]
    [InlineData("cells:", "cells: names no cell")]
    [InlineData("cells:1,2", "\"1,2\" is not a cell; write three whole numbers x,y,z.")]
    [InlineData("cells:1,2,z", "\"1,2,z\" is not a cell")]
    public void BadTextForm_SaysWhatIsWrong(string text, string message)
    {
        Assert.False(VoxelRootRule.TryParse(text, out var rule, out var error));
        Assert.Null(rule);
        // Only the start is compared, so a case may give just the beginning of the full message.
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void NamedSet_KeepsItsFilledCells_AndRefusesOnesWithoutAPiece()
    {
        // (4, 0, 0) is named twice and first, yet comes back once and second: duplicates collapse
        // and the naming order is not kept.
        Assert.True(VoxelRootRule.Named([new Int3(4, 0, 0), new Int3(0, 3, 0), new Int3(4, 0, 0)]).TryApply(Arch, out var roots, out _));
        Assert.Equal([new Int3(0, 3, 0), new Int3(4, 0, 0)], roots);

        // One filled cell does not save the set: the two cells in the arch's opening refuse it
        // whole, and the error lists only those two.
        Assert.False(VoxelRootRule.Named([new Int3(0, 0, 0), new Int3(2, 0, 0), new Int3(2, 1, 0)]).TryApply(Arch, out roots, out var error));
        Assert.Null(roots);
        Assert.Equal("root cells (2, 0, 0), (2, 1, 0) hold no piece; a root must be a filled cell.", error);
    }
}
