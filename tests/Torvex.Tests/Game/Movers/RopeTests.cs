/*
 * Hangs voxel objects from ropes in a simulated scene and checks what Rope does when it links one.
 * The ropes come from RopeTemplates and the voxel objects from the loaded content, placed so that
 * their joint already sits where the rope ends. Linking then ties that joint to the rope's tail,
 * and AutoLink finds the object by itself. The failing cases read the captured log and expect one
 * warning and an unconnected joint.
 */
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class RopeTests
{
    private static readonly Vec3 Hook = new(0f, 8f, 10f);

    /// <summary>
    /// Loads the moving templates afresh and picks one by exact name; a missing or doubled name
    /// throws, and a problem reported for another template fails the test too.
    /// </summary>
    private static Template Voxel(string name)
    {
        var problems = new List<string>();
        var template = MovingVoxelTemplates.Load(ContentResources.Create(), problems).Single(t => t.Name == name);
        Assert.Empty(problems);
        return template;
    }

    private static Template RopeNamed(string name) => RopeTemplates.All.Single(t => t.Name == name);

    [Theory]
    [InlineData(MovingVoxelTemplates.HangingBlock, "Rope_Short")]
    [InlineData(MovingVoxelTemplates.HangingBlock, "Rope_Medium")]
    [InlineData(MovingVoxelTemplates.HangingShell, "Rope_Long")]
    public void ARopeHoldingAVoxelObject_KeepsItsLength_AndSwingsAfterAPush(string voxelName, string ropeName)
    {
        using var world = new MoverScene();
        var ropeTemplate = RopeNamed(ropeName);
        var rope = world.Scene.Instantiate(ropeTemplate, Hook, Quaternion.Identity).GetComponent<Rope>()!;
        float length = RopeTemplates.LengthOf(ropeTemplate);
        // The hanging templates have their origin, and their joint, at the middle of their top face.
        var voxel = world.Scene.Instantiate(Voxel(voxelName), Hook - new Vec3(0f, length, 0f), Quaternion.Identity);
        var joint = voxel.GetComponent<Joint>()!;
        Assert.NotNull(voxel.GetComponent<VoxelProduct>());

        rope.Linking(voxel);
        // A second of rest comes before the push, so the links have settled and the swing measured
        // below comes from the impulse.
        world.Seconds(1f);
        Assert.Same(rope.tail, joint.ConnectedBody);
        Assert.True(joint.IsConnected);
        voxel.GetComponent<RigidBody>()!.AddForce(new Vec3(3f, 0f, 0f), ForceMode.Impulse);

        float minX = float.MaxValue, maxX = float.MinValue, longest = 0f, widestGap = 0f;
        // A link's origin is at its middle, so its lower end is half a link length down in its own
        // space; the joint's distance from that point is the gap.
        var tailEnd = new Vec3(0f, -RopeTemplates.LinkLength / 2f, 0f);
        for (int i = 0; i < 240; i++)
        {
            world.Steps(1);
            var top = joint.WorldAnchor;
            minX = MathF.Min(minX, top.X);
            maxX = MathF.Max(maxX, top.X);
            // The straight line from hook to joint can be shorter than the rope when the chain
            // bends, but it exceeds the rest length only if joints give way, so the largest value
            // measures stretch.
            longest = MathF.Max(longest, Vec3.Distance(Hook, top));
            widestGap = MathF.Max(widestGap, Vec3.Distance(top, rope.tail!.Transform.TransformPoint(tailEnd)));
        }

        // Out, back past the hook, and then, slowed by its drag, still again under the hook.
        Assert.True(maxX > Hook.X + 0.2f && minX < Hook.X - 0.05f, $"the voxel object should swing both ways, x in [{minX}, {maxX}]");
        world.Seconds(4f);
        Assert.True(MathF.Abs(joint.WorldAnchor.X - Hook.X) < 0.03f, $"the voxel object still swings, at x = {joint.WorldAnchor.X}");
        Assert.True(longest < length + 0.005f, $"the rope stretched to {longest:F4} (rest {length})");
        Assert.True(widestGap < 0.005f, $"the voxel object's joint opened by {widestGap * 1000f:F1} mm");
    }

    [Fact]
    public void AutoLink_LinksTheFirstVoxelObjectInTheScene()
    {
        using var world = new MoverScene();
        var rope = world.Scene.Instantiate(RopeTemplates.Short, Hook, Quaternion.Identity).GetComponent<Rope>()!;
        var voxel = world.Scene.Instantiate(Voxel(MovingVoxelTemplates.HangingBlock), Hook - new Vec3(0f, 1.6f, 0f), Quaternion.Identity);

        rope.AutoLink();

        Assert.Same(rope.tail, voxel.GetComponent<Joint>()!.ConnectedBody);
    }

    [Fact]
    public void AutoLink_WithNoVoxelObjectInTheScene_SaysSo()
    {
        using var world = new MoverScene();
        var rope = world.Scene.Instantiate(RopeTemplates.Short, Hook, Quaternion.Identity).GetComponent<Rope>()!;
        using var log = new LogCapture("Rope_Short");

        rope.AutoLink();

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("no voxel object", line.Text);
    }

    public static TheoryData<string, string> BadLinks => new()
    {
        { "no joint", "carries no joint" },
        { "no body", "no rigid body" },
        { "no tail", "no tail link" },
    };

    [Theory]
    [MemberData(nameof(BadLinks))]
    public void LinkingWhatCannotBeHeld_SaysSoNamingTheObject_AndChangesNothing(string fault, string message)
    {
        using var world = new MoverScene();
        var rope = world.Scene.Instantiate(RopeTemplates.Short, Hook, Quaternion.Identity).GetComponent<Rope>()!;
        var target = new GameObject($"target-{fault}");
        // Each case takes away one thing: the body, the joint or the rope's tail. The other two
        // stay in place, so the warning can be matched to its cause.
        if (fault != "no body")
            target.AddComponent(new RigidBody());
        BallJoint? joint = fault == "no joint" ? null : target.AddComponent(new BallJoint());
        if (fault == "no tail")
            rope.tail = null;
        world.Scene.Add(target);
        // Opened after the rope and the target are in the scene, so the single line expected below
        // comes from the linking or the two steps after it.
        using var log = new LogCapture(target.Name);

        rope.Linking(target);
        world.Steps(2);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(message, line.Text);
        // Without a joint this is null from the start; in the other two cases it shows that the
        // refused link left the joint unconnected.
        Assert.Null(joint?.ConnectedBody);
    }
}
