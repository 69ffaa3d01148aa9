using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Obstacles that move: a sliding bar, a sweeping arm, a windmill, a block that drives round a circle and a
/// pendulum. The moving ones ride kinematic bodies, so they push a ball they meet without being pushed back; the
/// pendulum is a jointed body that a ball can knock. Shapes sit on children, because a level sets the root's scale.
/// </summary>
public static class MovingObstacleTemplates
{
    private static readonly Rgba Steel = new(0.5f, 0.55f, 0.62f);
    private static readonly Rgba Hazard = new(0.95f, 0.6f, 0.15f);
    private static readonly Rgba Dark = new(0.25f, 0.25f, 0.28f);

    /// <summary>A bar that slides 1.5 units either way along x, once there and back every 2.5 seconds.</summary>
    public static readonly Template SlidingBar = new("SlidingBar", () =>
    {
        var root = Kinematic();
        Part(root, "Bar", MeshKind.Cube, Vec3.Zero, new Vec3(2.4f, 0.4f, 0.4f), Hazard, solid: true);
        root.AddComponent(new MovableObject
        {
            speed = 0.4f,
            moveRange = new MoveRange { xCurve = Paths.BackAndForth(), xRange = 1.5f, yCurve = Paths.Still(), yRange = 0f, zCurve = Paths.Still(), zRange = 0f },
        });
        return root;
    });

    /// <summary>An arm 3 units long on a post, sweeping 50 degrees either way about the vertical.</summary>
    public static readonly Template Sweeper = new("Sweeper", () =>
    {
        var root = Kinematic();
        Part(root, "Post", MeshKind.Cylinder, Vec3.Zero, new Vec3(0.35f, 0.6f, 0.35f), Dark, solid: true);
        Part(root, "Arm", MeshKind.Cube, new Vec3(1.6f, 0f, 0f), new Vec3(3f, 0.3f, 0.3f), Hazard, solid: true);
        root.AddComponent(new RotatableObstacle
        {
            speed = 0.3f,
            moveRange = new MoveRange { xCurve = Paths.Still(), xRange = 0f, yCurve = Paths.BackAndForth(), yRange = 50f, zCurve = Paths.Still(), zRange = 0f },
        });
        return root;
    });

    /// <summary>Two crossed blades facing the player, turning once about the depth axis every 5 seconds.</summary>
    public static readonly Template Windmill = new("Windmill", () =>
    {
        var root = Kinematic();
        Part(root, "Hub", MeshKind.Cylinder, Vec3.Zero, new Vec3(0.45f, 0.3f, 0.45f), Dark, solid: false).Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        Part(root, "BladeA", MeshKind.Cube, Vec3.Zero, new Vec3(3.6f, 0.35f, 0.2f), Steel, solid: true);
        Part(root, "BladeB", MeshKind.Cube, Vec3.Zero, new Vec3(0.35f, 3.6f, 0.2f), Steel, solid: true);
        root.AddComponent(new RotatableObstacle
        {
            speed = 0.2f,
            moveRange = new MoveRange { xCurve = Paths.Still(), xRange = 0f, yCurve = Paths.Still(), yRange = 0f, zCurve = Curve.Linear01(), zRange = 360f },
        });
        return root;
    });

    /// <summary>
    /// A block driving every 4 seconds round a circle of radius 1.5 that starts at its origin and lies beyond it, away
    /// from the player, its long side along its way.
    /// </summary>
    public static readonly Template Runner = new("Runner", () =>
    {
        var root = Kinematic();
        Part(root, "Block", MeshKind.Cube, Vec3.Zero, new Vec3(1.2f, 0.5f, 0.5f), Hazard, solid: true);
        Part(root, "Stripe", MeshKind.Cube, new Vec3(0.45f, 0.26f, 0f), new Vec3(0.2f, 0.02f, 0.52f), Dark, solid: false);
        root.AddComponent(new MovableObject
        {
            speed = 0.25f,
            // A z range above 0 turns the block so its local +x, its long side, follows the way it drives.
            moveRange = new MoveRange { xCurve = Paths.Sine(), xRange = 1.5f, yCurve = Paths.Still(), yRange = 0f, zCurve = Paths.OneLessCosine(), zRange = 1.5f },
        });
        return root;
    });

    /// <summary>Length of the pendulum's arm, from its pivot (the template's origin) to the centre of its weight.</summary>
    public const float PendulumLength = 2.5f;

    /// <summary>
    /// A weight on a rod under a pivot at the template's origin, hinged to swing across the ball's path (in the xy
    /// plane) and kicked along x on its first frame: 3 units per second at the bottom, about 35 degrees either way.
    /// </summary>
    public static readonly Template Pendulum = new("Pendulum", () =>
    {
        var root = new GameObject { Tag = GameDefines.LEVEL_OBJECT_TAG };
        Part(root, "Beam", MeshKind.Cube, Vec3.Zero, new Vec3(1.2f, 0.2f, 0.3f), Dark, solid: false);
        var bob = Template.Child(root, "Bob");
        bob.Tag = GameDefines.LEVEL_OBJECT_TAG;
        bob.Transform.LocalPosition = new Vec3(0f, -PendulumLength, 0f);
        Part(bob, "Weight", MeshKind.Sphere, Vec3.Zero, new Vec3(0.9f), Hazard, solid: false).AddComponent(new SphereCollider());
        Part(bob, "Rod", MeshKind.Cylinder, new Vec3(0f, PendulumLength / 2f, 0f), new Vec3(0.08f, PendulumLength - 0.4f, 0.08f), Steel, solid: false);
        bob.AddComponent(new RigidBody { Mass = 2f, Drag = 0f, AngularDrag = 0f });
        bob.AddComponent(new HingeJoint { Anchor = new Vec3(0f, PendulumLength, 0f), Axis = Vec3.UnitZ });
        bob.AddComponent(new _Torvex.Pendulum { velocityThreshold = 6f });
        return root;
    });

    public static IReadOnlyList<Template> All { get; } = [SlidingBar, Sweeper, Windmill, Runner, Pendulum];

    private static GameObject Kinematic()
    {
        var root = new GameObject { Tag = GameDefines.LEVEL_OBJECT_TAG };
        root.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        return root;
    }

    private static GameObject Part(GameObject parent, string name, MeshKind kind, Vec3 at, Vec3 size, Rgba colour, bool solid)
    {
        var part = Template.Child(parent, name);
        part.Tag = GameDefines.LEVEL_OBJECT_TAG;
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        part.AddComponent(new MeshRenderer { Kind = kind, Color = colour });
        if (solid)
            part.AddComponent(new BoxCollider());
        return part;
    }
}
