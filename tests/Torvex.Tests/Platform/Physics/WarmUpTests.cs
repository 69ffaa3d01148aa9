using Torvex.Platform;

namespace Torvex.Tests.Platform.Physics;

// The warm-up runs once per process, so its test owns that state.
[Collection(GlobalStateCollection.Name)]
public class WarmUpTests
{
    // A warm-up that skipped one of these would leave its code to be compiled during the first real strike.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWarmUpSmash_RunsEveryPathOfAStrikeAndItsCollapse(bool threads)
    {
        var outcome = PhysicsWarmUp.Smash(threads ? PhysicsSettings.Desktop : null);

        Assert.True(outcome.Struck > 16, $"the strike knocked {outcome.Struck} pieces loose ({outcome})");
        Assert.True(outcome.Dropped > 50, $"the collapse dropped {outcome.Dropped} pieces");
        Assert.True(outcome.Frozen > 0, "no rubble was frozen");
        Assert.True(outcome.Settled > outcome.Struck, $"{outcome.Settled} pieces came to rest and lost their bodies");
        Assert.True(outcome.OneThreadStep, "no step ran on one thread after the strike");
    }

    [Fact]
    public void TheWarmUp_DoesItsWorkOnceAProcess()
    {
        PhysicsWorld.WarmUp();

        Assert.Equal(0, PhysicsWorld.WarmUp());
    }
}
