using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

/// <summary>
/// The broad phase's stale pairs: a burst of cubes flying apart leaves the engine's pair set full of pairs whose
/// boxes have parted. Extra sweeps drop them sooner and change nothing the bodies do; run only while the set is
/// close to doubling, they keep it from doubling.
/// </summary>
public class PairSweepTests
{
    private const int Side = 10;
    private const int Frames = 45;

    // Cubes of 0.15 at 0.2 spacing: grown by the engine's margin, each box overlaps its 26 neighbours' (about 12,000
    // pairs), above the count from which the extra sweeps run. They burst outwards, fall and land on a floor, their
    // boxes grown by all of their speed, so that most of those pairs go stale within a few steps.
    private static (int Before, int After, DigestTrail Trail) Burst(int sweeps)
    {
        using var scene = NewScene(new PhysicsSettings { PairSweepsPerStep = sweeps, PairSweepsWhenFull = 0, TreeSpeedShare = 1f });
        Floor(scene);
        var centre = new Vec3(0f, 1.9f, 0f);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
                for (int z = 0; z < Side; z++)
                {
                    var position = centre + new Vec3(x - 4.5f, y - 4.5f, z - 4.5f) * 0.2f;
                    var cube = Box(scene, $"c{x}{y}{z}", position, new Vec3(0.15f), body: true);
                    cube.Body().Velocity = Vec3.Normalize(position - centre) * 4f;
                }
        var world = scene.PhysicsWorld!;
        Run(scene, 1);
        int before = world.BroadPhasePairs;
        var trail = new DigestTrail();
        for (int frame = 0; frame < Frames; frame++)
        {
            scene.Step(Step);
            var digest = new FrameDigest();
            world.AddPosesTo(ref digest);
            trail.Add(digest.Value);
        }
        return (before, world.BroadPhasePairs, trail);
    }

    [Fact]
    public void ExtraSweeps_DropStalePairsSooner_AndChangeNoPoseBitForBit()
    {
        var engineOnly = Burst(1);
        var swept = Burst(8);

        Assert.True(engineOnly.Before > 8192, $"only {engineOnly.Before} pairs at the start: the sweeps would not run");
        Assert.Equal(engineOnly.Before, swept.Before);
        // The engine alone has swept 45/128 of its set by now; eight sweeps a step have been round it twice.
        Assert.True(swept.After * 2 < engineOnly.After, $"{swept.After} pairs swept against {engineOnly.After} without");
        Assert.Null(DigestTrail.Describe(engineOnly.Trail, swept.Trail, "one sweep", "eight sweeps"));
    }

    // 400 plates skim a field of studs, so close above them that their grown boxes take in the studs below: each
    // time a plate outruns its box it pairs with the studs ahead and leaves its pairs with those behind. Most sink
    // slowly and the fastest reach the studs and grind along them for the last half second. With studs 0.5 apart the
    // set fills past 0.45 of its 32,768 slots within a few frames and on its own doubles about half a second in;
    // with studs 0.4 apart the pairs whose boxes overlap alone fill it that far. The tree sees the plates' whole speed,
    // as it did before boxes were grown by a share of it.
    private static (int MostSlots, int Sweeps, int GrownAhead, int ProbePairsLeft, DigestTrail Trail) Skim(int sweepsWhenFull, float studSpacing)
    {
        using var scene = NewScene(new PhysicsSettings { PairSweepsWhenFull = sweepsWhenFull, TreeSpeedShare = 1f });
        Floor(scene, top: -0.05f);
        var field = scene.CreateObject("field");
        int studs = (int)(30f / studSpacing);
        for (int x = 0; x < studs; x++)
            for (int z = 0; z < studs; z++)
            {
                var stud = scene.CreateObject($"s{x}_{z}", field.Transform);
                stud.Transform.Position = new Vec3(x * studSpacing - 15f, 0f, z * studSpacing - 15f);
                stud.AddComponent(new BoxCollider { Size = new Vec3(0.1f) });
            }
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
            {
                var plate = Box(scene, $"p{x}_{z}", new Vec3(x * 1.5f - 15f, 0.18f, z * 1.5f - 15f), new Vec3(1f, 0.1f, 1f), body: true);
                plate.Body().UseGravity = false;
                plate.Body().Velocity = new Vec3(6f, -0.02f * (x % 5), 0.05f * (z % 3 - 1));
            }
        var world = scene.PhysicsWorld!;
        int mostSlots = 0;
        var trail = new DigestTrail();
        for (int frame = 0; frame < 90; frame++)
        {
            scene.Step(Step);
            mostSlots = Math.Max(mostSlots, world.BroadPhaseSlots);
            var digest = new FrameDigest();
            world.AddPosesTo(ref digest);
            trail.Add(digest.Value);
        }
        return (mostSlots, world.PairSweepsRun, world.PairSetsGrownAhead, world.ProbePairsLeft, trail);
    }

    [Fact]
    public void SweepsWhenFull_KeepTheSetFromDoubling_AndChangeNoPoseBitForBit()
    {
        var engineOnly = Skim(0, studSpacing: 0.5f);
        var held = Skim(12, studSpacing: 0.5f);

        Assert.Equal(0, engineOnly.Sweeps);
        Assert.True(engineOnly.MostSlots > 32768, $"the set grew to {engineOnly.MostSlots} slots only: nothing to hold");
        Assert.True(held.Sweeps > 0);
        Assert.Equal(32768, held.MostSlots);
        Assert.Equal(0, held.GrownAhead);
        Assert.Null(DigestTrail.Describe(engineOnly.Trail, held.Trail, "the engine's sweep", "sweeps when full"));
    }

    [Fact]
    public void ASetTheSweepsCannotHold_IsDoubledAhead_LeavingNoPairBehind_AndNoPoseChanged()
    {
        var engineOnly = Skim(0, studSpacing: 0.4f);
        var ahead = Skim(12, studSpacing: 0.4f);

        // The engine doubles it too, in a step; ahead of it, the world doubles it once, on its own thread.
        Assert.Equal(65536, engineOnly.MostSlots);
        Assert.Equal(65536, ahead.MostSlots);
        Assert.Equal(1, ahead.GrownAhead);
        Assert.Equal(0, ahead.ProbePairsLeft);
        Assert.Null(DigestTrail.Describe(engineOnly.Trail, ahead.Trail, "the engine doubling", "doubled ahead"));
    }
}
