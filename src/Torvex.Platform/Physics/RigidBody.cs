using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// Puts an object under physics: the colliders on it and on descendants without a body of their own move as one
/// compound body. Defaults: mass 1 whatever the size, gravity on, not kinematic, discrete collision detection,
/// drag 0 and angular drag 0.05 per second. Vectors are in world space, angular ones in radians per second.
/// The body takes part while the component is switched on and its object is active.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool isDebris;
    private bool debrisFlies = true;
    private CollisionDetectionMode collisionDetection = CollisionDetectionMode.Discrete;
    private Vec3 storedVelocity;
    private Vec3 storedAngularVelocity;

    internal PhysicsWorld? world;
    internal SimBody? sim;
    // Made with the component: whoever makes bodies ahead of a busy frame (a level's pieces) makes this too.
    internal SimBody? shell = new();
    internal int bodyIndex = -1;
    internal int syncedVersion = -1;
    internal Vec3 preStepVelocity;
    internal long preStepStamp = -1;
    internal bool ccdOn;
    internal int ccdQuietSteps;
    internal float minHalfExtent = 0.5f;
    internal bool driven;
    internal Vec3 kinematicVelocity;
    internal Vec3 kinematicAngularVelocity;
    // Forces act over the next step. The engine would apply them a step late, so they are turned into a speed change at its start.
    internal Vec3 pendingForce;
    internal Vec3 pendingTorque;
    internal bool hasMovePosition;
    internal bool hasMoveRotation;
    internal Vec3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    // Made on the first joint: most bodies are rubble, made by the hundred in one frame, and never jointed.
    internal List<Joint>? joints;
    // How long the body has stayed below the sleep speeds, counted up to the step numbered restStep.
    internal float restTime;
    internal long restStep = -1;
    // Rubble: its place in the world's rubble list (which keeps the rest of its settling state), and whether the
    // engine holds it as a static body for now.
    internal int debrisIndex = -1;
    internal bool frozen;

    /// <summary>Mass in kilograms, above 0. The inertia follows the colliders' shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A body's mass is a finite number above 0.");
            mass = value;
            if (sim != null)
                sim.MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: with no other force the speed falls as e^(-drag t), whatever the step length.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = RequireDrag(value, nameof(Drag));
            world?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second, in the same sense as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = RequireDrag(value, nameof(AngularDrag));
            world?.ApplyDamping(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (sim != null)
            {
                sim.Jitter.AffectedByGravity = value;
                if (value)
                    WakeUp();
            }
        }
    }

    /// <summary>
    /// A kinematic body is moved only by game code (its transform, <see cref="MovePosition"/>, or a velocity it is
    /// given) and pushes dynamic bodies without being pushed back. Switching it on stops the body.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            storedVelocity = Vec3.Zero;
            storedAngularVelocity = Vec3.Zero;
            kinematicVelocity = Vec3.Zero;
            kinematicAngularVelocity = Vec3.Zero;
            world?.OnKinematicChanged(this);
        }
    }

    /// <summary>
    /// Broken-off rubble: for a moment after it joins the simulation (or becomes rubble) it flies through other
    /// flying rubble (unless <see cref="DebrisFlies"/> is off), then it meets everything again; once it stays quiet for a few steps it is frozen where it lies,
    /// and a pile with more rubble awake than the world's budget freezes its slowest first. Pushing, moving or
    /// waking it makes it move again. See the debris thresholds in <see cref="PhysicsSettings"/>.
    /// </summary>
    public bool IsDebris
    {
        get => isDebris;
        set
        {
            if (isDebris == value)
                return;
            isDebris = value;
            world?.OnDebrisChanged(this);
        }
    }

    /// <summary>
    /// Whether rubble begins in flight (the default) or landed, meeting other rubble from its first step. Read when it
    /// becomes rubble or joins the simulation as rubble; switching it off lands a flying body at once.
    /// </summary>
    public bool DebrisFlies
    {
        get => debrisFlies;
        set
        {
            if (debrisFlies == value)
                return;
            debrisFlies = value;
            if (!value)
                world?.LandDebris(this);
        }
    }

    /// <summary>Rubble that is frozen where it lies.</summary>
    public bool IsFrozen => frozen && sim != null;

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(CollisionDetection), value, "Unknown collision detection mode.");
            collisionDetection = value;
            world?.ApplyCollisionDetection(this);
        }
    }

    public Vec3 Velocity
    {
        get => sim != null ? (Vec3)sim.Jitter.Velocity : storedVelocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            if (sim == null)
            {
                storedVelocity = value;
                return;
            }
            if (isKinematic)
                kinematicVelocity = value;
            world!.Thaw(this);
            sim.Jitter.Velocity = value;
            WakeUp();
        }
    }

    public Vec3 AngularVelocity
    {
        get => sim != null ? (Vec3)sim.Jitter.AngularVelocity : storedAngularVelocity;
        set
        {
            RequireFinite(value, nameof(AngularVelocity));
            if (sim == null)
            {
                storedAngularVelocity = value;
                return;
            }
            if (isKinematic)
                kinematicAngularVelocity = value;
            world!.Thaw(this);
            sim.Jitter.AngularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>The object's world position; setting it teleports the body at the next physics step.</summary>
    public Vec3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's world rotation; setting it teleports the body at the next physics step.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>The centre of mass in world space (the volume-weighted centre of its solid colliders).</summary>
    public Vec3 WorldCenterOfMass
    {
        get
        {
            if (sim == null)
                return Transform.Position;
            world!.EnsureMass(sim);
            return Transform.Position + Vec3.Transform(sim.ComLocal, Transform.Rotation);
        }
    }

    /// <summary>
    /// True while the body rests: the engine has put it to sleep, or it has stayed below the sleep speeds for the
    /// sleep time although something it touches still moves (the engine only sleeps whole touching groups, and a
    /// pile of debris is one group until its last piece settles).
    /// </summary>
    public bool IsSleeping => sim != null && (frozen || !sim.Jitter.IsActive || world!.IsResting(this));

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => sim != null;

    public void WakeUp()
    {
        restTime = 0f;
        if (frozen)
            world?.Thaw(this);
        sim?.Jitter.SetActivationState(true);
    }

    public void Sleep() => sim?.Jitter.SetActivationState(false);

    /// <summary>Moves a kinematic body to the point during the next step, pushing what lies in its way; a dynamic body is teleported there.</summary>
    public void MovePosition(Vec3 position)
    {
        RequireFinite(position, nameof(position));
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to the rotation during the next step; a dynamic body is turned at once at that step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        var body = DynamicBody();
        if (body == null)
            return;
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                body.Velocity += f * (1f / mass);
                break;
            case ForceMode.VelocityChange:
                body.Velocity += f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        WakeUp();
    }

    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(torque, nameof(torque));
        var body = DynamicBody();
        if (body == null)
            return;
        JVector t = torque;
        var inverseInertia = body.Data.InverseInertiaWorld;
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                JSymmetricMatrix.Inverse(inverseInertia, out var inertia);
                pendingTorque += (Vec3)JVector.Transform(t, inertia);
                break;
            case ForceMode.Impulse:
                body.AngularVelocity += JVector.Transform(t, inverseInertia);
                break;
            case ForceMode.VelocityChange:
                body.AngularVelocity += t;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        WakeUp();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: nothing beyond <paramref name="radius"/> (when above 0),
    /// strength × (1 − distance / radius) otherwise (the full strength for radius 0), along the line from a point
    /// <paramref name="upwardsModifier"/> below the centre to the centre of mass (straight up if they coincide).
    /// </summary>
    public void AddExplosionForce(float strength, Vec3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(centre, nameof(centre));
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || radius < 0f || !float.IsFinite(upwardsModifier))
            throw new ArgumentException($"An explosion needs a finite strength ({strength}), a radius of 0 or more ({radius}) and a finite upward modifier ({upwardsModifier}).");
        if (DynamicBody() == null)
            return;
        var p = WorldCenterOfMass;
        float d = Vec3.Distance(p, centre);
        if (radius > 0f && d > radius)
            return;
        float magnitude = radius > 0f ? strength * (1f - d / radius) : strength;
        var away = p - (centre - new Vec3(0f, upwardsModifier, 0f));
        float length = away.Length();
        var direction = length > 1e-12f ? away / length : Vec3.UnitY;
        AddForce(direction * magnitude, mode);
    }

    protected override void OnEnabled() => Scene.Physics?.AddBody(this);
    protected override void OnDisabled() => world?.RemoveBody(this);

    internal Vec3 StoredVelocity => storedVelocity;
    internal Vec3 StoredAngularVelocity => storedAngularVelocity;

    internal void Unsimulated(Vec3 lastVelocity, Vec3 lastAngularVelocity)
    {
        storedVelocity = lastVelocity;
        storedAngularVelocity = lastAngularVelocity;
    }

    private Jitter2.Dynamics.RigidBody? DynamicBody()
    {
        if (frozen)
            world?.Thaw(this);
        if (sim == null || sim.Jitter.MotionType != MotionType.Dynamic)
            return null;
        world!.EnsureMass(sim);
        return sim.Jitter;
    }

    private static float RequireDrag(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
            throw new ArgumentOutOfRangeException(name, value, "Drag is a finite number of 0 or more per second.");
        return value;
    }

    private static void RequireFinite(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, not {v}.", name);
    }
}
