/*
 * Checks who is told when a body leaves a trigger volume, by stepping real physics frames instead
 * of calling the detector by hand. World builds a scene with the volume, Body adds a drifting
 * sphere carrying the component under test, and the host runs until the body has crossed a face.
 * Recorder counts the calls it receives; for a voxel piece the evidence is that it gets destroyed
 * some time after leaving.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Game.Voxel;

namespace Torvex.Tests.Game.Shooting;

[Collection(SceneCollection.Name)]
public sealed class OutsideDetectorTests
{
    // A 10-unit box around the origin, without gravity, so bodies drift in straight lines.
    private static VoxelWorld World()
    {
        var world = new VoxelWorld();
        // The faces lie 5 units from the origin, so a sphere of radius 0.25 is fully out once its
        // centre passes 5.25.
        var volume = new GameObject("PlayArea") { Layer = GameLayers.Boundary };
        volume.AddComponent(new BoxCollider { Size = new Vec3(10f), IsTrigger = true });
        volume.AddComponent(new OutsideDetector());
        world.Scene.Add(volume);
        return world;
    }

    /// <summary>
    /// Returns the very instance passed in, so a test can read its count after stepping. Component
    /// and collider share one object, which is the arrangement that gets told.
    /// </summary>
    private static T Body<T>(VoxelWorld world, Vec3 at, Vec3 velocity, int layer, T component) where T : Component
    {
        var obj = new GameObject(typeof(T).Name) { Layer = layer };
        obj.Transform.LocalPosition = at;
        obj.AddComponent(new SphereCollider { Radius = 0.25f });
        obj.AddComponent(component);
        var body = obj.AddComponent(new RigidBody { UseGravity = false });
        world.Scene.Add(obj);
        body.Velocity = velocity;
        return component;
    }

    [Fact]
    public void ABallAndAPieceLeavingTogether_AreEachToldOnce()
    {
        using var world = World();
        var ball = Body(world, new Vec3(4f, 0f, 0f), new Vec3(6f, 0f, 0f), GameLayers.Ball, new Recorder());
        var product = world.AddReady(VoxelFixture.Build(colliders: true, "R#"), new Vec3(-5.5f, 0f, 0f));
        var piece = product.matrix![1][0][0]!.piece;
        piece.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse);
        piece.Body!.UseGravity = false;
        piece.Body.Velocity = new Vec3(0f, 0f, 6f);

        // At 6 units per second the ball goes from x = 4 to 13. The piece needs roughly 0.9 s to
        // pass z = 5, so at 1.5 s even the shortest removal delay is still running, and 2 s later
        // the longest is over.
        world.Host.StepSeconds(1.5f);

        Assert.Equal(1, ball.Told);
        Assert.True(GameObject.Exists(piece.GameObject)); // told, and on its way out: gone 1 to 2 s later
        world.Host.StepSeconds(2f);
        Assert.False(GameObject.Exists(piece.GameObject));
        Assert.Equal(1, ball.Told);
    }

    // Struck pieces take the engine bodies of bodies that left (up to the object's reserve): one of those must still
    // fly and be heard leaving, or the rubble would hang in the air and never be cleared. A body kept one frame
    // earlier is not handed out yet (the engine would not wake it); three frames later it is.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    public void APieceStruckAfterAnotherBodyLeft_FliesAndIsToldItLeft(int frames, int keptAfter)
    {
        using var world = World();
        var product = world.AddReady(VoxelFixture.Build(colliders: true, "R#"), new Vec3(-5.5f, 0f, 0f));
        var physics = world.Scene.PhysicsWorld!;
        var gone = Body(world, new Vec3(0f, 2f, 0f), Vec3.Zero, GameLayers.Ball, new Recorder());
        world.Host.Step(2);
        world.Scene.DestroyImmediate(gone.GameObject);
        world.Host.Step(frames);
        // The spare is counted in both cases; whether the piece may take it shows only in the
        // count after the shot.
        Assert.Equal(1, physics.SpareEngineBodies);

        var piece = product.matrix![1][0][0]!.piece;
        piece.ShotByPlayer(0f, Vec3.Zero, 0f, 1, ForceMode.Impulse);
        Assert.Equal(keptAfter, physics.SpareEngineBodies);
        piece.Body!.UseGravity = false;
        piece.Body.Velocity = new Vec3(0f, 0f, 6f);
        world.Host.StepSeconds(0.5f);
        // Half a second at 6 units per second covers about 3 units, so a body that was never woken
        // fails here.
        Assert.True(piece.Transform.Position.Z > 2f, $"the piece should fly, z = {piece.Transform.Position.Z}");
        world.Host.StepSeconds(3f);

        Assert.False(GameObject.Exists(piece.GameObject));
    }

    [Fact]
    public void AnObjectEnteringTheVolume_IsNotTold()
    {
        using var world = World();
        var ball = Body(world, new Vec3(-8f, 0f, 0f), new Vec3(6f, 0f, 0f), GameLayers.Ball, new Recorder());

        world.Host.StepSeconds(1f);

        // From x = -8 the ball gets to about -2. Without this check, a ball that never entered
        // would pass with a count of zero too.
        Assert.True(ball.Transform.Position.X > -4f);
        Assert.Equal(0, ball.Told);
    }

    [Fact]
    public void AComponentOnAParentOrChildOfTheLeavingCollider_IsNotTold()
    {
        using var world = World();
        var parent = new GameObject("Parent") { Layer = GameLayers.Ball };
        parent.Transform.LocalPosition = new Vec3(4f, 0f, 0f);
        var onParent = parent.AddComponent(new Recorder());
        var body = parent.AddComponent(new RigidBody { UseGravity = false });
        // The collider sits between the two recorders, with the body on the parent, so a lookup
        // that searched up or down the hierarchy would raise one of the counts.
        var shape = Template.Child(parent, "Shape");
        shape.Layer = GameLayers.Ball;
        shape.AddComponent(new SphereCollider { Radius = 0.25f });
        var onChild = Template.Child(shape, "Below").AddComponent(new Recorder());
        world.Scene.Add(parent);
        body.Velocity = new Vec3(6f, 0f, 0f);

        world.Host.StepSeconds(1f);

        Assert.True(parent.Transform.Position.X > 6f);
        Assert.Equal(0, onParent.Told);
        Assert.Equal(0, onChild.Told);
    }

    private sealed class Recorder : Component, IOutsideCollision
    {
        public int Told { get; private set; }

        public void CollideWithOutsideDetector() => Told++;
    }
}
