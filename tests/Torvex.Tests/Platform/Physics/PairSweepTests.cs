using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

/// <summary>
/// The broad phase's stale pairs: a burst of cubes flying apart leaves the engine's pair set full of pairs whose
/// boxes have parted. Extra sweeps drop them sooner and change nothing the bodies do.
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
        using var scene = NewScene(new PhysicsSettings { PairSweepsPerStep = sweeps, TreeSpeedShare = 1f });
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
}
