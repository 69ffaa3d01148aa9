namespace Torvex.Platform;

/// <summary>A throwaway smash and collapse that compiles the physics code paths before the first real ones.</summary>
internal static class PhysicsWarmUp
{
    private static int warmedUp;

    /// <summary>
    /// Runs the throwaway smash <paramref name="rounds"/> times in hidden scenes, <paramref name="pause"/> apart; only
    /// the first call in a process does any work. Returns the number of pieces the last round knocked loose (0 when
    /// it had run before).
    /// </summary>
    /// <remarks>
    /// One round takes the compiling away, but leaves the code as quickly compiled: the runtime optimises a method
    /// only once it is called often after a quiet spell, and a round run while everything else is being compiled too
    /// never sees one. Rounds spread over a second or so of a background thread's time reach it.
    /// </remarks>
    public static int Run(PhysicsSettings? settings, int rounds, TimeSpan pause)
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 1)
            return 0;
        int struck = 0;
        for (int round = 0; round < rounds; round++)
        {
            if (round > 0 && pause > TimeSpan.Zero)
                Thread.Sleep(pause);
            struck = Smash(settings).Struck;
        }
        return struck;
    }

    /// <summary>
    /// One smash as the game makes it, in a scene of its own: a swept ball strikes a wall of pieces, which become
    /// landed rubble on a layer of their own and leave the wall's hierarchy (enough of them at once for the step
    /// after to run on one thread); the rest of the wall then drops as flying rubble, fifty a frame. Rubble lands,
    /// freezes, is held to a small awake budget, and once asleep loses its body and joins the static scenery. An
    /// overlap query, a trigger and a jointed body run alongside. The game's threads and solver order are kept.
    /// </summary>
    internal static WarmUpOutcome Smash(PhysicsSettings? settings)
    {
        var physics = (settings ?? new PhysicsSettings()) with { AwakeDebrisBudget = 24, OneThreadAfterArrivals = 16 };
        using var scene = new Scene(name: "PhysicsWarmUp", physics: physics);

        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vec3(20f, 1f, 20f) });
        var area = scene.CreateObject("area");
        area.AddComponent(new BoxCollider { Size = new Vec3(30f), IsTrigger = true });

        var level = scene.CreateObject("level");
        var wall = scene.CreateObject("wall", level.Transform);
        wall.Transform.Position = new Vec3(-1f, 0.125f, 4f);
        for (int x = 0; x < 12; x++)
            for (int y = 0; y < 6; y++)
                for (int z = 0; z < 3; z++)
                {
                    var piece = scene.CreateObject("piece", wall.Transform);
                    piece.Tag = WarmUpSmash.PieceTag;
                    piece.Transform.LocalPosition = new Vec3(x, y, z) * 0.25f;
                    piece.AddComponent(new BoxCollider { Size = new Vec3(0.25f) });
                }

        var bob = scene.CreateObject("bob");
        bob.Transform.Position = new Vec3(3f, 2f, 0f);
        bob.AddComponent(new SphereCollider { Radius = 0.2f });
        bob.AddComponent(new RigidBody());
        bob.AddComponent(new HingeJoint { Anchor = new Vec3(0f, 1f, 0f), Axis = Vec3.UnitZ });

        var ball = scene.CreateObject("ball");
        ball.Transform.Position = new Vec3(0f, 1f, 0f);
        ball.AddComponent(new SphereCollider { Radius = 0.15f });
        var body = ball.AddComponent(new RigidBody { CollisionDetection = CollisionDetectionMode.ContinuousDynamic });
        var smash = ball.AddComponent(new WarmUpSmash(wall.Transform));
        body.Velocity = new Vec3(0f, 0f, 30f);

        var found = new List<Collider>();
        var world = scene.PhysicsWorld!;
        bool oneThread = false;
        for (int frame = 0; frame < 240; frame++)
        {
            scene.Step(PhysicsSettings.DefaultStepLength);
            oneThread |= world.BodyCount > 0 && !world.LastStepThreaded;
            if (frame % 20 == 0)
                scene.OverlapSphere(wall.Transform.Position, 1f, Layers.Everything, found);
        }
        return new WarmUpOutcome(smash.Struck, smash.Dropped, world.DebrisFrozen, smash.Settled, oneThread);
    }
}

/// <summary>
/// What a warm-up smash went through: pieces struck loose and dropped by the collapse, rubble frozen, bodies that
/// came to rest and lost their bodies, and whether a step ran on one thread.
/// </summary>
internal readonly record struct WarmUpOutcome(int Struck, int Dropped, int Frozen, int Settled, bool OneThreadStep);
