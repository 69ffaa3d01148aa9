using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// A shot holds collections off from its launch until what it struck has settled, so no collection pause lands in
/// the strike or the collapse; and lets go when the level is left before then.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ShotCollectionHoldTests
{
    [Fact]
    public void AStrike_AndItsCollapse_RunWithoutACollection_AndTheHoldEndsOnceSettled()
    {
        using var game = new ShootingGame(level: 1);
        var world = game.Host.Scene.PhysicsWorld!;
        Assert.False(game.Player.HoldsCollections);

        var shot = game.Shoot(ShotDriver.UpTheMiddle(game.Host.Scene.Screen, topFraction: 0.5f));
        Assert.True(shot.Hits == 1 && shot.Broken > 0, $"the shot broke pieces off ({shot.Hits} hits, {shot.Broken} broken)");
        // The next turn opens while the rubble still moves.
        Assert.True(game.Player.isTurn && game.Product.Collapsing);
        Assert.True(game.Player.HoldsCollections);
        Assert.True(CollectionHold.InForce);

        // Counted from after the launch, which starts the region (the runtime counts that as a collection of nothing).
        int collections = GC.CollectionCount(0);
        game.Host.RunUntil(() => !game.Player.HoldsCollections, 3000, "the hold's end");
        Assert.Equal(collections, GC.CollectionCount(0));
        Assert.False(game.Product.Collapsing || world.HandingOver, "let go only once everything struck has settled");
        Assert.False(CollectionHold.InForce);
        Assert.Equal(0, CollectionHold.Holders);
    }

    [Fact]
    public void LeavingTheLevel_InFlight_LetsGo()
    {
        using var game = new ShootingGame(level: 1);
        ShotDriver.Play(game.Host, ShotDriver.UpTheMiddle(game.Host.Scene.Screen, topFraction: 0.5f));
        Assert.False(game.Player.isTurn, "the drag fired the ball");
        Assert.True(game.Player.HoldsCollections);

        game.Manager.GoToLevel(game.Manager.CurrentLevel);
        game.Host.RunUntil(() => game.Manager.GameState == GameState.Playing && game.Player.isTurn, 1200, "the level again, in play");
        Assert.False(game.Player.HoldsCollections);
        Assert.False(CollectionHold.InForce);
    }
}
