using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Platform;

/// <summary>Comparing and driving engine bodies' poses: what counts as the same pose, a jump, or a drive.</summary>
internal static class PoseMath
{
    /// <summary>Gives a kinematic body the velocities that carry it to the pose by the end of the step.</summary>
    public static void Drive(JBody jb, Vec3 position, Quaternion rotation, float h, float teleportSpeed)
    {
        if (TooFast(jb, position, rotation, h, teleportSpeed))
        {
            jb.Position = position;
            jb.Orientation = rotation;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        var linear = (position - (Vec3)jb.Position) / h;
        var angular = AngularVelocityBetween(jb.Orientation, rotation, h);
        if (linear.LengthSquared() < 1e-12f)
            linear = Vec3.Zero;
        if (angular.LengthSquared() < 1e-12f)
            angular = Vec3.Zero;
        jb.Velocity = linear;
        jb.AngularVelocity = angular;
    }

    public static bool TooFast(JBody jb, Vec3 position, Quaternion rotation, float h, float teleportSpeed)
    {
        float limit = teleportSpeed * h;
        if (Vec3.DistanceSquared(position, jb.Position) > limit * limit)
            return true;
        // More than a sixth of a turn in one step cannot be told from a jump.
        return AngleBetween(jb.Orientation, rotation) > MathF.PI / 6f;
    }

    public static bool SamePose(JBody jb, Vec3 position, Quaternion rotation) =>
        Vec3.DistanceSquared(position, jb.Position) < 1e-12f && AngleBetween(jb.Orientation, rotation) < 1e-5f;

    public static bool Near(JVector a, JVector b) => (a - b).LengthSquared() < 1e-14f;

    public static bool Near(JQuaternion a, JQuaternion b) => MathF.Abs(JQuaternion.Dot(a, b)) > 1f - 1e-9f;

    private static Vec3 AngularVelocityBetween(Quaternion from, Quaternion to, float h)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
            delta = -delta;
        var axis = new Vec3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f)
            return Vec3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / h);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(dot, 1f));
    }
}
