namespace Torvex.Platform;

/// <summary>
/// How a scene's physics world simulates: gravity, threads, solver, sleeping and the default surface. The defaults
/// suit tests (one thread, repeatable results); the desktop game steps on worker threads, in the same repeatable order.
/// </summary>
public sealed record PhysicsSettings
{
    /// <summary>Earth's pull, in units per second squared; what a scene falls by unless told otherwise.</summary>
    public static readonly Vec3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Seconds of one physics step unless the clock is told otherwise: one step per frame at 60 frames a second.</summary>
    public const float DefaultStepLength = 1f / 60f;

    public Vec3 Gravity { get; init; } = DefaultGravity;

    /// <summary>Step on Jitter's worker threads. Results stay repeatable while <see cref="Deterministic"/> is on.</summary>
    public bool Multithreaded { get; init; }

    /// <summary>The solver order that gives the same result in every run, process and thread count.</summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>
    /// Sub-steps per physics step, each with <see cref="SolverIterations"/>. Two sub-steps of four iterations cost
    /// about what one of six plus four relaxations does, and keep a rope's joints within a couple of millimetres
    /// where one sub-step lets them open by a centimetre.
    /// </summary>
    public int Substeps { get; init; } = 2;

    public int SolverIterations { get; init; } = 4;
    public int RelaxationIterations { get; init; } = 2;

    /// <summary>Seconds a body must stay below the sleep speeds before the engine puts it to sleep.</summary>
    public float SleepTime { get; init; } = 0.5f;

    /// <summary>Linear speed (units per second) below which a body counts as resting.</summary>
    public float SleepLinearSpeed { get; init; } = 0.3f;

    /// <summary>Angular speed (radians per second) below which a body counts as resting.</summary>
    public float SleepAngularSpeed { get; init; } = 0.3f;

    public float Friction { get; init; } = 0.6f;

    /// <summary>Restitution of every surface, 0 (no bounce) to 1.</summary>
    public float Bounciness { get; init; }

    /// <summary>
    /// A kinematic body or a moving static object that game code moves faster than this (units per second) in one
    /// step is teleported rather than swept, so placing things while a level is built does not fling neighbours.
    /// </summary>
    public float KinematicTeleportSpeed { get; init; } = 30f;

    /// <summary>
    /// Rubble slower than this (units per second) stops flying and meets other rubble again; flying rubble still
    /// meets landed and frozen rubble, so a pile grows from the pieces that have come to rest. Every piece that lands
    /// while it still tumbles pairs with all it sweeps past, and the engine drops such pairs only a couple of seconds
    /// later: measured on a 4,096-piece collapse, landing at 2.5 kept up to 337,000 pairs (the engine's pair set
    /// then grows to a million slots in one frame), landing at 1 about 200,000, with the pile as high. Lower still
    /// and the pieces keep sliding through each other on the ground for seconds longer.
    /// </summary>
    public float FlyingDebrisSpeed { get; init; } = 1f;

    /// <summary>
    /// Seconds rubble flies at most, so a piece that never slows down (rolling, or caught between moving things)
    /// meets the other rubble in the end. Pieces thrown from a tall object are down and slow well before then.
    /// </summary>
    public float FlyingDebrisSeconds { get; init; } = 3f;

    /// <summary>
    /// Steps landed rubble must stay below the sleep speeds before it is frozen where it lies. Twelve are 0.2 s at
    /// 60 Hz: no piece is that slow for that long in the air (gravity changes its speed by 2 units per second in that
    /// time), and it is well short of the half second after which the engine would only put a whole pile to sleep.
    /// </summary>
    public int DebrisFreezeSteps { get; init; } = 12;

    /// <summary>
    /// Most rubble bodies awake at once; beyond it the slowest of those lying quiet are frozen at once rather than
    /// after the freeze steps. A 4,096-piece collapse has about 4,000 pieces landing on each other within two
    /// seconds. Freezing pieces that still move would keep far fewer awake, but measured on that collapse it froze
    /// them into heaps half as high again as the pile they make; at 600 quiet ones the pile keeps its height.
    /// </summary>
    public int AwakeDebrisBudget { get; init; } = 600;

    /// <summary>
    /// A step that follows at least this many bodies joining the simulation runs on one thread, whatever
    /// <see cref="Multithreaded"/> says. The engine pairs a new body's shapes in its first step, and hundreds of them
    /// adding pairs on worker threads at once contend for its pair set: after a strike of 474 pieces (about 40,000
    /// new pairs) that step took 11-46 ms on worker threads and 5-11 ms on one. In the repeatable order both give the
    /// same step. A collapse drops 50 pieces a frame, which stay on the workers.
    /// </summary>
    public int OneThreadAfterArrivals { get; init; } = 128;

    /// <summary>
    /// Of such a crowd made while a step's contact reports are delivered (a ball's strike), the share (0 to 1) whose
    /// shapes are paired in the broad phase in that same frame; the rest are paired in their first step, as any new
    /// body is. The engine grows a moving shape's box by its speed when it pairs it, and the struck pieces fly fast:
    /// level 30's strike of 575 pieces makes about 43,000 pairs, 7-13 ms on one thread, which alone filled the frame
    /// after the strike; the strike's own frame had room for about half of that. The simulation is the same.
    /// </summary>
    public float ArrivalsPairedAhead { get; init; } = 0.5f;

    /// <summary>
    /// The share (0 to 1) of a moving shape's speed by which the broad phase grows its box ahead of its motion when it
    /// pairs it; the engine's own margin (a tenth of a unit) comes on top. The engine grows a box by 0.1-0.2 s of
    /// travel, so a strike's hundreds of fast pieces, inserted at once, each met dozens of neighbours they would never
    /// touch: level 30's strike made 44,000 pairs in two frames, 3-10 ms each on one thread, and a 4,096-piece
    /// collapse peaked near 200,000, past the size at which the engine's pair set doubles to 524,288 slots. At a
    /// tenth, the strike makes about 12,000 and the collapse about 120,000; a shape leaves its box sooner and
    /// is re-paired, cheaply, against the few shapes around it. Which pairs are tested is decided by the shapes' own
    /// boxes, so the simulation is the same at any share.
    /// </summary>
    public float TreeSpeedShare { get; init; } = 0.1f;

    /// <summary>
    /// Sweeps for stale pairs per step once the broad phase holds thousands of pairs; the engine's own step makes one.
    /// Each sweep looks at 1/128 of the engine's pair set and drops pairs whose boxes have parted, so a pair that went
    /// stale lives about 64/N steps. Measured on a 4,096-piece collapse, eight a step kept the set under 115,000 pairs
    /// (200,000 with the engine's alone), so it never doubled to 524,288 slots, a rehash of 131,000 pairs that takes
    /// 45-95 ms in one frame, and 25-45 ms more when it halves again. But each sweep also recomputes every awake
    /// body's box: 1.2-1.6 ms a frame through the landing seconds, the frames that set the collapse's 99th
    /// percentile, which rose by more than the two rehashes saved. So the engine's own sweep is the default.
    /// </summary>
    public int PairSweepsPerStep { get; init; } = 1;

    /// <summary>
    /// Most extra sweeps a step while the broad phase's pair set is close to doubling (above <see cref="PairSweepsDownTo"/> of its slots; it
    /// doubles past half), 0 for none. They stop as soon as the set is back under that, or a sweep finds next to
    /// nothing to drop, so a step with room in the set pays nothing. On a 4,096-piece collapse the pairs whose boxes
    /// overlap peak at about 90,000: the set cannot be held at 131,072 slots, but it is held at 262,144 rather than
    /// doubling to 524,288, a rehash that took 60-95 ms in one frame, with 25-45 ms more when it halved again.
    /// </summary>
    public int PairSweepsWhenFull { get; init; } = 12;

    /// <summary>
    /// The share of its slots the broad phase's pair set is swept back down to (see <see cref="PairSweepsWhenFull"/>):
    /// above an eighth, where the engine halves the set, and below a half, where it doubles it, with room left for a
    /// step's new pairs (up to about 4,000 a step in a 4,096-piece collapse).
    /// </summary>
    public float PairSweepsDownTo { get; init; } = 0.45f;

    /// <summary>
    /// The desktop game's settings: stepped on worker threads, in the repeatable solver order, so every played game
    /// can be replayed. The order costs about twice the solver time in a collapse of 4,096 pieces, but the heaviest
    /// shipped level stays well inside a 60 Hz frame with it (the frame suite's <c>--solver</c> compares the modes).
    /// </summary>
    public static PhysicsSettings Desktop => new() { Multithreaded = true, Deterministic = true };

    /// <summary>The surface and sleep settings every engine body starts with, static groups' and rigid bodies' alike.</summary>
    internal void ApplySurface(Jitter2.Dynamics.RigidBody jb)
    {
        jb.Friction = Friction;
        jb.Restitution = Bounciness;
        jb.DeactivationTime = TimeSpan.FromSeconds(SleepTime);
        jb.DeactivationThreshold = (SleepAngularSpeed, SleepLinearSpeed);
    }

    internal void Validate()
    {
        if (!float.IsFinite(Gravity.X) || !float.IsFinite(Gravity.Y) || !float.IsFinite(Gravity.Z))
            throw new ArgumentException($"Gravity must be finite, not {Gravity}.");
        if (Substeps < 1)
            throw new ArgumentException($"Substeps must be at least 1, not {Substeps}.");
        if (SolverIterations < 1)
            throw new ArgumentException($"SolverIterations must be at least 1, not {SolverIterations}.");
        if (RelaxationIterations < 0)
            throw new ArgumentException($"RelaxationIterations cannot be negative ({RelaxationIterations}).");
        RequireNonNegative(SleepTime, nameof(SleepTime));
        RequireNonNegative(SleepLinearSpeed, nameof(SleepLinearSpeed));
        RequireNonNegative(SleepAngularSpeed, nameof(SleepAngularSpeed));
        RequireNonNegative(Friction, nameof(Friction));
        if (!(Bounciness >= 0f && Bounciness <= 1f))
            throw new ArgumentException($"Bounciness lies in 0..1, not {Bounciness}.");
        RequireNonNegative(FlyingDebrisSpeed, nameof(FlyingDebrisSpeed));
        RequireNonNegative(FlyingDebrisSeconds, nameof(FlyingDebrisSeconds));
        if (DebrisFreezeSteps < 1)
            throw new ArgumentException($"DebrisFreezeSteps must be at least 1, not {DebrisFreezeSteps}.");
        if (AwakeDebrisBudget < 0)
            throw new ArgumentException($"AwakeDebrisBudget cannot be negative ({AwakeDebrisBudget}).");
        if (PairSweepsPerStep < 1)
            throw new ArgumentException($"PairSweepsPerStep must be at least 1, not {PairSweepsPerStep}.");
        if (PairSweepsWhenFull < 0)
            throw new ArgumentException($"PairSweepsWhenFull cannot be negative ({PairSweepsWhenFull}).");
        if (!(PairSweepsDownTo > 0.125f && PairSweepsDownTo < 0.5f))
            throw new ArgumentException($"PairSweepsDownTo lies between 0.125 and 0.5, not {PairSweepsDownTo}.");
        if (OneThreadAfterArrivals < 1)
            throw new ArgumentException($"OneThreadAfterArrivals must be at least 1, not {OneThreadAfterArrivals}.");
        if (!(ArrivalsPairedAhead >= 0f && ArrivalsPairedAhead <= 1f))
            throw new ArgumentException($"ArrivalsPairedAhead is a share from 0 to 1, not {ArrivalsPairedAhead}.");
        if (!(TreeSpeedShare >= 0f && TreeSpeedShare <= 1f))
            throw new ArgumentException($"TreeSpeedShare is a share from 0 to 1, not {TreeSpeedShare}.");
        if (!(KinematicTeleportSpeed > 0f))
            throw new ArgumentException($"KinematicTeleportSpeed must be above 0, not {KinematicTeleportSpeed}.");
    }

    private static void RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentException($"{name} must be a finite number of 0 or more, not {value}.");
    }
}
