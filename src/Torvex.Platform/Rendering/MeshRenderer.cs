namespace Torvex.Platform;

/// <summary>The built-in shapes a renderer can draw without a mesh of its own.</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Cylinder,
    Custom,
}

/// <summary>Drawable data: a shape of unit size scaled by the object's transform, with a colour.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Kind { get; set; } = MeshKind.Cube;

    /// <summary>The mesh drawn when <see cref="Kind"/> is <see cref="MeshKind.Custom"/>.</summary>
    public Mesh? Mesh { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Texture of the material, when there is one (read by authoring tools).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Size of the shape before the transform's scale (1 for a unit cube or a unit-diameter sphere).</summary>
    public Vec3 LocalSize { get; set; } = Vec3.One;

    /// <summary>The world-space axis-aligned box around the drawn shape.</summary>
    public Box WorldBounds
    {
        get
        {
            if (Kind == MeshKind.Custom && Mesh != null && Mesh.Vertices.Length > 0)
            {
                var b = new Box(Transform.TransformPoint(Mesh.Vertices[0]), Vec3.Zero);
                foreach (var v in Mesh.Vertices)
                    b.Encapsulate(Transform.TransformPoint(v));
                return b;
            }
            var half = LocalSize * 0.5f;
            var box = new Box(Transform.TransformPoint(-half), Vec3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vec3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                box.Encapsulate(Transform.TransformPoint(corner));
            }
            return box;
        }
    }
}
