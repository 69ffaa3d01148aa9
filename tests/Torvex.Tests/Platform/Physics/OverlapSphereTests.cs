/*
 * Checks the scene's sphere overlap query against a brute-force answer worked out from the
 * colliders' transforms. The large test builds a random scene, steps it once, copies the colliders
 * into Solid records, then compares the query with Touches while Clearance weeds out near ties.
 * The smaller tests cover a piece that has just left its group, allocation on repeated calls, and
 * radii that must be refused.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class OverlapSphereTests
{
    private sealed record Solid(Collider Collider, Vec3 Centre, Quaternion Rotation, Vec3 Half, float Radius, bool IsBox);

    // Exact sphere tests written independently of the engine: closest point on an oriented box, or centre distance.
    private static bool Touches(Solid s, Vec3 c, float r)
    {
        if (!s.IsBox)
            return Vec3.Distance(c, s.Centre) <= r + s.Radius;
        // For a unit quaternion the conjugate is the inverse, so this takes the centre into the
        // box's own axes, where clamping gives the closest point. A centre inside the box clamps
        // to itself: distance 0, a hit for any radius from 0 up.
        var local = Vec3.Transform(c - s.Centre, Quaternion.Conjugate(s.Rotation));
        var closest = Vec3.Clamp(local, -s.Half, s.Half);
        return Vec3.Distance(local, closest) <= r;
    }

    /// <summary>
    /// How far the query is from changing its answer, in either direction. With the centre inside a
    /// box the distance is 0 and the result is r itself, so tiny radii there are skipped too.
    /// </summary>
    private static float Clearance(Solid s, Vec3 c, float r)
    {
        if (!s.IsBox)
            return MathF.Abs(Vec3.Distance(c, s.Centre) - (r + s.Radius));
        var local = Vec3.Transform(c - s.Centre, Quaternion.Conjugate(s.Rotation));
        return MathF.Abs(Vec3.Distance(local, Vec3.Clamp(local, -s.Half, s.Half)) - r);
    }

    [Fact]
    public void ReturnsExactlyTheCollidersInTheSphere_OnTheMask_InCreationOrder()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        // The fixed seed repeats the same scene and queries on each run. Scene and queries share
        // this one sequence, so an added draw shifts all later ones.
        var random = new Random(7);
        float F(float a, float b) => a + (float)random.NextDouble() * (b - a);
        Quaternion R() => Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));

        // A rotated, scaled parent with box pieces (one static group), loose spheres, and a few bodies.
        var parent = scene.CreateObject("parent");
        parent.Transform.SetPositionAndRotation(new Vec3(1f, 0.5f, -1f), R());
        // The scale is uniform, so rotated children are not sheared and Size * LossyScale * 0.5
        // holds as their half extents.
        parent.Transform.LocalScale = new Vec3(0.5f);
        var solids = new List<Solid>();
        for (int i = 0; i < 120; i++)
        {
            var o = scene.CreateObject($"piece{i}", parent.Transform);
            o.Transform.LocalPosition = new Vec3(F(-8, 8), F(-8, 8), F(-8, 8));
            o.Transform.LocalRotation = R();
            o.Layer = i % 4;
            o.AddComponent(new BoxCollider { Size = new Vec3(F(0.2f, 2f), F(0.2f, 2f), F(0.2f, 2f)), Center = new Vec3(F(-0.5f, 0.5f), 0f, 0f) });
        }
        for (int i = 0; i < 60; i++)
        {
            var o = Ball(scene, $"ball{i}", new Vec3(F(-4, 4), F(-4, 4), F(-4, 4)), F(0.1f, 1f), body: i % 3 == 0);
            o.Layer = i % 4;
            if (i % 5 == 0)
                o.Shape().IsTrigger = true;
        }
        // The step may move balls that have bodies, so the solids are read only after it.
        scene.Step(Step);
        foreach (var c in scene.FindObjectsOfType<Collider>())
        {
            var t = c.Transform;
            if (c is BoxCollider box)
                solids.Add(new Solid(c, t.TransformPoint(box.Center), t.Rotation, box.Size * t.LossyScale * 0.5f, 0f, true));
            else
                solids.Add(new Solid(c, t.TransformPoint(c.Center), t.Rotation, Vec3.Zero, ((SphereCollider)c).Radius, false));
        }

        var found = new List<Collider>();
        int checkedQueries = 0;
        for (int q = 0; q < 300; q++)
        {
            var centre = new Vec3(F(-5, 5), F(-5, 5), F(-5, 5));
            float radius = F(0f, 2.5f);
            // The upper bound is exclusive: masks run from 1 to 15, over the four layers used
            // above.
            int mask = random.Next(1, 16);
            bool triggers = q % 2 == 0;
            // Cases within a hair of a surface are left out: either answer is right there.
            if (solids.Any(s => Clearance(s, centre, radius) < 1e-3f))
                continue;
            checkedQueries++;
            var expected = solids
                .Where(s => Layers.Contains(mask, s.Collider.GameObject.Layer) && (triggers || !s.Collider.IsTrigger) && Touches(s, centre, radius))
                .Select(s => s.Collider.Name).ToList();
            int n = scene.OverlapSphere(centre, radius, mask, found, triggers);
            Assert.Equal(expected.Count, n);
            // Both lists are sorted, so this compares membership alone; order is checked next.
            Assert.Equal(expected.OrderBy(x => x).ToList(), found.Select(c => c.Name).OrderBy(x => x).ToList());
            // Creation order: the pieces first, then the balls, each in the order they were made.
            Assert.Equal(found.OrderBy(c => scene.FindObjectsOfType<Collider>().IndexOf(c)).ToList(), found);
        }
        // Guards against the skip above leaving too few queries to prove anything.
        Assert.True(checkedQueries > 200);
    }

    [Fact]
    public void APieceThatJustGotABody_IsFoundOnce()
    {
        using var scene = NewScene();
        var wall = Wall(scene, Vec3.Zero, pieces: 4);
        var piece = wall.Transform.GetChild(2).GameObject;
        piece.AddComponent(new RigidBody());
        piece.Transform.SetParent(null);
        var found = new List<Collider>();
        // No step has run since the change. The piece spans x 0.375 to 0.625, so a 0.01 sphere at
        // its centre cannot reach a neighbour.
        scene.OverlapSphere(piece.Transform.Position, 0.01f, Layers.Everything, found);
        Assert.Equal(new[] { piece.Shape() }, found);
    }

    [Fact]
    public void RepeatedQueries_DoNotAllocate()
    {
        using var scene = NewScene();
        Wall(scene, Vec3.Zero, pieces: 50);
        scene.Step(Step);
        var found = new List<Collider>(64);
        // A first call outside the measurement absorbs one-time allocations.
        scene.OverlapSphere(new Vec3(3f, 0f, 0f), 1f, Layers.Everything, found);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            scene.OverlapSphere(new Vec3(3f, 0f, 0f), 1f, Layers.Everything, found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The sphere spans x 2 to 4 and piece i spans 0.25i ± 0.125, so pieces 8 to 16 touch it.
        Assert.Equal(9, found.Count);
    }

    /// <summary>
    /// NaN compares false with everything, so a bare "radius &lt; 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABadRadius_IsRefused(float radius)
    {
        using var scene = NewScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.OverlapSphere(Vec3.Zero, radius, Layers.Everything, new List<Collider>()));
    }
}
