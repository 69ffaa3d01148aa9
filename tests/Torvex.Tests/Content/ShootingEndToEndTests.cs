/*
 * Plays whole shots through the running game scene and checks their outcome: hits and misses,
 * fallen pieces, time scale, camera and the level's result. Each test makes its own ShootingGame,
 * gets a drag path from ShotDriver or PathTo and hands it to Shoot, which steps the host until the
 * next turn opens or the level is decided. The tests then read the returned Shot beside the live
 * game state. Won is set by the finish event, so RunToTheEnd has to come before it is read.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// ShootingGame listens to a static event of GameManager.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ShootingEndToEndTests
{
    [Fact]
    public void DragUpTheMiddle_FiresABallThatFollowsTheLine_StrikesTheHouse_AndTheGameReactsToOneHit()
    {
        using var game = new ShootingGame(level: 1);
        int pieces = game.Product.pieces.Count;

        var shot = game.Shoot(ShotDriver.UpTheMiddle(game.Host.Scene.Screen, topFraction: 0.5f));

        Assert.Equal((1, 0), (shot.Hits, shot.Misses));
        Assert.InRange(shot.WorstOffLinePixels, 0f, 3f);
        // FallenAtHit starts at -1 and is taken as the hit is reported, so this range shows the
        // strike felled something at once, but not everything.
        Assert.InRange(shot.FallenAtHit, 1, pieces - 1);
        Assert.InRange(shot.SlowestTimeScale, 0.3f, 0.35f);
        Assert.Equal(1f, game.Host.Scene.Clock.TimeScale);
        Assert.Equal(1f / 60f, game.Host.Scene.Clock.PhysicsStepLength);
        Assert.Contains(CameraState.VoxelView, shot.CameraStates);
        Assert.Equal(2, game.Player.NumberOfBullet);
        Assert.True(game.Player.isTurn);

        // After the wide view the camera glides back behind the player.
        game.Host.RunUntil(() => game.Player.camController!.state == CameraState.Playing, 300, "the end of the wide view");
        game.Host.Step(240);
        MathAssert.Near(game.RestPosition, game.Camera.Transform.Position, 0.01f);
    }

    [Fact]
    public void ASecondShotAtTheRootsLeft_CutsTheTowerThrough_AndWhatIsCutOffCollapses_AtMostFiftyAFrame()
    {
        using var game = new ShootingGame(level: 10);
        game.Shoot(ShotDriver.UpTheMiddle(game.Host.Scene.Screen, topFraction: 0.5f));
        var roots = game.Product.root.ToHashSet();
        var left = game.Product.pieces.Where(p => !p.hasFallen && roots.Contains(p.internalPosition)).Select(p => p.Transform.Position).ToList();
        // With no roots left the average below would divide by zero, and the second shot would
        // have nothing to cut.
        Assert.NotEmpty(left);
        var middle = left.Aggregate(Vec3.Zero, (a, b) => a + b) / left.Count;

        var shot = game.Shoot(game.PathTo(new Vec3(middle.X, 0.3f, middle.Z)));

        Assert.Equal((1, 0), (shot.Hits, shot.Misses));
        // The last roots are gone: the level is won while the rest still comes down, fifty a frame.
        Assert.Equal(GameState.PreFinish, game.Manager.GameState);
        int pieces = game.Product.pieces.Count;
        // More than two full frames of falling must remain after the hit, or the collapse could
        // end without ever reaching the cap.
        Assert.True(pieces - shot.FallenAtHit > 2 * VoxelProduct.FallsPerFrame, $"{shot.FallenAtHit} of {pieces} broke off at the hit");
        // Shoot stops watching once the state leaves Playing, so the loop carries on from the
        // highest count it saw.
        int most = shot.MostFallenInAFrameAfterTheHit;
        for (int frame = 0; frame < 60 && game.Fallen < pieces; frame++)
        {
            int before = game.Fallen;
            game.Host.Step();
            most = Math.Max(most, game.Fallen - before);
        }
        Assert.Equal(pieces, game.Fallen);
        Assert.Equal(VoxelProduct.FallsPerFrame, most);
    }

    [Fact]
    public void ThreeShotsPastTheObject_AreThreeMisses_AndTheLevelIsLost()
    {
        using var game = new ShootingGame(level: 1);
        var wide = game.PathTo(new Vec3(7f, 4f, 12f));

        // ToList fires the three shots here. Left lazy, they would run inside the first
        // Assert.All, and again in the second.
        var shots = Enumerable.Range(0, 3).Select(_ => game.Shoot(wide)).ToList();
        game.RunToTheEnd();

        Assert.All(shots, s => Assert.Equal((0, 1), (s.Hits, s.Misses)));
        Assert.All(shots, s => Assert.Equal(0, s.Broken));
        // Won is nullable and Assert.False fails on null, so this also proves that the finish
        // event came.
        Assert.False(game.Won);
        Assert.Equal(0, game.Player.NumberOfBullet);
    }

    [Fact]
    public void ShotsAtTheFootOfTheBlock_TakeOutItsRoots_AndWinTheLevel()
    {
        using var game = new ShootingGame(level: 2);

        // Like a player going for the foot: each shot just in front of the block, low, at the middle of the root
        // cells still standing.
        var shots = new List<ShootingGame.Shot>();
        while (game.Manager.GameState == GameState.Playing && shots.Count < 3)
        {
            var roots = game.Product.pieces.Where(p => !p.hasFallen && p.internalPosition.y == 0).ToList();
            // The median lies on a standing root piece, where a mean could point into a gap. Five
            // roots give index 2, and so do four.
            float x = roots.Select(p => p.Transform.Position.X).Order().ElementAt(roots.Count / 2);
            shots.Add(game.Shoot(game.PathTo(new Vec3(x, 0.3f, game.Product.bounds.Min.Z - 0.5f))));
        }
        game.RunToTheEnd();

        Assert.True(game.Won, $"{game.Fallen} of {game.Product.pieces.Count} fell in {shots.Count} shots");
        Assert.All(shots, s => Assert.Equal((1, 0), (s.Hits, s.Misses)));
        Assert.Equal(0, game.Product.pieceLeft);
    }

    [Fact]
    public void TheSameShot_InTheSameLevel_BreaksTheSamePieces()
    {
        // Positions are taken as Shoot returns, so the motion of the fall must repeat too, not
        // just the set of pieces.
        List<string> Play()
        {
            using var game = new ShootingGame(level: 1);
            game.Shoot(game.PathTo(new Vec3(0.6f, 1.2f, 10.5f)));
            return [.. game.Product.pieces.Where(p => p.hasFallen).Select(p => $"{p.internalPosition} {p.Transform.Position}")];
        }

        Assert.Equal(Play(), Play());
    }
}
