/*
 * Offers one anchor template, whose factory builds a fresh root carrying an AnchorAdjustment, a
 * sphere knob and a cylinder cord, and hands the cord's transform to the adjustment.
 */
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The adjustments levels can name: elements tied to the level's voxel object.</summary>
public static class AdjustmentTemplates
{
    public static readonly Template Anchor = new("Anchor", () =>
    {
        var root = new GameObject();
        var anchor = root.AddComponent(new AnchorAdjustment());
        var knob = Template.Child(root, "Knob");
        knob.Transform.LocalScale = new Vec3(0.3f);
        knob.AddComponent(new MeshRenderer { Kind = MeshKind.Sphere, Color = new Rgba(0.35f, 0.3f, 0.25f) });
        // Gets no scale or position here: StretchCord sets both once an object is linked.
        var cord = Template.Child(root, "Cord");
        cord.AddComponent(new MeshRenderer { Kind = MeshKind.Cylinder, Color = new Rgba(0.8f, 0.75f, 0.6f) });
        anchor.cord = cord.Transform;
        return root;
    });

    public static IReadOnlyList<Template> All { get; } = [Anchor];
}
