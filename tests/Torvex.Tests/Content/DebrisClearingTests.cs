using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>Rubble is cleared as a player needs it: out of the next ball's way when a turn opens, and gone once it has lain still.</summary>
[Collection(SceneCollection.Name)]
public sealed class DebrisClearingTests
{
    private static ShootingGame HitLevelOne()
    {
        var game = new ShootingGame(1);
        var shot = game.Shoot(ShotDriver.UpTheMiddle(game.Host.Scene.Screen, topFraction: 0.5f));
        Assert.True(shot.Hits == 1 && shot.Broken > 0, "the first ball broke pieces off");
        Assert.Equal(GameState.Playing, game.Manager.GameState);
        return game;
    }

    private static List<VoxelPiece> Standing(ShootingGame game) =>
        game.Product.pieces.Where(p => !p.hasFallen && !p.IsDestroyed).ToList();

    [Fact]
    public void WhenATurnOpens_RubbleNearTheLaunchSpotOrBeforeTheCamera_IsGone_AndTheRestStays()
    {
        using var game = HitLevelOne();
        var rubble = game.Product.pieces.Where(p => p.hasFallen && !p.IsDestroyed).Take(3).ToList();
        Assert.Equal(3, rubble.Count);
        var launch = game.Player.Transform.Position + game.Player.spawnOffset;
        var eye = game.Camera.Transform.Position;
        // One beside the launch spot, one halfway to the camera, one well out to the side of both.
        rubble[0].Transform.Position = launch + new Vec3(1.5f, 0f, 1f);
        rubble[1].Transform.Position = (launch + eye) * 0.5f;
        rubble[2].Transform.Position = launch + new Vec3(9f, 0f, 4f);
        int standing = game.Product.pieceLeft;

        game.Player.ToPlayerTurn();
        game.Host.Step();

        Assert.True(rubble[0].IsDestroyed, "rubble beside the launch spot");
        Assert.True(rubble[1].IsDestroyed, "rubble between the camera and the ball");
        Assert.False(rubble[2].IsDestroyed, "rubble well out of the way stays until it has rested");
        Assert.Equal(standing, game.Product.pieceLeft);
        Assert.All(Standing(game), p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void RestingRubble_SinksAndIsGone_WhileTheStandingPiecesAndTheCountStay()
    {
        using var game = HitLevelOne();
        int standingCount = Standing(game).Count;
        int left = game.Product.pieceLeft;

        bool sank = false;
        var cleaner = game.Host.Scene.FindObjectOfType<DebrisCleaner>()!;
        // Bodies are handed back once a second after they sleep, then the pieces lie still three seconds and sink for one.
        for (int frame = 0; frame < 60 * 12 && game.Product.pieces.Any(p => p.hasFallen && !p.IsDestroyed); frame++)
        {
            game.Host.Step();
            sank |= cleaner.Sinking > 0;
        }

        Assert.True(sank, "pieces were seen sinking, not only vanishing");
        Assert.DoesNotContain(game.Product.pieces, p => p.hasFallen && !p.IsDestroyed);
        Assert.Equal(standingCount, Standing(game).Count);
        Assert.Equal(left, game.Product.pieceLeft);
        Assert.Equal(GameState.Playing, game.Manager.GameState);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]     // at the start
    [InlineData(5f, 0f, 0f, 0f)]     // at the end
    [InlineData(2.5f, 3f, 0f, 3f)]   // beside the middle
    [InlineData(-4f, 0f, 0f, 4f)]    // before the start: the start is nearest
    [InlineData(9f, 0f, 0f, 4f)]     // past the end
    public void DistanceToSegment_MeasuresToTheNearestPointOfTheSegment(float x, float y, float z, float expected) =>
        Assert.Equal(expected, DebrisCleaner.DistanceToSegment(new Vec3(x, y, z), Vec3.Zero, new Vec3(5f, 0f, 0f)), 4);
}
