/*
 * Turns an obstacle by its move range and compares its orientation with a turn worked out by hand.
 * The curve climbs a quarter unit per second, so one second gives 0.25 * 360 = 90 degrees.
 * Disabling and enabling the component starts the curve over from the orientation held at that
 * moment.
 */
using _Torvex;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class RotatableObstacleTests
{
    /// <summary>A y curve rising from 0 to 1 times 360 degrees; the other axes hold still.</summary>
    private static MoveRange FullTurn() => new() { xRange = 0f, yRange = 360f, zRange = 0f };

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(2f, 180f)]
    [InlineData(3f, 270f)]
    [InlineData(4f, 360f)]
    public void AtAQuarterCurveUnitPerSecond_ItTurnsOnceAboutTheVerticalEveryFourSeconds(float seconds, float degrees)
    {
        using var world = new MoverScene();
        // The start is tilted, so a turn about the world's vertical and one about the obstacle's
        // own y axis give different results; the expected value has the turn on the left for the
        // world's axis.
        var start = Rotation.Euler(20f, 30f, 0f);
        var obstacle = new RotatableObstacle { moveRange = FullTurn() };
        world.Add("spinner", new Vec3(0f, 1f, 8f), start, obstacle);

        world.Seconds(seconds);

        MathAssert.SameRotation(Rotation.AngleAxis(degrees, Vec3.UnitY) * start, obstacle.Transform.Rotation, 0.05f);
    }

    [Fact]
    public void EnablingAgain_RestartsTheCurveFromTheOrientationItHasThen()
    {
        using var world = new MoverScene();
        var obstacle = new RotatableObstacle { moveRange = FullTurn() };
        world.Add("spinner", Vec3.Zero, null, obstacle);
        world.Seconds(1f);
        obstacle.Enabled = false;
        var paused = obstacle.Transform.Rotation;

        obstacle.Enabled = true;
        world.Seconds(1f);

        // Restarted at curve time 0 from the 90 degrees it had reached: 90 more, not 180 from the first start.
        MathAssert.SameRotation(Rotation.AngleAxis(90f, Vec3.UnitY) * paused, obstacle.Transform.Rotation, 0.05f);
    }
}
