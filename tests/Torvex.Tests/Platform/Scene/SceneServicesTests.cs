/*
 * Checks that a scene looks up its services in a set of its own, chiefly the random source.
 * Sequences are compared with those of a fresh RandomSource built from the same seed, which works
 * because equal seeds give equal draws.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

/// <summary>Each scene's services are its own: the random source most of all, since a seed must repeat a run.</summary>
public sealed class SceneServicesTests
{
    /// <summary>
    /// Drawing moves the source on, so a second call on the same source continues the sequence
    /// instead of repeating it.
    /// </summary>
    private static float[] Draws(RandomSource random, int count = 8) => [.. Enumerable.Range(0, count).Select(_ => random.NextFloat())];

    [Fact]
    public void EveryScene_HasARandomSourceOfItsOwn_SeededOne()
    {
        using var a = new Scene();
        using var b = new Scene();
        var first = Draws(a.Services.Require<RandomSource>());

        Assert.NotSame(a.Services.Get<RandomSource>(), b.Services.Get<RandomSource>());
        // A scene created without a seed behaves as if it were given seed 1.
        Assert.Equal(Draws(new RandomSource(1)), first);
        // Drawing from one scene's source left the other's at its start.
        Assert.Equal(first, Draws(b.Services.Require<RandomSource>()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-3)]
    public void AHostsSeed_GivesItsSceneThatSeedsSequence(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        Assert.Equal(Draws(new RandomSource(seed)), Draws(host.Scene.Services.Require<RandomSource>()));
    }

    [Fact]
    public async Task ScenesBuiltOnTwoThreadsAtOnce_EachDrawOnlyFromTheirOwnSource()
    {
        const int objects = 400;
        float[] Build(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            var drawers = new List<Drawer>();
            for (int i = 0; i < objects; i++)
                drawers.Add(host.Scene.CreateObject("Drawer").AddComponent(new Drawer()));
            return [.. drawers.Select(d => d.Drawn)];
        }

        // Both tasks wait here for each other before building, so the two builds overlap instead
        // of running one after the other.
        using var start = new Barrier(2);
        var three = Task.Run(() => { start.SignalAndWait(); return Build(3); });
        var four = Task.Run(() => { start.SignalAndWait(); return Build(4); });

        // Each component draws once when it is created, so the list in creation order must equal
        // 400 draws in a row. One draw taken from the other thread's source would shift or break
        // the sequence.
        Assert.Equal(Draws(new RandomSource(3), objects), await three);
        Assert.Equal(Draws(new RandomSource(4), objects), await four);
    }

    [Fact]
    public void Require_OfAServiceTheSceneLacks_SaysWhich()
    {
        using var scene = new Scene();
        var refused = Assert.Throws<InvalidOperationException>(() => scene.Services.Require<ISoundService>());
        Assert.Contains(nameof(ISoundService), refused.Message);
    }

    private sealed class Drawer : Component
    {
        /// <summary>
        /// Starts as NaN so that a component whose created hook never ran cannot pass for one that
        /// drew a number.
        /// </summary>
        public float Drawn { get; private set; } = float.NaN;

        protected override void OnCreated() => Drawn = Scene.Services.Require<RandomSource>().NextFloat();
    }
}
