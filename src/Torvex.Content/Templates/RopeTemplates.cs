using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Ropes of a few lengths: a hook at the template's origin and a chain of links hanging straight down from it, each
/// joined to the one above by a ball joint, the first to the world. A level places a rope with its hook where the
/// voxel object's own joint should hang from, the rope's length above the voxel object's anchor.
/// </summary>
public static class RopeTemplates
{
    /// <summary>Length of one link.</summary>
    public const float LinkLength = 0.4f;

    // Light links let a swinging voxel object stretch the chain: a 3-unit shell on nine links of 0.4 kg opened it by
    // 2 cm. Links heavier than what they carry keep every rope within a few millimetres.
    public const float LinkMass = 0.8f;

    private static readonly Rgba Cord = new(0.78f, 0.7f, 0.52f);
    private static readonly Rgba Iron = new(0.3f, 0.3f, 0.33f);

    private static readonly Dictionary<string, int> linkCounts = new();

    public static readonly Template Short = RopeOf("Rope_Short", 4);
    public static readonly Template Medium = RopeOf("Rope_Medium", 6);
    public static readonly Template Long = RopeOf("Rope_Long", 9);

    public static IReadOnlyList<Template> All { get; } = [Short, Medium, Long];

    /// <summary>How far below the hook the last link ends, where the voxel object's joint meets the rope; 0 for another template.</summary>
    public static float LengthOf(Template rope) => linkCounts.TryGetValue(rope.Name, out var links) ? links * LinkLength : 0f;

    private static Template RopeOf(string name, int links)
    {
        linkCounts[name] = links;
        return new Template(name, () => Build(links));
    }

    private static GameObject Build(int links)
    {
        var root = new GameObject();
        var rope = root.AddComponent(new Rope());
        var hook = Template.Child(root, "Hook");
        hook.Transform.LocalScale = new Vec3(0.5f, 0.15f, 0.5f);
        hook.AddComponent(new MeshRenderer { Kind = MeshKind.Cube, Color = Iron });

        RigidBody? above = null;
        for (int i = 0; i < links; i++)
        {
            var link = Template.Child(root, $"Link{i}");
            link.Transform.LocalPosition = new Vec3(0f, -(i + 0.5f) * LinkLength, 0f);
            link.AddComponent(new BoxCollider { Size = new Vec3(0.08f, LinkLength - 0.04f, 0.08f) });
            var body = link.AddComponent(new RigidBody { Mass = LinkMass });
            var joint = link.AddComponent(new BallJoint { Anchor = new Vec3(0f, LinkLength / 2f, 0f) });
            joint.ConnectedBody = above;
            var strand = Template.Child(link, "Strand");
            strand.Transform.LocalScale = new Vec3(0.07f, LinkLength, 0.07f);
            strand.AddComponent(new MeshRenderer { Kind = MeshKind.Cylinder, Color = Cord });
            above = body;
        }
        rope.tail = above;
        return root;
    }
}
