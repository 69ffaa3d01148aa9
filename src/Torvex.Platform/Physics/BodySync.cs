using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvex.Platform;

/// <summary>
/// Keeps bodies and objects in step: before a step, what game code moved, pushed or scripted goes into the engine
/// (static groups that move are driven as kinematic bodies); after it, the engine's poses go back to the objects,
/// and each body counts how long it has been resting.
/// </summary>
internal sealed class BodySync(PhysicsWorld world, BodyRegistry bodies, StaticGroups groups, TransformWatchList watches,
    ShapePlacer placer, SweepChoice sweeps, DebrisSettling debris)
{
    public void BeforeStep(float h)
    {
        for (int i = 0; i < groups.Count; i++)
            SyncGroup(groups[i], h);
        for (int i = 0; i < bodies.Count; i++)
            SyncBody(bodies[i], h);
        for (int i = 0; i < watches.Count; i++)
        {
            ref var w = ref watches[i];
            int version = w.Transform.Version;
            if (version == w.Version)
                continue;
            w.Version = version;
            placer.Check(w.Collider);
        }
    }

    public void AfterStep()
    {
        var active = world.Jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not SimBody { Component: { } rb } sim)
                continue;
            var jb = sim.Jitter;
            float speed2 = jb.Velocity.LengthSquared(), spin2 = jb.AngularVelocity.LengthSquared();
            bool dynamic = jb.MotionType == MotionType.Dynamic;
            CountRest(rb, dynamic && Slow(speed2, spin2));
            if (rb.debrisIndex >= 0)
                debris.Note(rb.debrisIndex, speed2, spin2, jb.IsActive, dynamic);
            Quaternion q = jb.Orientation;
            Vec3 p = (Vec3)jb.Position - Vec3.Transform(sim.ComLocal, q);
            var t = rb.Transform;
            // One local write rather than a world position and a world rotation: one version bump, one refresh.
            if (t.Parent is { } parent)
                t.SetLocalPositionAndRotation(parent.InverseTransformPoint(p), Quaternion.Conjugate(parent.Rotation) * q);
            else
                t.SetLocalPositionAndRotation(p, q);
            rb.syncedVersion = t.Version;
            if (sim.WatchedColliders == 0)
                continue;
            var list = sim.Colliders;
            for (int k = 0; k < list.Count; k++)
                watches.Seen(list[k]);
        }
        groups.MarkStepped();
    }

    /// <summary>
    /// An awake dynamic body that has stayed slow for the sleep time and has not been pushed, moved or woken since
    /// the last step.
    /// </summary>
    public bool IsResting(RigidBody rb)
    {
        var jb = rb.sim!.Jitter;
        return rb.restStep == world.StepCount && rb.restTime >= world.Settings.SleepTime && jb.MotionType == MotionType.Dynamic
            && Slow(jb) && rb.pendingForce == Vec3.Zero && rb.pendingTorque == Vec3.Zero
            && !rb.hasMovePosition && !rb.hasMoveRotation && rb.Transform.Version == rb.syncedVersion;
    }

    // Counted from the step after the body last moved, or woke from the engine's sleep.
    private void CountRest(RigidBody rb, bool slowAndDynamic)
    {
        long step = world.StepCount;
        if (rb.restStep != step - 1 || !slowAndDynamic)
            rb.restTime = 0f;
        else
            rb.restTime += world.StepLength;
        rb.restStep = step;
    }

    private bool Slow(JBody jb) => Slow(jb.Velocity.LengthSquared(), jb.AngularVelocity.LengthSquared());

    private bool Slow(float speed2, float spin2)
    {
        var settings = world.Settings;
        float linear = settings.SleepLinearSpeed, angular = settings.SleepAngularSpeed;
        return speed2 <= linear * linear && spin2 <= angular * angular;
    }

    private void SyncGroup(SimBody g, float h)
    {
        var key = g.Frame;
        if (!g.Moving && key.Version == g.FrameVersion)
            return;
        g.FrameVersion = key.Version;
        Vec3 position = key.Position;
        Quaternion rotation = key.Rotation;
        var scale = key.LossyScale;
        if (scale != g.FrameScale)
        {
            g.FrameScale = scale;
            foreach (var c in g.Colliders)
                placer.Update(c);
        }
        var jb = g.Jitter;
        float teleport = world.Settings.KinematicTeleportSpeed;
        if (!g.Moving)
        {
            if (PoseMath.SamePose(jb, position, rotation))
                return;
            if (!g.Stepped || PoseMath.TooFast(jb, position, rotation, h, teleport))
            {
                jb.Position = position;
                jb.Orientation = rotation;
                return;
            }
            // A static object that game code moves from step to step is swept as a kinematic body, so it pushes
            // and carries what it meets instead of jumping into it.
            g.Moving = true;
            jb.MotionType = MotionType.Kinematic;
        }
        PoseMath.Drive(jb, position, rotation, h, teleport);
    }

    private void SyncBody(RigidBody rb, float h)
    {
        var sim = rb.sim!;
        var jb = sim.Jitter;
        var t = rb.Transform;
        bool moved = t.Version != rb.syncedVersion;
        bool scripted = rb.hasMovePosition || rb.hasMoveRotation;
        if (moved || scripted)
        {
            if (rb.frozen)
                world.Thaw(rb);
            BodyRegistry.EnsureMass(sim);
            Vec3 position = rb.hasMovePosition ? rb.movePosition : t.Position;
            Quaternion rotation = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
            rb.hasMovePosition = rb.hasMoveRotation = false;
            rb.syncedVersion = t.Version;
            foreach (var c in sim.Colliders)
                if (c.Transform == t)
                    placer.Update(c);
            var bodyPosition = position + Vec3.Transform(sim.ComLocal, rotation);
            if (!PoseMath.SamePose(jb, bodyPosition, rotation))
            {
                float teleport = world.Settings.KinematicTeleportSpeed;
                if (rb.IsKinematic && (scripted || !PoseMath.TooFast(jb, bodyPosition, rotation, h, teleport)))
                {
                    PoseMath.Drive(jb, bodyPosition, rotation, h, teleport);
                    rb.driven = true;
                }
                else
                {
                    jb.Position = bodyPosition;
                    jb.Orientation = rotation;
                }
            }
        }
        else if (rb.driven)
        {
            rb.driven = false;
            jb.Velocity = rb.kinematicVelocity;
            jb.AngularVelocity = rb.kinematicAngularVelocity;
        }

        if (rb.pendingForce != Vec3.Zero || rb.pendingTorque != Vec3.Zero)
        {
            if (jb.MotionType == MotionType.Dynamic)
            {
                jb.Velocity += (JVector)(rb.pendingForce * (h / rb.Mass));
                jb.AngularVelocity += JVector.Transform((JVector)(rb.pendingTorque * h), jb.Data.InverseInertiaWorld);
            }
            rb.pendingForce = rb.pendingTorque = Vec3.Zero;
        }

        var v = jb.Velocity;
        rb.preStepVelocity = v;
        rb.preStepStamp = world.StepCount;
        sweeps.Choose(rb, sim, v, h);
    }
}
