using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Game.Movers;

[Collection(SceneCollection.Name)]
public sealed class RopeTests
{
    private static readonly Vec3 Hook = new(0f, 8f, 10f);

    /// <summary>A two-kilogram block whose own joint, at the middle of its top face, holds it where it is until linked.</summary>
    private static GameObject Load(MoverScene world, Vec3 top)
    {
        var load = new GameObject("load");
        load.Transform.Position = top - new Vec3(0f, 0.5f, 0f);
        load.AddComponent(new BoxCollider());
        load.AddComponent(new RigidBody { Mass = 2f });
        load.AddComponent(new BallJoint { Anchor = new Vec3(0f, 0.5f, 0f) });
        return world.Scene.Add(load);
    }

    [Fact]
    public void ARopeHoldingALoad_KeepsItsLength_AndSwingsAfterAPush()
    {
        using var world = new MoverScene();
        var ropeObject = world.Scene.Instantiate(RopeTemplates.Medium, Hook, Quaternion.Identity);
        var rope = ropeObject.GetComponent<Rope>()!;
        float length = RopeTemplates.LengthOf(RopeTemplates.Medium);
        var load = Load(world, Hook - new Vec3(0f, length, 0f));
        var joint = load.GetComponent<Joint>()!;

        rope.Linking(load);
        world.Seconds(1f);
        Assert.Same(rope.tail, joint.ConnectedBody);
        load.GetComponent<RigidBody>()!.AddForce(new Vec3(3f, 0f, 0f), ForceMode.Impulse);

        float minX = float.MaxValue, maxX = float.MinValue, longest = 0f, widestGap = 0f;
        var tailEnd = new Vec3(0f, -RopeTemplates.LinkLength / 2f, 0f);
        for (int i = 0; i < 240; i++)
        {
            world.Steps(1);
            var top = joint.WorldAnchor;
            minX = MathF.Min(minX, top.X);
            maxX = MathF.Max(maxX, top.X);
            longest = MathF.Max(longest, Vec3.Distance(Hook, top));
            widestGap = MathF.Max(widestGap, Vec3.Distance(top, rope.tail!.Transform.TransformPoint(tailEnd)));
        }

        Assert.True(maxX > Hook.X + 0.3f && minX < Hook.X - 0.2f, $"the load should swing both ways, x in [{minX}, {maxX}]");
        Assert.True(longest < length + 0.005f, $"the rope stretched to {longest:F4} (rest {length})");
        Assert.True(widestGap < 0.005f, $"the load's joint opened by {widestGap * 1000f:F1} mm");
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
        if (fault != "no body")
            target.AddComponent(new RigidBody());
        BallJoint? joint = fault == "no joint" ? null : target.AddComponent(new BallJoint());
        if (fault == "no tail")
            rope.tail = null;
        world.Scene.Add(target);
        using var log = new LogCapture(target.Name);

        rope.Linking(target);
        world.Steps(2);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(message, line.Text);
        Assert.Null(joint?.ConnectedBody);
    }
}
