/*
 * Exercises the player's turn cycle inside a complete game world: the first turn, the reset
 * between levels, the wait after a ball's outcome, and a change of character. Tests act on the
 * controller, the manager or the roster, step frames, then compare the world's event log, whose
 * order matters, and the balls the pool has in use. Several clear the log first, so that only
 * events caused by the tested action remain.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Shooting;

[Collection(SceneCollection.Name)]
public sealed class PlayerControllerTests
{
    private static readonly Vec3 Stand = new(0, 1.6f, 0);
    /// <summary>
    /// Works out to (0, 0.3, 2): below the player's position and two units in front of it.
    /// </summary>
    private static readonly Vec3 WaitingSpot = Stand + new Vec3(0, -1.3f, 2);

    /// <summary>
    /// A template without a pool group yet counts as having no balls in use, so tests can ask about
    /// either ball at any time.
    /// </summary>
    private static List<GameObject> InUse(GameWorld world, Template ball) => world.Pool.GetGroup(ball)?.actives ?? [];

    [Fact]
    public void FirstTurn_AnnouncesTheDataBeforeTheCount_ThenSpawnsTheRostersBall_AtThePlayerPlusTheOffset()
    {
        using var world = new GameWorld().Start();
        var player = world.PlayerController!;

        // State changes are filtered out because only the order of the player's own announcements
        // is under test.
        Assert.Equal(["setData:3", "balls:3", "firing:False"], world.Events.Where(e => !e.StartsWith("state")));
        var ball = Assert.Single(InUse(world, GameWorld.BallA));
        Assert.Same(ball, player.View.Ball!.GameObject);
        Assert.Equal(WaitingSpot, ball.Transform.Position);
        Assert.True(player.isTurn);
        Assert.Same(world.Scene.Roots.Single(r => r.Name == "Player").GetComponentInChildren<Camera>(), player.cam);
    }

    [Fact]
    public void SetData_TakesBackTheBallsOfTheCurrentTemplate_AndMovesWithoutTurning()
    {
        using var world = new GameWorld().Start();
        var player = world.PlayerController!;
        var waiting = player.View.Ball!.GameObject;
        var target = world.Scene.CreateObject("Target").Transform;

        player.SetData(new Vec3(5, 1, 0), Rotation.Euler(0, 90, 0), 2, target);

        Assert.Empty(InUse(world, GameWorld.BallA));
        Assert.False(waiting.ActiveSelf);
        Assert.Equal(new Vec3(5, 1, 0), player.Transform.Position);
        // A 90 degree turn was passed in, yet the player keeps the identity rotation; only the
        // position is taken over.
        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        Assert.Equal(2, player.NumberOfBullet);
        Assert.Same(target, player.currentTarget);
    }

    /// <summary>
    /// The kind of outcome sets the length of the wait, 30 frames for a miss and 60 for a hit,
    /// while the balls left decide only what follows it.
    /// </summary>
    [Theory]
    // hit or miss, balls left after the shot -> frames until the outcome of the wait, and what it is
    [InlineData(false, 2, 30, "turn")]
    [InlineData(true, 2, 60, "turn")]
    [InlineData(false, 0, 30, "lost")]
    [InlineData(true, 0, 60, "lost")]
    public void AfterABallsOutcome_TheNextTurnOrTheLoss_ComesAfterTheWait(bool hit, int ballsLeft, int frames, string outcome)
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        player.isTurn = false; // as firing leaves it
        player.NumberOfBullet = ballsLeft;
        world.Events.Clear();

        if (hit)
            player.BulletHit();
        else
            player.BulletMiss();
        // Pins the exact frame: after a miss, 29 frames must pass in silence and the 30th must
        // bring the outcome.
        world.Step(frames - 1);
        Assert.Empty(world.Events);
        world.Step();

        if (outcome == "turn")
        {
            Assert.Equal(["firing:False"], world.Events);
            Assert.True(player.isTurn);
        }
        else
        {
            Assert.Equal(["state:PreFinish<Playing"], world.Events);
            Assert.False(player.isTurn);
        }
    }

    [Fact]
    public void OutOfBalls_AfterTheLevelWasWon_ChangesNothing()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        player.NumberOfBullet = 0;
        world.Manager.Finish(true);
        world.Events.Clear();

        player.BulletMiss();
        // A miss is resolved after 30 frames, so 40 are enough for the wait to run out with no
        // balls left and the level already won.
        world.Step(40);

        Assert.DoesNotContain(world.Events, e => e.StartsWith("state:PreFinish"));
    }

    [Fact]
    public void ChangingCharacter_SwapsTheWaitingBallInPlace_AndLeavesTheTurnAlone()
    {
        using var world = new GameWorld().StartPlaying();
        var player = world.PlayerController!;
        var old = player.View.Ball!.GameObject;
        world.Events.Clear();

        world.Roster.CurrentIndex = 1;

        var ball = Assert.Single(InUse(world, GameWorld.BallB));
        Assert.Same(ball, player.View.Ball!.GameObject);
        Assert.Equal(WaitingSpot, ball.Transform.Position);
        Assert.Empty(InUse(world, GameWorld.BallA));
        Assert.False(old.ActiveSelf);
        Assert.True(player.isTurn);
        // The swap is silent: neither the ball count nor the firing state is announced again,
        // since the turn goes on.
        Assert.Empty(world.Events);

        // The next level takes back the new template's balls, not the old one's.
        world.Manager.RestartGame(0f);
        world.RunUntilHeard("state:Playing<FinishPreparing");
        // Getting the same object back shows that the reset returned it to the pool before the new
        // turn spawned a ball; otherwise two would be in use.
        Assert.Same(ball, Assert.Single(InUse(world, GameWorld.BallB)));
    }

    [Fact]
    public void DestroyedPlayer_StopsListeningToTheRoster()
    {
        using var world = new GameWorld().Start();
        // Proves that the player did subscribe, without which the zero after its destruction would
        // mean nothing.
        Assert.Equal(1, world.Roster.ListenerCount);

        world.Scene.DestroyImmediate(world.PlayerController!.GameObject);

        Assert.Equal(0, world.Roster.ListenerCount);
        world.Roster.CurrentIndex = 1; // would spawn into a destroyed player if it still listened
    }
}
