using System.Numerics;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Foresees a ball's flight from a drag, the way the game will fly it: the drawn line pushed out into the 3D path,
/// the launch along the drag's heading with the fixed speed and lift, then each physics step a turn 30 % of the
/// way toward the steering point, under gravity. Obstacles and pieces are not part of it: it says where the ball
/// goes while nothing is in its way.
/// </summary>
public static class BallFlight
{
    /// <summary>Share of the way toward its steering point a ball turns each physics step.</summary>
    public const float SteerShare = 0.3f;

    /// <summary>
    /// The 3D path the aim line makes from a straight <paramref name="drag"/> (screen pixels): the drawn points one
    /// unit in front of the camera, gaps filled every <paramref name="spacing"/>, each pushed along the line of sight
    /// to a depth that grows with the drawn length from <paramref name="near"/> beyond the camera to world depth
    /// <paramref name="far"/>, points within 2 units of the last kept dropped.
    /// </summary>
    public static List<Vec3> PathFor(Camera camera, IReadOnlyList<Vector2> drag, float spacing, Curve depthCurve, float near, float far)
    {
        var eye = camera.Transform.Position;
        var drawn = new List<Vec3>(drag.Count * 2);
        foreach (var pixel in drag)
            drawn.Add(camera.ScreenToWorldPoint(new Vec3(pixel, 1f)));
        if (spacing > 0f)
        {
            for (int i = 0; i < drawn.Count - 1; i++)
            {
                if (Vec3.Distance(drawn[i], drawn[i + 1]) > 2f * spacing)
                    drawn.Insert(i + 1, drawn[i] + Vec3.Normalize(drawn[i + 1] - drawn[i]) * spacing);
            }
        }
        float total = 0f;
        for (int k = 1; k < drawn.Count; k++)
            total += Vec3.Distance(drawn[k - 1], drawn[k]);
        var path = new List<Vec3>();
        float covered = 0f;
        for (int k = 0; k < drawn.Count; k++)
        {
            if (k > 0)
                covered += Vec3.Distance(drawn[k - 1], drawn[k]);
            float s = total > 0f ? covered / total : 0f;
            float depth = eye.Z + near + (far - eye.Z - near) * Math.Clamp(depthCurve.Evaluate(s), 0f, 1f);
            var d = drawn[k];
            float t = (depth - eye.Z) / (d.Z - eye.Z);
            var p = new Vec3(eye.X + (d.X - eye.X) * t, eye.Y + (d.Y - eye.Y) * t, depth);
            if (k == 0 || Vec3.Distance(p, path[^1]) > 2f)
                path.Add(p);
        }
        return path;
    }

    /// <summary>The heading a straight drag gives: the drawn offset, its upward part turned forward.</summary>
    public static Vec3 HeadingFor(Camera camera, IReadOnlyList<Vector2> drag)
    {
        var d = camera.ScreenToWorldPoint(new Vec3(drag[^1], 1f)) - camera.ScreenToWorldPoint(new Vec3(drag[0], 1f));
        return new Vec3(d.X, 0f, d.Y);
    }

    /// <summary>
    /// The ball's centre after each of <paramref name="steps"/> physics steps of <paramref name="step"/> seconds,
    /// launched from <paramref name="from"/> by <paramref name="ball"/>'s settings along <paramref name="heading"/>.
    /// </summary>
    public static List<Vec3> Fly(Projectile ball, Vec3 from, Vec3 heading, IReadOnlyList<Vec3> path, Vec3 gravity, int steps, float step)
    {
        var velocity = MathX.SafeNormalize(heading) * ball.fireForce + ball.yPower;
        var position = from;
        var points = new List<Vec3>(steps + 1) { position };
        for (int i = 0; i < steps; i++)
        {
            // The ball steers in its physics step, before the step moves it.
            if (TrySteeringPoint(path, position, out var target))
            {
                float speed = velocity.Length();
                if (speed > 1e-6f)
                {
                    var heading1 = velocity / speed;
                    var turned = MathX.SafeNormalize(heading1 + (MathX.SafeNormalize(target - position) - heading1) * SteerShare);
                    if (turned != Vec3.Zero)
                        velocity = turned * speed;
                }
            }
            velocity += gravity * step;
            position += velocity * step;
            points.Add(position);
        }
        return points;
    }

    // The ball's own rule: along the last segment once it is past it by this odd measure, else the first point
    // more than 1.5 ahead.
    private static bool TrySteeringPoint(IReadOnlyList<Vec3> path, Vec3 position, out Vec3 target)
    {
        target = default;
        int n = path.Count;
        if (n < 2)
            return false;
        var last = path[n - 1];
        var before = path[n - 2];
        if (position.Z + 1.5f - 1.4f > last.Z - before.Z)
        {
            target = position + (last - before);
            return true;
        }
        foreach (var p in path)
        {
            if (p.Z > position.Z + 1.5f)
            {
                target = p;
                return true;
            }
        }
        return false;
    }
}
