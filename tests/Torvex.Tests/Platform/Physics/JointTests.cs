/*
 * Checks ball, hinge and fixed joints by stepping a real scene and measuring where the joined
 * bodies end up. A joint's Anchor is given in its own body's space and WorldAnchor is compared
 * with the point it should stay on; with no ConnectedBody, the joint holds to the world. Rope and
 * Load build the hanging chain and its weight for the rope test, while the other tests place one
 * or two bodies themselves. Tests that must exclude falling set gravity to zero.
 */
using Torvex.Platform;
using static Torvex.Tests.Platform.Physics.PhysicsFixture;

namespace Torvex.Tests.Platform.Physics;

public class JointTests
{
    /// <summary>
    /// Distance between neighbouring joints. The boxes are 0.02 shorter, so links in a straight
    /// chain leave a small gap.
    /// </summary>
    private const float LinkLength = 0.3f;

    /// <summary>A chain of links hanging from a world anchor at (0, 5, 0); returns the links, top first.</summary>
    private static List<GameObject> Rope(Scene scene, int links)
    {
        var list = new List<GameObject>();
        RigidBody? previous = null;
        for (int i = 0; i < links; i++)
        {
            // Link i is centred half a link below its joint: link 0 sits at y = 4.85, and its
            // anchor, 0.15 up, lands on (0, 5, 0).
            var link = Box(scene, $"link{i}", new Vec3(0f, 5f - (i + 0.5f) * LinkLength, 0f), new Vec3(0.06f, LinkLength - 0.02f, 0.06f), body: true);
            link.Body().Mass = 0.2f;
            var joint = link.AddComponent(new BallJoint { Anchor = new Vec3(0f, LinkLength / 2f, 0f) });
            // Null for the first link, which therefore hangs from the world; each later link hangs
            // from the one above.
            joint.ConnectedBody = previous;
            previous = link.Body();
            list.Add(link);
        }
        return list;
    }

    /// <summary>A one-kilogram load under <paramref name="top"/>, held by a fixed joint to the world until linked.</summary>
    private static GameObject Load(Scene scene, Vec3 top)
    {
        var load = Box(scene, "load", top - new Vec3(0f, 0.25f, 0f), new Vec3(0.5f), body: true);
        // The anchor is the middle of the box's top face, which is exactly the point passed in as
        // top.
        load.AddComponent(new FixedJoint { Anchor = new Vec3(0f, 0.25f, 0f) });
        return load;
    }

    [Fact]
    public void ARopeLinkedAtRunTime_HoldsTheLoad_WhichSwingsAfterAPush_AtTheSameLength()
    {
        using var scene = NewScene();
        var links = Rope(scene, 6);
        // The lower end of the last link, y = 5 - 1.8 = 3.2, so linking the load there later needs
        // no jump.
        var bottom = new Vec3(0f, 5f - 6 * LinkLength, 0f);
        var load = Load(scene, bottom);
        var hold = load.GetComponent<Joint>()!;
        RunSeconds(scene, 0.5f);
        // Still fixed to the world: it has not moved.
        Assert.Equal(bottom.Y - 0.25f, load.Transform.Position.Y, 3);

        // Moves the existing joint from the world to the last link while the scene runs; from here
        // the rope alone carries the load.
        hold.ConnectedBody = links[^1].Body();
        RunSeconds(scene, 1f);
        load.Body().AddForce(new Vec3(2f, 0f, 0f), ForceMode.Impulse);

        // Each joint's two points (one on each body) must stay together; the chain may bend but not part.
        float restLength = 6 * LinkLength;
        // The extremes start at the opposite ends of the float range, so the first step always
        // replaces them.
        float minX = float.MaxValue, maxX = float.MinValue, worstGap = 0f, longest = 0f;
        // A link's lower end in its own space, where the anchor of the next link or of the load
        // must stay.
        var below = new Vec3(0f, -LinkLength / 2f, 0f);
        for (int i = 0; i < 240; i++)
        {
            scene.Step(Step);
            var top = load.Transform.TransformPoint(new Vec3(0f, 0.25f, 0f));
            minX = MathF.Min(minX, top.X);
            maxX = MathF.Max(maxX, top.X);
            // A taut rope puts the load's top 1.8 from the world anchor and a bent one brings it
            // closer, so only stretching can exceed that.
            longest = MathF.Max(longest, Vec3.Distance(top, new Vec3(0f, 5f, 0f)));
            worstGap = MathF.Max(worstGap, Vec3.Distance(links[0].GetComponent<Joint>()!.WorldAnchor, new Vec3(0f, 5f, 0f)));
            for (int k = 1; k < links.Count; k++)
                worstGap = MathF.Max(worstGap, Vec3.Distance(links[k].GetComponent<Joint>()!.WorldAnchor, links[k - 1].Transform.TransformPoint(below)));
            worstGap = MathF.Max(worstGap, Vec3.Distance(hold.WorldAnchor, links[^1].Transform.TransformPoint(below)));
        }

        Assert.True(hold.IsConnected);
        Assert.True(maxX > 0.3f && minX < -0.2f, $"the load should swing both ways, x in [{minX}, {maxX}]");
        Assert.True(worstGap < 0.005f, $"a joint opened by {worstGap * 1000f:F1} mm");
        Assert.True(longest < restLength + 0.005f, $"the rope grew to {longest:F4} (rest {restLength})");
    }

    [Fact]
    public void JointedBodies_DoNotCollideWithEachOther()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        // Two overlapping boxes joined by a hinge: without the filter their contact would shove them apart.
        var a = Box(scene, "a", Vec3.Zero, new Vec3(1f), body: true);
        // Centres 0.5 apart with sides of 1 overlap by half a box, so a contact would be certain
        // if the pair were not filtered.
        var b = Box(scene, "b", new Vec3(0.5f, 0f, 0f), new Vec3(1f), body: true);
        var hinge = b.AddComponent(new HingeJoint { Axis = Vec3.UnitY });
        hinge.ConnectedBody = a.Body();
        var recorder = b.Recorder();
        Run(scene, 30);
        Assert.Empty(recorder.Contacts);
        Assert.Equal(0.5f, b.Transform.Position.X, 3);

        // Breaking the joint must also lift the filter. The recorder was empty until now, so
        // contacts found below come from after the break.
        hinge.Break();
        Run(scene, 30);
        Assert.True(hinge.IsBroken && !hinge.IsConnected);
        Assert.NotEmpty(recorder.Contacts);
    }

    [Fact]
    public void AHingeWithLimits_StopsAtItsLimit()
    {
        using var scene = NewScene(new PhysicsSettings { Gravity = Vec3.Zero });
        var door = Box(scene, "door", new Vec3(0.5f, 0f, 0f), new Vec3(1f, 2f, 0.1f), body: true);
        // The anchor puts the hinge on the door's edge at the world origin, which the last
        // assertion uses as the fixed point.
        var hinge = door.AddComponent(new HingeJoint { Anchor = new Vec3(-0.5f, 0f, 0f), Axis = Vec3.UnitY, UseLimits = true });
        hinge.SetLimits(-45f, 45f);
        door.Body().AngularVelocity = new Vec3(0f, 6f, 0f);
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            scene.Step(Step);
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
        }
        // Spun at 6 rad/s it would turn far past 45 degrees in a second; the limit holds it (with a little give).
        Assert.InRange(widest, 43f, 47f);
        Assert.InRange(Vec3.Distance(hinge.WorldAnchor, new Vec3(0f, 0f, 0f)), 0f, 0.01f);
    }

    [Fact]
    public void APendulumOnAHinge_SwingsAboutItsAxis_WithoutDrifting()
    {
        using var scene = NewScene();
        var bob = Ball(scene, "bob", new Vec3(0f, 4f, 0f), 0.1f);
        bob.Body().AngularDrag = 0f;
        // The pivot lies 1 above the bob, at (0, 5, 0). The push along X is square to the Z axis,
        // so the bob swings in the XY plane.
        bob.AddComponent(new HingeJoint { Anchor = new Vec3(0f, 1f, 0f), Axis = Vec3.UnitZ });
        bob.Body().AddForce(new Vec3(2f, 0f, 0f), ForceMode.Impulse);
        float maxX = 0f;
        for (int i = 0; i < 180; i++)
        {
            scene.Step(Step);
            maxX = MathF.Max(maxX, bob.Transform.Position.X);
            Assert.Equal(0f, bob.Transform.Position.Z, 4);
            // The bob must keep its distance of 1 from the pivot after every step, not just at the
            // end.
            Assert.Equal(1f, Vec3.Distance(bob.Transform.Position, new Vec3(0f, 5f, 0f)), 2);
        }
        Assert.True(maxX > 0.5f);
    }

    [Fact]
    public void AJointWhoseBodyIsRemoved_WaitsAndReconnects()
    {
        using var scene = NewScene();
        var bob = Ball(scene, "bob", new Vec3(0f, 4f, 0f), 0.1f);
        var joint = bob.AddComponent(new BallJoint { Anchor = new Vec3(0f, 1f, 0f) });
        Assert.True(joint.IsConnected);
        // Disabling the body disconnects the joint at once but leaves the component in place; the
        // reconnection is checked after a step has run.
        bob.Body().Enabled = false;
        Assert.False(joint.IsConnected);
        bob.Body().Enabled = true;
        scene.Step(Step);
        Assert.True(joint.IsConnected);
        RunSeconds(scene, 1f);
        // A joint that only claimed to be connected would let the bob fall during that second;
        // hanging still at y = 4 shows that it really holds.
        Assert.Equal(4f, bob.Transform.Position.Y, 2);
    }
}
