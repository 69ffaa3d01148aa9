/*
 * Builds a wall in a fresh scene, steps it, then reads ShapePlacement from its pieces' shapes. One
 * test lets a Striker ball knock pieces loose and compares them with those left in the wall; the
 * other gives a single piece a tiny turn and expects it back.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class ShapePlacementTests
{
    [Fact]
    public void StruckPieces_HoldNoPlacement_WhileTheWallsPiecesOffItsOriginDo()
    {
        using var scene = NewScene();
        Floor(scene);
        var wall = Wall(scene, new Vec3(-1f, 0.125f, 3f), pieces: 8, rotation: Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.3f));
        var ball = Ball(scene, "ball", new Vec3(-0.5f, 0.125f, 0f), 0.15f);
        ball.AddComponent(new Striker());
        ball.Body().Velocity = new Vec3(0f, 0f, 20f);

        RunSeconds(scene, 0.5f);

        // Striker adds a body to each piece it knocks loose, so a body other than the ball's marks
        // a struck piece.
        var struck = scene.FindObjectsOfType<RigidBody>().Where(b => b.GameObject != ball).ToList();
        Assert.NotEmpty(struck);
        Assert.All(struck, b => Assert.False(b.GameObject.Shape().ShapePlacement.Held));
        // Striker also unparents what it strikes, so the wall's children are the pieces still
        // standing.
        var left = wall.Transform.Children.Where(t => t.LocalPosition != Vec3.Zero).Select(t => t.GameObject.Shape()).ToList();
        Assert.True(left.Count > 1, $"{left.Count} pieces left in the wall");
        Assert.All(left, c => Assert.True(c.ShapePlacement.Held));
    }

    // A turn too small to count as one is still what the piece's transform says, and is handed back as it came.
    [Fact]
    public void APieceTurnedByAHair_KeepsItsTurn()
    {
        using var scene = NewScene();
        var wall = Wall(scene, Vec3.Zero, pieces: 1);
        var piece = wall.Transform.Children[0];
        // The half angle gives an X of about 1e-5 while W rounds to 1, so X alone tells this turn
        // from identity.
        var turn = Quaternion.CreateFromAxisAngle(Vec3.UnitX, 2e-5f);
        piece.LocalRotation = turn;
        scene.Step(Step);

        var placement = piece.GameObject.Shape().ShapePlacement;
        Assert.True(placement.Held);
        Assert.Equal(Quaternion.Normalize(turn), placement.Rotation);
        Assert.NotEqual(Quaternion.Identity, placement.Rotation);
    }
}
