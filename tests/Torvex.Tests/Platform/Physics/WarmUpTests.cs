using Torvex.Platform;

namespace Torvex.Tests.Platform.Physics;

// The warm-up runs once per process, so its test owns that state.
[Collection(GlobalStateCollection.Name)]
public class WarmUpTests
{
    [Fact]
    public void TheWarmUpSmash_KnocksPiecesLoose_OnceAProcess()
    {
        int detached = PhysicsWorld.WarmUp();
        int again = PhysicsWorld.WarmUp();

        Assert.True(detached > 10, $"the smash knocked {detached} pieces loose");
        Assert.Equal(0, again);
    }
}
