using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Authoring aid: turns a textured mesh into a grid of filled, coloured cells over a world-space box, the raw
/// material of a voxel object's template. The result of the latest run sits in the static <see cref="VoxelMap"/>.
/// Nothing in the running game calls it.
/// </summary>
public sealed class Voxeliser
{
    private static Unit[][][]? _voxelMap;

    private readonly int _xDensity = 8;
    private readonly int _yDensity = 8;
    private readonly int _zDensity = 8;
    private readonly Box _bounds;

    /// <summary>A voxeliser for <paramref name="bounds"/> split into the given cell counts; each must be at least 1.</summary>
    public Voxeliser(Box bounds, int xDensity, int yDensity, int zDensity)
    {
        if (xDensity < 1 || yDensity < 1 || zDensity < 1)
            throw new ArgumentOutOfRangeException(nameof(xDensity), $"A voxel grid needs at least one cell per axis, not {xDensity} x {yDensity} x {zDensity}.");
        _bounds = bounds;
        _xDensity = xDensity;
        _yDensity = yDensity;
        _zDensity = zDensity;
    }

    /// <summary>The grid of the latest run, indexed [x][y][z]; null before the first run and after a failed one.</summary>
    public static Unit[][][]? VoxelMap => _voxelMap;

    /// <summary>
    /// Voxelises the first custom mesh on <paramref name="root"/> or its active descendants, in world space.
    /// Throws <see cref="InvalidOperationException"/> when there is no such mesh, when it lacks texture coordinates
    /// or when its renderer has no texture; <see cref="VoxelMap"/> is then null.
    /// </summary>
    public void Voxelize(GameObject root)
    {
        _voxelMap = null;

        // Our renderer is mesh and material in one, so the mesh, its texture and its box come from the same component.
        var renderer = FindMeshRenderer(root)
            ?? throw new InvalidOperationException($"'{root.Name}' holds no active MeshRenderer with a custom mesh to voxelise.");
        var mesh = renderer.Mesh!;
        if (mesh.Uv.Length != mesh.Vertices.Length)
            throw new InvalidOperationException(
                $"Mesh '{mesh.Name}' has texture coordinates for {mesh.Uv.Length} of its {mesh.Vertices.Length} vertices; the voxeliser needs one per vertex.");
        var texture = renderer.Texture
            ?? throw new InvalidOperationException($"The renderer of mesh '{mesh.Name}' has no texture to take colours from.");
        var triangles = mesh.Triangles;
        if (triangles.Length % 3 != 0)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' has {triangles.Length} triangle indices, which is not a whole number of triangles.");
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)mesh.Vertices.Length)
                throw new InvalidOperationException($"Mesh '{mesh.Name}' names vertex {index}, but has only {mesh.Vertices.Length}.");
        }

        var transform = renderer.Transform;
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        int width = texture.Width, height = texture.Height;
        var leaves = new BoundHierarchy[triangles.Length / 3];
        for (int t = 0; t < leaves.Length; t++)
        {
            int ia = triangles[3 * t], ib = triangles[3 * t + 1], ic = triangles[3 * t + 2];
            Vec3 a = transform.TransformPoint(vertices[ia]);
            Vec3 b = transform.TransformPoint(vertices[ib]);
            Vec3 c = transform.TransformPoint(vertices[ic]);

            var texturePoint = (uv[ia] + uv[ib] + uv[ic]) / 3f;
            var color = texture.GetPixel(
                Wrap(MathF.Floor(texturePoint.X * width), width),
                Wrap(MathF.Floor(texturePoint.Y * height), height));

            var cross = Vec3.Cross(b - c, c - a);
            float length = cross.Length();
            var normal = length > 0f ? cross / length : Vec3.Zero;

            var box = new Box(a, Vec3.Zero);
            box.Encapsulate(b);
            box.Encapsulate(c);

            leaves[t] = new BoundHierarchy(box, null, new Triangle(a, b, c, normal, box, color));
        }

        var meshNode = new BoundHierarchy(renderer.WorldBounds, leaves, default);
        var rootNode = new BoundHierarchy(_bounds, [meshNode], default);
        GenerateBlockArray();
        GenerateVoxelData(rootNode);
    }

    public void GenerateBlockArray()
    {
        var map = new Unit[_xDensity][][];
        for (int x = 0; x < _xDensity; x++)
        {
            map[x] = new Unit[_yDensity][];
            for (int y = 0; y < _yDensity; y++)
                map[x][y] = new Unit[_zDensity];
        }
        _voxelMap = map;
    }

    /// <summary>
    /// Marks every cell that a leaf triangle of <paramref name="rootNode"/>'s children overlaps; the last such
    /// triangle in a child's list gives the colour. The root's own box is not tested.
    /// </summary>
    public void GenerateVoxelData(BoundHierarchy rootNode)
    {
        var map = _voxelMap ?? throw new InvalidOperationException("GenerateBlockArray must run before GenerateVoxelData.");
        var children = rootNode.subBounds ?? [];
        for (int x = 0; x < _xDensity; x++)
        {
            for (int y = 0; y < _yDensity; y++)
            {
                for (int z = _zDensity - 1; z >= 0; z--)
                {
                    var cell = CellBounds(x, y, z);
                    foreach (var child in children)
                    {
                        if (!cell.Intersects(child.bound) || child.subBounds is not { } leaves)
                            continue;
                        int hit = LastOverlapping(cell, leaves);
                        if (hit >= 0)
                        {
                            map[x][y][z] = new Unit(true, leaves[hit].triangle.color);
                            break;
                        }
                    }
                }
            }
        }
    }

    /// <summary>The box of cell (x, y, z): the grid splits <c>_bounds</c> into equal cells without gaps.</summary>
    internal Box CellBounds(int x, int y, int z)
    {
        var cellSize = _bounds.Size / new Vec3(_xDensity, _yDensity, _zDensity);
        var firstCentre = _bounds.Min + cellSize * 0.5f;
        return new Box(firstCentre + new Vec3(x * cellSize.X, y * cellSize.Y, z * cellSize.Z), cellSize);
    }

    private static int LastOverlapping(Box cell, BoundHierarchy[] leaves)
    {
        for (int i = leaves.Length - 1; i >= 0; i--)
        {
            if (TriAABBOverlap.Check(cell, leaves[i].triangle))
                return i;
        }
        return -1;
    }

    // Our textures repeat, as Texture.GetPixelAt does; a coordinate that is no number reads the first pixel.
    private static int Wrap(float index, int size)
    {
        if (!float.IsFinite(index))
            return 0;
        double wrapped = index - Math.Floor(index / (double)size) * size;
        return Math.Clamp((int)wrapped, 0, size - 1);
    }

    private static MeshRenderer? FindMeshRenderer(GameObject node)
    {
        // A scene object reads its hierarchy's activity; an object still being assembled only has its own flag.
        if (node.Scene != null ? !node.ActiveInHierarchy : !node.ActiveSelf)
            return null;
        foreach (var component in node.Components)
        {
            if (component is MeshRenderer { Kind: MeshKind.Custom, Mesh: not null, IsDestroyed: false } renderer)
                return renderer;
        }
        foreach (var child in node.Transform.Children)
        {
            var found = FindMeshRenderer(child.GameObject);
            if (found != null)
                return found;
        }
        return null;
    }
}
