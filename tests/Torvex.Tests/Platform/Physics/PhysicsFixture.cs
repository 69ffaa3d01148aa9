/*
 * Builds the scenes that the physics tests share and steps them by a fixed frame length. The
 * builders place an object first, then add its collider, then its body if one is asked for, and
 * return the object so that a test can adjust it through the Body and Shape shortcuts. The caller
 * owns the scene and disposes it.
 */
using Torvex.Platform;
using Torvex.Tests.Fakes;

namespace Torvex.Tests.Platform.Physics;

/// <summary>Small scene builders for physics tests: a floor, boxes, balls, and a wall of pieces under one parent.</summary>
internal static class PhysicsFixture
{
    public const float Step = 1f / 60f;

    public static Scene NewScene(PhysicsSettings? settings = null) => new(physics: settings ?? new PhysicsSettings());

    public static void Run(Scene scene, int frames, float frame = Step)
    {
        for (int i = 0; i < frames; i++)
            scene.Step(frame);
    }

    /// <summary>
    /// Rounds rather than truncates, so a quotient just under a whole number does not lose a frame:
    /// 2.5 s gives 150.
    /// </summary>
    public static void RunSeconds(Scene scene, float seconds) => Run(scene, (int)MathF.Round(seconds / Step));

    /// <summary>A static slab whose top face lies at <paramref name="top"/>.</summary>
    public static GameObject Floor(Scene scene, float top = 0f)
    {
        var floor = scene.CreateObject("floor");
        // The slab is 1 thick, so its centre lies 0.5 below the top face; it reaches 20 out from
        // the origin along x and z.
        floor.Transform.Position = new Vec3(0f, top - 0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });
        return floor;
    }

    /// <summary>
    /// The position is in world space even under a parent, and size is the full edge length, not
    /// half.
    /// </summary>
    public static GameObject Box(Scene scene, string name, Vec3 position, Vec3 size, bool body = false, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size });
        if (body)
            o.AddComponent(new RigidBody());
        return o;
    }

    /// <summary>
    /// Unlike Box, this adds a body unless told otherwise.
    /// </summary>
    public static GameObject Ball(Scene scene, string name, Vec3 position, float radius, bool body = true)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new SphereCollider { Radius = radius });
        if (body)
            o.AddComponent(new RigidBody());
        return o;
    }

    /// <summary>A parent with a row of cube pieces along x (a voxel object in miniature); piece i sits at x = i * size.</summary>
    public static GameObject Wall(Scene scene, Vec3 position, int pieces, float size = 0.25f, Quaternion? rotation = null)
    {
        var wall = scene.CreateObject("wall");
        wall.Transform.Position = position;
        wall.Transform.Rotation = rotation ?? Quaternion.Identity;
        for (int i = 0; i < pieces; i++)
        {
            var piece = scene.CreateObject($"piece{i}", wall.Transform);
            // Spacing equals the cube's edge, so neighbours touch face to face; the first cube is
            // centred on the wall's origin.
            piece.Transform.LocalPosition = new Vec3(i * size, 0f, 0f);
            piece.AddComponent(new BoxCollider { Size = new Vec3(size) });
        }
        return wall;
    }

    /// <summary>
    /// The object must already have a body; the "!" only silences the compiler and checks nothing.
    /// </summary>
    public static RigidBody Body(this GameObject o) => o.GetComponent<RigidBody>()!;

    public static Collider Shape(this GameObject o) => o.GetComponent<Collider>()!;

    public static PhysicsRecorder Recorder(this GameObject o, bool enabled = true)
    {
        var r = o.AddComponent(new PhysicsRecorder());
        r.Enabled = enabled;
        return r;
    }
}
