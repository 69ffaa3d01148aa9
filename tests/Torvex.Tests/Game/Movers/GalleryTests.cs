/*
 * Drops balls onto a floor to check that a wall with a Gallery component reports a touch to the
 * IWallCollision listener on the touching body, and that a wall without one reports nothing. Floor
 * and Dropped build the scene, and WallListener records the contacts it is told of.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class GalleryTests
{
    private sealed class WallListener : Component, IWallCollision
    {
        public List<Contact> Told { get; } = new();

        public void CollisionWithWall(Contact col) => Told.Add(col);
    }

    private static GameObject Floor(MoverScene world, bool gallery)
    {
        // Centred half a unit down and one unit high, the box has its top face at y = 0.
        var floor = world.Add("floor", new Vec3(0f, -0.5f, 0f), null, new BoxCollider { Size = new Vec3(10f, 1f, 10f) });
        if (gallery)
            floor.AddComponent(new Gallery());
        return floor;
    }

    private static GameObject Dropped(MoverScene world, string name, Vec3 at)
    {
        var ball = new GameObject(name);
        ball.Transform.Position = at;
        ball.AddComponent(new SphereCollider { Radius = 0.25f });
        ball.AddComponent(new RigidBody());
        return world.Scene.Add(ball);
    }

    [Fact]
    public void AWallWithAGallery_TellsTheBodyThatTouchedIt_OnceWithTheContact()
    {
        using var world = new MoverScene();
        var floor = Floor(world, gallery: true);
        var ball = Dropped(world, "ball", new Vec3(0f, 1f, 0f));
        var listener = ball.AddComponent(new WallListener());
        // A body that does not react to walls is passed over without complaint.
        var plain = Dropped(world, "plain", new Vec3(2f, 1f, 0f));

        // The ball's underside falls 0.75 units in about 0.4 s, so it has over a second left on
        // the floor. A single report therefore also shows that lasting contact is not reported
        // again.
        world.Seconds(1.5f);

        // The contact is handed on as the wall saw it: the wall on this side, the body on the other.
        var told = Assert.Single(listener.Told);
        Assert.Same(floor, told.Collider.GameObject);
        Assert.Same(ball, told.OtherObject);
        Assert.True(GameObject.Exists(plain));
    }

    [Fact]
    public void AWallWithoutAGallery_TellsNobody()
    {
        using var world = new MoverScene();
        Floor(world, gallery: false);
        var listener = Dropped(world, "ball", new Vec3(0f, 1f, 0f)).AddComponent(new WallListener());

        world.Seconds(1.5f);

        // The fall is the same as in the test above, so the missing component alone accounts for
        // the silence.
        Assert.Empty(listener.Told);
    }
}
