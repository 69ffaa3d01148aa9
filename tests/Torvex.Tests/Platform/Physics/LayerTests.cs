/*
 * Checks that the world's layer-pair table decides which bodies touch, both when set up beforehand
 * and when a layer or a pair changes during play. The tests drop or rest a box on something and
 * read its height: a blocked pair lets it fall through, an allowed one holds it.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class LayerTests
{
    [Theory]
    // falling layer, resting layer, pair blocked
    [InlineData(0, 0, false)]
    [InlineData(8, 9, true)]
    [InlineData(9, 8, true)]
    [InlineData(8, 8, true)]
    [InlineData(8, 10, false)]
    [InlineData(31, 0, true)]
    public void ABlockedLayerPair_NeverTouches(int falling, int resting, bool blocked)
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        // Each pair is set in one order only, while the cases try 8 and 9 both ways round, so the
        // table must be symmetric.
        world.SetLayerCollision(8, 9, false);
        world.SetLayerCollision(8, 8, false);
        world.SetLayerCollision(31, 0, false);
        var shelf = Box(scene, "shelf", new Vec3(0f, 1f, 0f), new Vec3(2f, 0.2f, 2f));
        shelf.Layer = resting;
        var box = Box(scene, "box", new Vec3(0f, 1.5f, 0f), new Vec3(0.5f), body: true);
        box.Layer = falling;
        var recorder = box.Recorder();

        RunSeconds(scene, 1.5f);

        if (blocked)
        {
            Assert.True(box.Transform.Position.Y < 0f, $"box should have fallen through, y = {box.Transform.Position.Y}");
            Assert.Empty(recorder.Contacts);
        }
        else
        {
            // The shelf's top is at 1.1 and the box's half height is 0.25, so it rests near 1.35.
            Assert.InRange(box.Transform.Position.Y, 1.32f, 1.36f);
            Assert.Same(shelf.Shape(), recorder.Contacts[0].Other);
        }
        Assert.Equal(!blocked, world.GetLayerCollision(falling, resting));
        Assert.Equal(!blocked, world.GetLayerCollision(resting, falling));
    }

    [Fact]
    public void ALayerChangedAtRunTime_IsReadLive()
    {
        using var scene = NewScene();
        scene.PhysicsWorld!.SetLayerCollision(3, 0, false);
        Floor(scene);
        var box = Box(scene, "box", new Vec3(0f, 2f, 0f), new Vec3(0.5f), body: true);
        RunSeconds(scene, 0.25f);
        // The box is still in the air after a quarter of a second, so the new layer has to count
        // before it first reaches the floor.
        box.Layer = 3;
        RunSeconds(scene, 1.5f);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void BlockingAPairAtRunTime_DropsWhatRestsOnIt()
    {
        using var scene = NewScene();
        var world = scene.PhysicsWorld!;
        Floor(scene);
        var box = Box(scene, "box", new Vec3(0f, 0.25f, 0f), new Vec3(0.5f), body: true);
        box.Layer = 5;
        RunSeconds(scene, 1f);
        world.SetLayerCollision(5, 0, false);
        // A body at rest may be asleep, and a sleeping one would stay put although its support no
        // longer counts.
        box.Body().WakeUp();
        RunSeconds(scene, 1f);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// One bad number in each position, so both arguments must be checked; 31 is the highest valid
    /// layer.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void LayerNumbersOutOfRange_AreRefused(int a, int b)
    {
        using var scene = NewScene();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => scene.PhysicsWorld!.SetLayerCollision(a, b, false));
        Assert.Contains("0..31", e.Message);
    }
}
