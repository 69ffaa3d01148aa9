using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// A development ball that launches itself on a ballistic arc to a target at a fixed elevation. Where the arc has
/// no solution it stays where it is and says why.
/// </summary>
public sealed class TestPhysicBall : Component
{
    /// <summary>Landing distance on level ground for <see cref="SetTarget"/>.</summary>
    public float Range = 20f;

    /// <summary>Launch elevation in degrees above the horizontal; a solution needs it strictly between 0 and 90.</summary>
    public float Angle = 65f;

    public GameObject? Target;
    public RigidBody? myRigidbody;

    /// <summary>Why the last launch was refused, or null when it went ahead.</summary>
    public string? LaunchProblem { get; private set; }

    protected override void OnCreated() => myRigidbody = GetComponent<RigidBody>();

    protected override void OnFirstFrame() => Launch(TryBallisticVel(out var velocity, out var problem), velocity, problem);

    /// <summary>The launch velocity that lands on <see cref="Target"/>; zero when there is no such arc.</summary>
    public Vec3 BallisticVel() => TryBallisticVel(out var velocity, out _) ? velocity : Vec3.Zero;

    /// <summary>
    /// The level-ground range equation for the range corrected by the height difference, along the heading to the
    /// target at elevation <see cref="Angle"/>. False, with the reason, when no real speed reaches the target.
    /// </summary>
    public bool TryBallisticVel(out Vec3 velocity, out string problem)
    {
        velocity = Vec3.Zero;
        if (Target == null || !GameObject.Exists(Target))
        {
            problem = $"'{Name}' has no target to aim at.";
            return false;
        }
        if (!TryElevation(out float a, out problem))
            return false;

        var d = Target.Transform.Position - Transform.Position;
        float h = d.Y;
        d.Y = 0f;
        float s = d.Length();
        if (!(s > 0f))
        {
            problem = $"'{Name}' has its target straight above or below it; an arc at {Angle} degrees cannot reach it.";
            return false;
        }
        d.Y = s * MathF.Tan(a);
        s += h / MathF.Tan(a);
        if (!(s > 0f))
        {
            problem = $"'{Name}' cannot reach its target {h} units up at {Angle} degrees: the height difference leaves a range of {s}, and an arc needs one above 0.";
            return false;
        }
        velocity = MathF.Sqrt(s * Gravity / MathF.Sin(2f * a)) * Vec3.Normalize(d);
        problem = "";
        return true;
    }

    /// <summary>Launches along +z so that the ball lands <see cref="Range"/> units away on level ground.</summary>
    public void SetTarget()
    {
        bool ok = TryElevation(out float a, out var problem);
        if (ok && !(Range > 0f))
        {
            ok = false;
            problem = $"'{Name}' has a range of {Range}; a launch needs one above 0.";
        }
        var velocity = ok ? new Vec3(0f, MathF.Sin(a), MathF.Cos(a)) * MathF.Sqrt(Range * Gravity / MathF.Sin(2f * a)) : Vec3.Zero;
        Launch(ok, velocity, problem);
    }

    private float Gravity => (Scene.PhysicsWorld?.Settings.Gravity ?? PhysicsSettings.DefaultGravity).Length();

    // At 0 or 90 degrees sin(2a) is 0, and outside that range the arc points into the ground or backwards.
    private bool TryElevation(out float radians, out string problem)
    {
        radians = Angle * 0.017453292f;
        if (!(Angle > 0f && Angle < 90f))
        {
            problem = $"'{Name}' has a launch angle of {Angle} degrees; an arc needs one strictly between 0 and 90.";
            return false;
        }
        problem = "";
        return true;
    }

    private void Launch(bool ok, Vec3 velocity, string problem)
    {
        if (!ok)
        {
            LaunchProblem = problem;
            Log.Warning(problem);
            return;
        }
        LaunchProblem = null;
        if (myRigidbody != null)
            myRigidbody.Velocity = velocity;
    }
}
