using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel;

[Collection(SceneCollection.Name)]
public sealed class ConnectivityTests
{
    private static void Shoot(VoxelPiece piece) => Assert.True(piece.ShotByPlayer(0f, piece.Transform.Position, 0f, 1, ForceMode.Impulse));

    private static VoxelPiece At(VoxelProduct product, int x, int y, int z) => product.matrix![x][y][z]!.piece;

    private static int Fallen(VoxelProduct product) => product.pieces.Count(p => p.hasFallen);

    // Layers bottom first; rows of a layer split by '|' run along z, characters along x; R root, # piece, . empty.
    // "struck" is a list of x,y,z cells; "falls" the cells that collapse afterwards.
    [Theory]
    [InlineData(new[] { "R###" }, "1,0,0", "2,0,0 3,0,0", 1)]
    [InlineData(new[] { "R###R" }, "2,0,0", "", 4)] // held from both ends
    [InlineData(new[] { "R", "#", "#" }, "0,1,0", "0,2,0", 1)]
    [InlineData(new[] { "R|#|#" }, "0,0,1", "0,0,2", 1)]
    [InlineData(new[] { "R#.", "..#" }, "1,0,0", "2,1,0", 1)] // an edge neighbour does not hold
    [InlineData(new[] { "R#|##", "##|.#" }, "1,0,0", "", 6)] // held round the corner through the other layer
    [InlineData(new[] { "R##" }, "0,0,0", "1,0,0 2,0,0", 0)] // the root itself
    [InlineData(new[] { "R.R|#.#|###" }, "0,0,0", "", 6)] // the other root still holds everything
    public void AfterAStrike_ExactlyThePiecesCutOffFromTheRoots_Fall(string[] layers, string struck, string falls, int left)
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Build(layers));
        var cells = Cells(struck);
        foreach (var c in cells)
            Shoot(At(product, c.x, c.y, c.z));

        world.Step();

        var expected = Cells(falls).Concat(cells).OrderBy(c => (c.x, c.y, c.z)).ToList();
        var fallen = product.pieces.Where(p => p.hasFallen).Select(p => p.internalPosition).OrderBy(c => (c.x, c.y, c.z)).ToList();
        Assert.Equal(expected, fallen);
        Assert.Equal(left, product.pieceLeft);
        Assert.All(product.pieces, p => Assert.Equal(!p.hasFallen, product.matrix![p.internalPosition.x][p.internalPosition.y][p.internalPosition.z]!.isStick));
    }

    private static List<Int3> Cells(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(t => t.Split(',').Select(int.Parse).ToArray()).Select(a => new Int3(a[0], a[1], a[2])).ToList();

    [Fact]
    public void SeveralPiecesStruckInOneFrame_AreSeenByOneCheck_InTheNextFrame()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Block(10, 10, 1));

        Shoot(At(product, 5, 5, 0));
        Assert.True(product.checkingConnected);
        Shoot(At(product, 6, 5, 0));
        Shoot(At(product, 7, 5, 0));
        // A further request while one is pending ends at once: the pending check will see it.
        Assert.True(product.StartSequence(product.CheckConnected()).IsFinished);
        Assert.Equal(100, product.pieceLeft);

        world.Step();

        Assert.False(product.checkingConnected);
        Assert.Equal(97, product.pieceLeft);
    }

    [Fact]
    public void ACutOffChunkOf120_Drops50_50_And20_OverThreeFrames()
    {
        using var world = new VoxelWorld();
        // A root, one piece above it and a 10 x 12 slab on top: striking the middle piece cuts off the slab.
        var slab = string.Join("|", Enumerable.Repeat("##########", 12));
        var product = world.AddReady(VoxelFixture.Build("R", "#", slab));
        Shoot(At(product, 0, 1, 0));

        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = Fallen(product);
            world.Step();
            perFrame.Add(Fallen(product) - before);
        }

        Assert.Equal([50, 50, 20, 0], perFrame);
        Assert.Equal(1, product.pieceLeft);
        Assert.False(product.isFallingMatrix);
        Assert.Equal(121, product.hasRigids.Count); // the struck piece and the slab
    }

    [Fact]
    public void HundredPieces_OneStruckAwayFromTheRoots_Shows99Percent()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Block(10, 10, 1));
        var text = product.GameObject.AddComponent(new UiText());
        product.pieceLeftUI = product.GameObject.AddComponent(new VoxelPieceLeft());
        Assert.Same(text, product.pieceLeftUI.txtPercent);

        Shoot(At(product, 4, 9, 0)); // top row: nothing above it to cut off
        world.Step();

        Assert.Equal(99, product.pieceLeft);
        Assert.Equal(1, Fallen(product));
        Assert.Equal("99%", text.Text);
    }

    [Fact]
    public void TheLastRootPiece_DropsEverythingLeft_AndWinsOnce()
    {
        using var world = new VoxelWorld(manager: true);
        var product = world.AddReady(VoxelFixture.Build("R#|#.", "##|##"));
        Shoot(At(product, 0, 0, 0));

        world.Step(2);
        Assert.Equal(1, world.Finishes);
        Assert.Equal(0, product.pieceLeft);
        Assert.All(product.pieces, p => Assert.True(p.hasFallen));

        // Later checks find nothing standing and report nothing, even with the level playing again.
        world.Manager!.GameState = GameState.Playing;
        Assert.False(At(product, 1, 1, 1).ShotByPlayer(5f, Vec3.Zero, 1f, 1, ForceMode.Impulse));
        product.StartSequence(product.CheckConnected());
        world.Step(2);
        Assert.Equal(1, world.Finishes);
    }

    [Fact]
    public void WithoutRootCells_TheFirstHitDropsEverything_AndWins()
    {
        using var world = new VoxelWorld(manager: true);
        var product = world.AddReady(VoxelFixture.Build("###|###"));
        Assert.Empty(product.root);

        Shoot(At(product, 2, 0, 1));
        world.Step();

        Assert.Equal(1, world.Finishes);
        Assert.Equal(0, product.pieceLeft);
        Assert.Equal(6, Fallen(product));
    }

    [Fact]
    public void RequestsDuringAScan_FoldIntoOneFollowUpScan_StartedInTheFrameTheScanEnds()
    {
        using var world = new VoxelWorld();
        // Two columns on roots, each held by one link at y = 1: B (x = 0, 60 pieces) lies early in the scan order,
        // A (x = 2 and 3, 120 pieces) late.
        var layers = new List<string> { "R.R.", "#.#." };
        for (int y = 2; y < 62; y++)
            layers.Add("#.##");
        var product = world.AddReady(VoxelFixture.Build([.. layers]));

        Shoot(At(product, 2, 1, 0)); // cuts off A; its scan starts with the check in the next frame
        var perFrame = new List<int> { DropsIn(world, product) };
        Assert.True(product.isFallingMatrix);

        // While that scan waits, B is cut off behind it and three more scans are asked for.
        Shoot(At(product, 0, 1, 0));
        product.FallMatrix();
        product.FallMatrix();
        product.FallMatrix();
        Assert.True(product.waitingForFallMatrix);
        for (int i = 0; i < 4; i++)
            perFrame.Add(DropsIn(world, product));

        // A falls 50, 50, 20; the one follow-up starts as that scan ends and drops B at 50 a frame. More follow-ups
        // would drop B faster, none would leave it standing.
        Assert.Equal([50, 50, 20 + 50, 10, 0], perFrame);
        Assert.False(product.isFallingMatrix);
        Assert.False(product.waitingForFallMatrix);
        Assert.Equal(2, product.pieceLeft);
    }

    private static int DropsIn(VoxelWorld world, VoxelProduct product)
    {
        int before = Fallen(product);
        world.Step();
        return Fallen(product) - before;
    }
}
