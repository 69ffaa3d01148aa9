using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Autoplay;

/// <summary>
/// What is left standing one piece high can still be hit: a shot drawn at it through the shot driver, as a player
/// draws it, strikes it, among the rubble of everything that stood on it.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class StumpShotTests
{
    // The house of level 1 cut down to its bottom row of cells: every piece above it is broken off and pushed away
    // from the camera, as a strike would, and left to come down around the stump.
    private static ShootingGame Stump()
    {
        var game = new ShootingGame(1);
        var skin = BallTemplates.Skins[BallTemplates.White];
        foreach (var piece in game.Product.pieces.Where(p => p.internalPosition.y > 0).ToList())
            piece.ShotByPlayer(skin.ExplosionForce * 0.3f, piece.Transform.Position + new Vec3(0f, -0.2f, -1f), 1f, 0, ForceMode.Impulse);
        game.Host.Step(180);
        Assert.True(game.Player.isTurn, "the first turn is still open");
        Assert.All(game.Product.pieces.Where(p => !p.hasFallen), p => Assert.Equal(0, p.internalPosition.y));
        return game;
    }

    // Across the stump: its left end, its middle, its right end, on its front row.
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void AShotDrawnAtAStumpOnePieceHigh_HitsIt(float across)
    {
        using var game = Stump();
        var standing = game.Product.pieces.Where(p => !p.hasFallen).ToList();
        int front = standing.Min(p => p.internalPosition.z);
        var row = standing.Where(p => p.internalPosition.z == front).OrderBy(p => p.internalPosition.x).ToList();
        var target = row[(int)MathF.Round(across * (row.Count - 1))];
        int before = game.Product.pieceLeft;

        var shot = game.Shoot(game.PathTo(target.Transform.Position));

        Assert.True(shot.Hits == 1, $"the shot at the stump's piece {target.internalPosition} missed ({shot.Misses} misses)");
        Assert.True(game.Product.pieceLeft < before, "the hit broke pieces off the stump");
    }
}
