namespace Torvex.Platform;

/// <summary>A throwaway smash that compiles the physics code paths before the first real one.</summary>
internal static class PhysicsWarmUp
{
    private static int warmedUp;

    /// <summary>
    /// Runs a throwaway smash in a hidden scene (a swept ball, contacts, an overlap query, pieces breaking off and
    /// falling asleep, a trigger, a joint), so the first real smash of a run does not pay for compiling that code.
    /// The game calls it while a level loads; only the first call in a process does any work. Returns the number of
    /// pieces the smash knocked loose (0 when it had run before).
    /// </summary>
    public static int Run(PhysicsSettings? settings)
    {
        if (Interlocked.Exchange(ref warmedUp, 1) == 1)
            return 0;
        using var scene = new Scene(name: "PhysicsWarmUp", physics: settings ?? new PhysicsSettings());

        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vec3(20f, 1f, 20f) });
        var area = scene.CreateObject("area");
        area.AddComponent(new BoxCollider { Size = new Vec3(30f), IsTrigger = true });

        var level = scene.CreateObject("level");
        var wall = scene.CreateObject("wall", level.Transform);
        wall.Transform.Position = new Vec3(-1f, 0.125f, 4f);
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 6; y++)
                for (int z = 0; z < 3; z++)
                {
                    var piece = scene.CreateObject("piece", wall.Transform);
                    piece.Tag = "WarmUpPiece";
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
        var smash = ball.AddComponent(new WarmUpSmash());
        body.Velocity = new Vec3(0f, 0f, 30f);

        var found = new List<Collider>();
        for (int frame = 0; frame < 240; frame++)
        {
            scene.Step(PhysicsSettings.DefaultStepLength);
            if (frame % 20 == 0)
                scene.OverlapSphere(wall.Transform.Position, 1f, Layers.Everything, found);
        }
        return smash.Detached;
    }
}
