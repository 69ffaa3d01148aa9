/*
 * Checks how a VoxelProduct gathers its pieces, counts them, maps them into a cell matrix,
 * encloses them in bounds and resets its count when enabled again. Most tests build the object
 * tree first and then give it to a VoxelWorld, because entering the scene is what fills an empty
 * piece list and sets the totals. The matrix only appears while the first frame is stepped, so
 * tests that read it go through AddReady or Step, and the others can stop at Add. Disposing the
 * world resets the game's statics, so each test that makes one holds it in a using declaration.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Voxel;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// each VoxelWorld sets up and resets static game state.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class VoxelProductTests
{
    [Fact]
    public void EmptyList_IsFilledFromActiveDescendants_InHierarchyOrder()
    {
        using var world = new VoxelWorld();
        var root = new GameObject("Voxel");
        var product = root.AddComponent(new VoxelProduct());
        product.SetXYZ(4, 1, 1);
        var a = VoxelFixture.Piece(root, product, new Int3(3, 0, 0));
        var holder = Template.Child(root, "Holder");
        var b = VoxelFixture.Piece(holder, product, new Int3(0, 0, 0));
        var hidden = VoxelFixture.Piece(holder, product, new Int3(1, 0, 0));
        // Only this piece is switched off, not its holder, so b beside it must still be found. The
        // expected order a, b, c is depth first: going level by level would give a, c, b, and
        // sorting by cell would give b, c, a.
        hidden.GameObject.SetActive(false);
        var c = VoxelFixture.Piece(root, product, new Int3(2, 0, 0));

        world.Add(root);

        // A parent before its children, siblings in order; an inactive piece is left out.
        Assert.Equal([a, b, c], product.pieces);
        Assert.Equal(3, product.total);
        Assert.Equal(3, product.pieceLeft);
    }

    [Fact]
    public void AuthoredList_IsKept_EvenWhenItNamesFewerPiecesThanTheObjectHas()
    {
        using var world = new VoxelWorld();
        var root = VoxelFixture.Build("R##");
        var product = root.GetComponent<VoxelProduct>()!;
        // Leaves out the middle piece and reverses the other two, so a list rebuilt from the
        // children would differ in both length and order. It has to be assigned before the object
        // enters the scene, where an empty list would be filled.
        var authored = new List<VoxelPiece> { product.pieces[2], product.pieces[0] };
        product.pieces = authored;

        world.AddReady(root);

        Assert.Same(authored, product.pieces);
        Assert.Equal(2, product.pieces.Count);
        Assert.Equal(2, product.total);
        Assert.Null(product.matrix![1][0][0]); // the unlisted piece never enters the matrix
    }

    [Fact]
    public void ObjectWithoutPieces_CountsOne_UntilFetchingCountsZero()
    {
        using var world = new VoxelWorld();
        var root = new GameObject("Empty");
        var product = root.AddComponent(new VoxelProduct());

        // With nothing to find, entering the scene still leaves both counts at 1; the explicit
        // fetch below then writes the real count of 0.
        world.Add(root);
        Assert.Equal(1, product.total);
        Assert.Equal(1, product.pieceLeft);

        product.FetchVoxelPieces();
        Assert.Equal(0, product.total);
    }

    [Fact]
    public void FetchingPieces_PutsANewListInPlace_AndEmptiesTheOldOne()
    {
        using var world = new VoxelWorld();
        var root = new GameObject("Voxel");
        var product = root.AddComponent(new VoxelProduct());
        product.SetXYZ(2, 1, 1);
        var a = VoxelFixture.Piece(root, product, Int3.Zero);
        world.AddReady(root);
        var old = product.pieces;
        // Added once the object is live, so the current list does not hold it until the next
        // fetch. Code that kept a reference to the old list sees it emptied, not updated.
        var b = VoxelFixture.Piece(root, product, new Int3(1, 0, 0));

        product.FetchVoxelPieces();

        Assert.NotSame(old, product.pieces);
        Assert.Empty(old);
        Assert.Equal([a, b], product.pieces);
        Assert.Equal(2, product.total);
    }

    [Fact]
    public void TwoPiecesInOneCell_TheLaterInTheListOwnsIt()
    {
        using var world = new VoxelWorld();
        var root = new GameObject("Voxel");
        var product = root.AddComponent(new VoxelProduct());
        product.SetXYZ(1, 1, 1);
        var first = VoxelFixture.Piece(root, product, Int3.Zero);
        var second = VoxelFixture.Piece(root, product, Int3.Zero);

        world.AddReady(root);

        // The cell keeps the last piece written to it, while the list keeps both, so a piece in
        // the list is not necessarily the one its cell returns.
        Assert.Same(second, product.matrix![0][0][0]!.piece);
        Assert.Equal([first, second], product.pieces);
    }

    [Fact]
    public void Bounds_EncloseThePieces_AndReachTheObjectsOwnPosition()
    {
        using var world = new VoxelWorld();
        var root = new GameObject("Voxel");
        var product = root.AddComponent(new VoxelProduct());
        product.SetXYZ(1, 1, 1);
        var piece = VoxelFixture.Piece(root, product, Int3.Zero);
        // Around the cube alone the minimum would be (5.5, 2.5, 11.5), so the expected minimum can
        // only come from including the object's position.
        piece.Transform.LocalPosition = new Vec3(5f, 3f, 2f); // well to one side of the object's origin

        world.Add(root, new Vec3(1f, 0f, 10f));

        // The unit cube lies at (6, 3, 12) ± 0.5; the box still reaches back to the object at (1, 0, 10).
        Assert.Equal(new Vec3(1f, 0f, 10f), product.Bounds.Min);
        Assert.Equal(new Vec3(6.5f, 3.5f, 12.5f), product.Bounds.Max);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(2.9f, 1.9f, 3.9f, true)]
    [InlineData(3f, 0f, 0f, false)] // a coordinate equal to its length is outside
    [InlineData(0f, 2f, 0f, false)]
    [InlineData(0f, 0f, 4f, false)]
    [InlineData(-0.1f, 0f, 0f, false)]
    [InlineData(0f, -1f, 0f, false)]
    [InlineData(0f, 0f, -1f, false)]
    public void CheckInside_AcceptsCellsFromZeroUpToBelowEachLength(float x, float y, float z, bool inside)
    {
        // The check needs only the lengths, so no scene is made. They differ on each axis to
        // expose a mix-up, and -0.1 catches a cast to int before the comparison, which would turn
        // it into cell 0.
        var product = new VoxelProduct();
        product.SetXYZ(3, 2, 4);

        Assert.Equal(inside, product._CheckInside(new Vec3(x, y, z)));
    }

    [Fact]
    public void Matrix_IsMissingDuringTheFirstFrame_AndThereFromTheSecond()
    {
        using var world = new VoxelWorld();
        var root = VoxelFixture.Build("R#.|.#.");
        var product = root.GetComponent<VoxelProduct>()!;
        // Attached before the object enters the scene so that its hook already runs in the first
        // frame.
        var probe = new MatrixProbe(product);
        root.AddComponent(probe);

        world.Add(root);
        Assert.Null(product.matrix);
        world.Step(2);

        Assert.Equal([false, true], probe.SeenInFrameHook);
        var m = product.matrix!;
        // In "R#.|.#." the characters of a row run along x and the bar starts the next z, giving 3
        // by 1 by 2. The dot ending the first row is cell [2][0][0], which stays null.
        Assert.Equal((3, 1, 2), (m.Length, m[0].Length, m[0][0].Length));
        Assert.All(product.pieces, p => Assert.Same(p, m[p.internalPosition.x][p.internalPosition.y][p.internalPosition.z]!.piece));
        Assert.All(product.pieces, p => Assert.True(m[p.internalPosition.x][p.internalPosition.y][p.internalPosition.z]!.isStick));
        Assert.Null(m[2][0][0]);
    }

    [Fact]
    public void DisablingAndEnablingAgain_PutsTheCountBackToTotal()
    {
        using var world = new VoxelWorld();
        var product = world.AddReady(VoxelFixture.Build("R##"));
        // Moves the count away from the total of 3; otherwise the last assertion would hold even
        // if enabling did nothing.
        product.pieceLeft = 1;

        product.GameObject.SetActive(false);
        product.GameObject.SetActive(true);

        Assert.Equal(3, product.pieceLeft);
    }

    /// <summary>Records, in its per-frame hook (before the frame's sequences resume), whether the matrix exists.</summary>
    private sealed class MatrixProbe(VoxelProduct product) : Component
    {
        public List<bool> SeenInFrameHook { get; } = new();

        protected override void OnFrame() => SeenInFrameHook.Add(product.matrix != null);
    }
}
