using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class DeterminismTests
{
    private const int Frames = 120;

    /// <summary>A ball through a wall of pieces; the trail holds the world's digest after every frame.</summary>
    /// <remarks>
    /// With <paramref name="keptBodies"/>, bodies made and taken away before the strike leave their engine bodies in
    /// reserve, so the struck pieces get kept engine bodies, which sleep until the step after the strike.
    /// </remarks>
    private static (List<(Vec3, Quaternion)> Poses, DigestTrail Trail, int PairedAhead, List<(int Bodies, int Moved, int Pairs)> Counts) Smash(bool multithreaded, int nudgeFrame = -1,
        bool debris = false, int oneThreadAfter = 1000, float pairedAhead = 0.5f, bool slowsTheBall = false, bool placeEveryShape = false,
        bool keptBodies = false, float treeSpeed = 0.1f)
    {
        // A small budget, so that freezing the slowest rubble beyond it happens in the smash too.
        using var scene = NewScene(new PhysicsSettings
        {
            Multithreaded = multithreaded,
            AwakeDebrisBudget = debris ? 12 : 1000,
            OneThreadAfterArrivals = oneThreadAfter,
            ArrivalsPairedAhead = pairedAhead,
            TreeSpeedShare = treeSpeed,
        });
        scene.PhysicsWorld!.PlaceEveryShape = placeEveryShape;
        Floor(scene);
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = new Vec3(-1f, 0.125f, 3f);
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                var p = scene.CreateObject($"p{x}_{y}", wall.Transform);
                p.Transform.LocalPosition = new Vec3(x, y, 0f) * 0.25f;
                p.AddComponent(new BoxCollider { Size = new Vec3(0.25f) });
            }
        var spares = new List<GameObject>();
        if (keptBodies)
        {
            scene.PhysicsWorld!.Reserve(64);
            for (int i = 0; i < 40; i++)
                spares.Add(Box(scene, $"spare{i}", new Vec3(40f + i, 0.125f, -20f), new Vec3(0.25f), body: true));
        }
        var ball = Ball(scene, "ball", new Vec3(0f, 1f, 0f), 0.15f);
        ball.AddComponent(new Striker { Debris = debris, SlowsTheBall = slowsTheBall });
        ball.Body().CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        ball.Body().Velocity = new Vec3(0f, 2f, 25f);
        var trail = new DigestTrail();
        var counts = new List<(int, int, int)>();
        for (int frame = 0; frame < Frames; frame++)
        {
            if (frame == 1)
                foreach (var spare in spares)
                    scene.DestroyImmediate(spare.Body());
            if (frame == nudgeFrame)
            {
                // A micrometre, far below anything a player could see: the digest must still tell.
                var body = scene.FindObjectsOfType<RigidBody>().Last();
                body.Transform.Position += new Vec3(1e-6f, 0f, 0f);
            }
            scene.Step(Step);
            var digest = new FrameDigest();
            scene.PhysicsWorld!.AddPosesTo(ref digest);
            trail.Add(digest.Value);
            counts.Add((scene.PhysicsWorld!.BodyCount, scene.PhysicsWorld.EngineMovedProxies, scene.PhysicsWorld.BroadPhasePairs));
        }
        var poses = scene.FindObjectsOfType<RigidBody>().Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        return (poses, trail, scene.PhysicsWorld!.PairedAhead, counts);
    }

    // oneThreadAfter 4: the struck pieces count as a crowd in the threaded run (the step after the strike runs on one
    // thread; the given share of them is paired in the strike's own frame), the other runs pair every piece in its first step.
    [Theory]
    [InlineData(false, 1000, 0.5f, false)]
    [InlineData(true, 1000, 0.5f, false)]
    [InlineData(true, 4, 0f, false)]
    [InlineData(true, 4, 0.5f, false)]
    [InlineData(false, 4, 1f, false)]
    [InlineData(true, 4, 0.5f, true)]
    [InlineData(false, 4, 1f, true)]
    public void TheSameSmash_IsTheSameFrameForFrame_InEveryRun_AndThreadMode(bool debris, int oneThreadAfter, float pairedAhead, bool keptBodies)
    {
        var first = Smash(multithreaded: false, debris: debris, keptBodies: keptBodies);
        var second = Smash(multithreaded: false, debris: debris, keptBodies: keptBodies);
        var threaded = Smash(multithreaded: true, debris: debris, oneThreadAfter: oneThreadAfter, pairedAhead: pairedAhead, keptBodies: keptBodies);

        Assert.True(first.Poses.Count > 10, $"only {first.Poses.Count} bodies: the smash did not happen");
        Assert.Equal(0, first.PairedAhead);
        // The crowd was paired ahead as asked: otherwise the runs below would compare the same thing.
        Assert.Equal(oneThreadAfter < first.Poses.Count && pairedAhead > 0f, threaded.PairedAhead > 0);
        Assert.Null(DigestTrail.Describe(first.Trail, second.Trail));
        Assert.Null(DigestTrail.Describe(first.Trail, threaded.Trail, "one thread", "worker threads"));
        Assert.Equal(first.Poses, second.Poses);
        Assert.Equal(first.Poses, threaded.Poses);
        // A digest that ignored the poses would pass the above: the world moves, so the frames' digests differ.
        Assert.True(Enumerable.Range(0, Frames).Select(i => first.Trail[i]).Distinct().Count() > Frames / 2);
    }

    // Struck pieces on kept engine bodies sleep in the tree until the step wakes them, and waking moves them all in
    // the tree. Paired ahead, the step after the strike must find them in place, as it does pieces on new bodies.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrikesPieces_PairedAhead_AreNotPairedAgainInTheNextStep_OnNewOrKeptEngineBodies(bool keptBodies)
    {
        var later = Smash(multithreaded: false, oneThreadAfter: 4, pairedAhead: 0f, keptBodies: keptBodies);
        var ahead = Smash(multithreaded: false, oneThreadAfter: 4, pairedAhead: 1f, keptBodies: keptBodies);

        // The strike's frame: the first that ends with the pieces' bodies made.
        int strike = Enumerable.Range(1, Frames - 1).First(i => later.Counts[i].Bodies > later.Counts[i - 1].Bodies + 5);
        int pieces = later.Counts[strike].Bodies - later.Counts[strike - 1].Bodies;
        Assert.Equal(later.Counts[strike].Bodies, ahead.Counts[strike].Bodies);
        Assert.True(ahead.PairedAhead >= pieces, $"{ahead.PairedAhead} bodies paired ahead, of {pieces} struck at once");
        Assert.True(later.Counts[strike + 1].Moved >= pieces, $"{later.Counts[strike + 1].Moved} moved after the strike, of {pieces} pieces");
        Assert.True(ahead.Counts[strike + 1].Moved < pieces / 2, $"{ahead.Counts[strike + 1].Moved} moved after the strike paired ahead, of {pieces} pieces");
        Assert.Null(DigestTrail.Describe(later.Trail, ahead.Trail, "paired in the step", "paired ahead"));
    }

    // The broad phase grows a moving shape's box by a share of its speed; what is simulated must not depend on it,
    // while the struck pieces' pairs shrink with it (else the share would not reach the engine at all).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShareOfSpeedTheTreeSees_ChangesThePairs_NotTheSimulation(bool multithreaded)
    {
        var full = Smash(multithreaded, treeSpeed: 1f);
        var tenth = Smash(multithreaded, treeSpeed: 0.1f);
        var none = Smash(multithreaded, treeSpeed: 0f);

        Assert.Null(DigestTrail.Describe(full.Trail, tenth.Trail, "full speed", "a tenth"));
        Assert.Null(DigestTrail.Describe(full.Trail, none.Trail, "full speed", "none"));
        Assert.Equal(full.Poses, none.Poses);
        int Peak((List<(Vec3, Quaternion)>, DigestTrail, int, List<(int Bodies, int Moved, int Pairs)> Counts) run) => run.Counts.Max(c => c.Pairs);
        Assert.True(Peak(tenth) < Peak(full) * 0.8, $"peak pairs: {Peak(tenth)} at a tenth against {Peak(full)} at full speed");
        Assert.True(Peak(none) <= Peak(tenth), $"peak pairs: {Peak(none)} at none against {Peak(tenth)} at a tenth");
    }

    // Pairing ahead recomputes every awake body's box; a swept one's follows its speed, which the strike changed here.
    // Rubble on its own body keeps no placement of its shape, and answers the engine without one: exactly as a shape
    // that holds a zero offset and no turn would, or the game would play differently.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSameSmash_WithEveryShapeHoldingItsPlacement_IsTheSameFrameForFrame(bool debris)
    {
        var bare = Smash(multithreaded: false, debris: debris);
        var held = Smash(multithreaded: false, debris: debris, placeEveryShape: true);

        Assert.True(bare.Poses.Count > 10, $"only {bare.Poses.Count} bodies: the smash did not happen");
        Assert.Null(DigestTrail.Describe(bare.Trail, held.Trail, "bare shapes", "placed shapes"));
        Assert.Equal(bare.Poses, held.Poses);
    }

    [Fact]
    public void AStrikeThatChangesASweptBody_PairsNothingAhead_AndPlaysAsBefore()
    {
        var plain = Smash(multithreaded: false, slowsTheBall: true);
        var crowd = Smash(multithreaded: false, slowsTheBall: true, oneThreadAfter: 4, pairedAhead: 1f);

        Assert.Equal(0, crowd.PairedAhead);
        Assert.Null(DigestTrail.Describe(plain.Trail, crowd.Trail));
    }

    // Bodies made before each of three steps, with the step after 5 arrivals on one thread: what each step ran on.
    [Theory]
    [InlineData(true, new[] { 5, 0, 4 }, new[] { false, true, true })]
    [InlineData(true, new[] { 1, 9, 5 }, new[] { true, false, false })]
    [InlineData(false, new[] { 5, 0, 4 }, new[] { false, false, false })]
    public void AStepAfterACrowdOfNewBodies_RunsOnOneThread_AndTheNextOnTheWorkersAgain(bool multithreaded, int[] made, bool[] threaded)
    {
        using var scene = NewScene(new PhysicsSettings { Multithreaded = multithreaded, OneThreadAfterArrivals = 5 });
        Floor(scene);
        var ran = new List<bool>();
        int n = 0;
        foreach (int count in made)
        {
            for (int i = 0; i < count; i++, n++)
                Box(scene, $"b{n}", new Vec3(n * 0.5f, 1f, 0f), new Vec3(0.25f), body: true);
            scene.Step(Step);
            ran.Add(scene.PhysicsWorld!.LastStepThreaded);
        }

        Assert.Equal(threaded, ran);
    }

    [Fact]
    public void AMicrometreNudge_PartsTheRuns_AtTheFrameItWasMadeIn()
    {
        var straight = Smash(multithreaded: false);
        var nudged = Smash(multithreaded: false, nudgeFrame: 40);

        Assert.Equal(40, DigestTrail.FirstParting(straight.Trail, nudged.Trail));
        Assert.StartsWith("the runs part at frame 40: ", DigestTrail.Describe(straight.Trail, nudged.Trail));
    }

    public static TheoryData<ulong[], ulong[], int?> Trails => new()
    {
        { [], [], null },
        { [1, 2, 3], [1, 2, 3], null },
        { [1, 2, 3], [9, 2, 3], 0 },
        { [1, 2, 3], [1, 2, 9], 2 },
        // One run went on where the other had stopped: they part where the shorter one ends.
        { [1, 2], [1, 2, 3], 2 },
        { [1, 2, 3], [1], 1 },
    };

    [Theory]
    [MemberData(nameof(Trails))]
    public void Trails_PartAtTheirFirstDifferentFrame(ulong[] a, ulong[] b, int? parting)
    {
        DigestTrail Of(ulong[] digests)
        {
            var t = new DigestTrail();
            foreach (var d in digests)
                t.Add(d);
            return t;
        }

        Assert.Equal(parting, DigestTrail.FirstParting(Of(a), Of(b)));
        Assert.Equal(parting, DigestTrail.FirstParting(Of(b), Of(a)));
        Assert.Equal(parting == null, DigestTrail.Describe(Of(a), Of(b)) == null);
    }

    [Fact]
    public void FrameDigest_TellsTheLastBitOfAFloat_AndTheOrderOfValues()
    {
        FrameDigest Of(params float[] values)
        {
            var d = new FrameDigest();
            foreach (var v in values)
                d.Add(v);
            return d;
        }

        Assert.Equal(Of(1f, 2f).Value, Of(1f, 2f).Value);
        Assert.NotEqual(Of(1f, 2f).Value, Of(2f, 1f).Value);
        Assert.NotEqual(Of(1f).Value, Of(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1)).Value);
        // 0 and -0 compare equal as floats but are different results of a computation.
        Assert.NotEqual(Of(0f).Value, Of(-0f).Value);
    }
}
