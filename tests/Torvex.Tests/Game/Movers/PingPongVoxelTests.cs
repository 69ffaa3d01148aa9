using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class PingPongVoxelTests
{
    private static (MoverScene World, PingPongVoxel PingPong, RigidBody Body) Flying(Vec3 direction, float bounciness = 0.5f)
    {
        var world = new MoverScene(gravity: false);
        var o = new GameObject("pingpong");
        o.AddComponent(new BoxCollider());
        var body = o.AddComponent(new RigidBody { Drag = 0f });
        var pingPong = o.AddComponent(new PingPongVoxel { initialVelocity = direction, bounciness = bounciness });
        world.Scene.Add(o);
        world.Steps(1);
        return (world, pingPong, body);
    }

    private static Contact ContactWith(PingPongVoxel pingPong, params Vec3[] normals)
    {
        var self = pingPong.GetComponent<Collider>()!;
        return new Contact(self, self, pingPong.GetComponent<RigidBody>(), null,
            normals.Select(n => new ContactPoint(pingPong.Transform.Position, Vec3.Normalize(n))).ToArray(), Vec3.Zero);
    }

    public static TheoryData<string, Vec3, Vec3[], float, Vec3> Bounces => new()
    {
        { "head-on wall", Vec3.UnitX, [new(-1f, 0f, 0f)], 0.5f, new(-3f, 0f, 0f) },
        { "normal with a z part", Vec3.UnitX, [new(-1f, 0f, -0.5f)], 0.5f, new(-3f, 0f, 0f) },
        { "two points, one plane between them", Vec3.UnitX, [new(-1f, 0f, 0f), new(0f, -1f, 0f)], 0.5f, new(0f, -3f, 0f) },
        { "glancing off a floor", Vec3.Normalize(new Vec3(1f, -1f, 0f)), [Vec3.UnitY], 0.5f, new Vec3(1f, 1f, 0f) * (3f / MathF.Sqrt(2f)) },
        { "bounciness only counts by its sign", Vec3.UnitX, [new(-1f, 0f, 0f)], 20f, new(-3f, 0f, 0f) },
        { "negative bounciness sends it back against the reflection", Vec3.UnitX, [new(-1f, 0f, 0f)], -1f, new(3f, 0f, 0f) },
        { "zero bounciness stops it", Vec3.UnitX, [new(-1f, 0f, 0f)], 0f, Vec3.Zero },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void AContact_SendsTheBodyOffInTheMirrorDirectionInTheXyPlane_AtItsSpeed(string what, Vec3 direction, Vec3[] normals, float bounciness, Vec3 expected)
    {
        var (world, pingPong, body) = Flying(direction, bounciness);
        using var _ = world;
        Assert.True(body.Velocity.Length() > 2.9f, what);

        pingPong.RunContactBegan(ContactWith(pingPong, normals));

        MathAssert.Near(expected, body.Velocity, 1e-4f);
    }

    [Fact]
    public void TheReflection_UsesTheDirectionOfTheLatestStep_NotTheVelocityAtTheReport()
    {
        var (world, pingPong, body) = Flying(Vec3.UnitX);
        using var _ = world;
        // The solver has already changed the velocity by the time contacts are reported.
        body.Velocity = new Vec3(0f, 0.1f, 0f);

        pingPong.RunContactBegan(ContactWith(pingPong, new Vec3(-1f, 0f, 0f)));

        MathAssert.Near(new Vec3(-3f, 0f, 0f), body.Velocity, 1e-4f);
    }

    [Fact]
    public void TheFirstSpeed_IsTheStartingDirectionTimesSpeed_AndTheNextStepBringsItToSpeed()
    {
        using var world = new MoverScene(gravity: false);
        var o = new GameObject("pingpong");
        o.AddComponent(new BoxCollider());
        var body = o.AddComponent(new RigidBody { Drag = 0f });
        o.AddComponent(new PingPongVoxel());
        world.Scene.Add(o);

        MathAssert.Near(new Vec3(-0.7f, -1f, 0f) * 3f, body.Velocity, 1e-5f);
        world.Steps(1);
        MathAssert.Near(3f, body.Velocity.Length(), 1e-4f);
    }

    [Fact]
    public void InsideFourWalls_ItKeepsBouncingAtConstantSpeedInTheXyPlane_AndTheWallsPassTheirContactsOn()
    {
        using var world = new MoverScene(gravity: false);
        var (o, pingPong) = BoxInFourWalls(world);
        var told = o.AddComponent(new WallRecorder());

        float lowest = float.MaxValue, highest = 0f, farthest = 0f, drift = 0f;
        for (int i = 0; i < 600; i++)
        {
            world.Steps(1);
            // The speed it flies each step with; the solver may slow it within a step of contact.
            float speed = pingPong.lastVelocity.Length();
            lowest = MathF.Min(lowest, speed);
            highest = MathF.Max(highest, speed);
            drift = MathF.Max(drift, MathF.Abs(o.Transform.Position.Z));
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(o.Transform.Position.X), MathF.Abs(o.Transform.Position.Y)));
        }

        Assert.True(told.Walls.Count >= 4, $"ten seconds at 3 units per second should meet several walls, met {told.Walls.Count}");
        Assert.All(told.Walls, w => Assert.Equal("wall", w));
        Assert.InRange(lowest, 2.99f, 3.01f);
        Assert.InRange(highest, 2.99f, 3.01f);
        // The solver's push on a box that tumbles a little adds some z within a step; each reflection takes it out.
        Assert.True(drift < 0.05f, $"drifted {drift} along z");
        Assert.True(farthest < 3f, $"left the walls: {farthest} from the centre");
    }

    [Fact]
    public void InsideFourWalls_OnceUnderWay_ItsBouncesAllocateNothingOnTheMainThread()
    {
        using var world = new MoverScene(gravity: false);
        var (o, _) = BoxInFourWalls(world);
        var counter = o.AddComponent(new WallCounter());
        world.Steps(300);

        // The engine steps on this thread and rents its scratch arrays from the process's shared array pool, which
        // tests running beside this one drain and the collector trims: a refill then shows up in one window. A
        // bounce that allocates shows up in every window, so the test asks for one clean window of three.
        var windows = new List<(int Contacts, long Bytes)>(3);
        for (int w = 0; w < 3; w++)
        {
            int before = counter.Contacts;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            world.Steps(300);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            windows.Add((counter.Contacts - before, bytes));
        }

        Assert.All(windows, w => Assert.True(w.Contacts >= 2, $"five seconds should meet walls, met {w.Contacts}"));
        Assert.True(windows.Any(w => w.Bytes == 0), $"every window allocated: {string.Join(", ", windows.Select(w => w.Bytes))} bytes");
    }

    // Walls 6 wide and 4 tall around the origin in the plane z = 0, and a box flying inside them.
    private static (GameObject Box, PingPongVoxel PingPong) BoxInFourWalls(MoverScene world)
    {
        (Vec3 At, Vec3 Size)[] walls =
        [
            (new(-3.25f, 0f, 0f), new(0.5f, 5f, 2f)), (new(3.25f, 0f, 0f), new(0.5f, 5f, 2f)),
            (new(0f, -2.25f, 0f), new(7f, 0.5f, 2f)), (new(0f, 2.25f, 0f), new(7f, 0.5f, 2f)),
        ];
        foreach (var (at, size) in walls)
            world.Add("wall", at, null, new BoxCollider { Size = size }, new Gallery());
        var o = new GameObject("pingpong");
        o.AddComponent(new BoxCollider { Size = new Vec3(0.8f) });
        o.AddComponent(new RigidBody { Drag = 0f, UseGravity = false });
        var pingPong = o.AddComponent(new PingPongVoxel { initialVelocity = Vec3.Normalize(new Vec3(-0.7f, -1f, 0f)) });
        world.Scene.Add(o);
        return (o, pingPong);
    }

    /// <summary>Counts the walls' contacts it is told of, without keeping anything.</summary>
    private sealed class WallCounter : Component, IWallCollision
    {
        public int Contacts;

        public void CollisionWithWall(Contact col) => Contacts++;
    }

    /// <summary>Remembers the walls that told it of a contact.</summary>
    private sealed class WallRecorder : Component, IWallCollision
    {
        public List<string> Walls { get; } = new();

        public void CollisionWithWall(Contact col) => Walls.Add(col.Collider.Name);
    }
}
