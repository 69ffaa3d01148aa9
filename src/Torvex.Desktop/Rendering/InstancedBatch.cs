using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>Shapes gathered over a frame and drawn together, each with its own transform, colour and shade.</summary>
internal interface IShapeBatch : IDisposable
{
    int Count { get; }

    /// <summary>A texture bound for the draw at the given material slot (the sun's depth picture).</summary>
    void SetTexture(MaterialMapIndex slot, Texture2D texture);

    /// <param name="raylibMatrix">The model matrix, transposed into raylib's layout.</param>
    void Add(in Matrix4x4 raylibMatrix, Vector4 color, Vector4 shade);

    /// <summary>Draws what was added since the last flush, in one call; false when there was nothing.</summary>
    bool Flush();
}

internal static class ShapeBatches
{
    /// <summary>An instance with no corner shading.</summary>
    public static void Add(this IShapeBatch batch, in Matrix4x4 raylibMatrix, Vector4 color) => batch.Add(raylibMatrix, color, Vector4.One);
}

/// <summary>
/// Every instance of one mesh in one DrawMeshInstanced call, each with its own colour and shade (corner occlusion)
/// through per-instance attributes kept in the mesh's vertex array at the fixed locations the scene shaders
/// declare. The mesh is this batch's alone: raylib's own draws of it elsewhere would rebind those locations.
/// </summary>
internal sealed unsafe class InstancedBatch : IShapeBatch
{
    private const uint ColorLocation = 14, ShadeLocation = 15;

    private readonly Material material;
    private Mesh mesh;
    private uint colorVbo, shadeVbo;
    private int vboCapacity;
    private Matrix4x4[] transforms = new Matrix4x4[256];
    private Vector4[] colors = new Vector4[256];
    private Vector4[] shades = new Vector4[256];
    private readonly bool coloured;

    /// <param name="coloured">
    /// Whether the shader reads the colour and shade of each instance; a depth pass does not, and its instances
    /// are then not copied to the GL for them.
    /// </param>
    public InstancedBatch(Mesh mesh, Shader shader, bool coloured = true)
    {
        this.mesh = mesh;
        this.coloured = coloured;
        material = LoadMaterialDefault();
        material.Shader = shader;
        AllocateBuffers(1024);
    }

    public int Count { get; private set; }

    /// <summary>A texture bound for the draw at the given material slot (the sun's depth picture).</summary>
    public void SetTexture(MaterialMapIndex slot, Texture2D texture) => material.Maps[(int)slot].Texture = texture;

    public void Add(in Matrix4x4 raylibMatrix, Vector4 color, Vector4 shade)
    {
        if (Count == transforms.Length)
        {
            Array.Resize(ref transforms, Count * 2);
            Array.Resize(ref colors, Count * 2);
            Array.Resize(ref shades, Count * 2);
        }
        transforms[Count] = raylibMatrix;
        colors[Count] = color;
        shades[Count] = shade;
        Count++;
    }

    /// <summary>Draws what was added since the last flush, in one call; false when there was nothing.</summary>
    public bool Flush()
    {
        int n = Count;
        Count = 0;
        if (n == 0)
            return false;
        if (n > vboCapacity)
            AllocateBuffers(Math.Max(n, vboCapacity * 2));
        if (coloured)
        {
            fixed (Vector4* p = colors)
                Rlgl.UpdateVertexBuffer(colorVbo, p, n * sizeof(Vector4), 0);
            fixed (Vector4* p = shades)
                Rlgl.UpdateVertexBuffer(shadeVbo, p, n * sizeof(Vector4), 0);
        }
        fixed (Matrix4x4* m = transforms)
            DrawMeshInstanced(mesh, material, m, n);
        return true;
    }

    private void AllocateBuffers(int capacity)
    {
        if (colorVbo != 0)
            Rlgl.UnloadVertexBuffer(colorVbo);
        if (shadeVbo != 0)
            Rlgl.UnloadVertexBuffer(shadeVbo);
        Rlgl.EnableVertexArray(mesh.VaoId);
        colorVbo = PerInstance(ColorLocation, capacity * sizeof(Vector4));
        shadeVbo = PerInstance(ShadeLocation, capacity * sizeof(Vector4));
        Rlgl.DisableVertexArray();
        vboCapacity = capacity;
    }

    // Called with the mesh's vertex array bound, so the attribute is recorded in it.
    private static uint PerInstance(uint location, int bytes)
    {
        uint vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.SetVertexAttributeDivisor(location, 1);
        Rlgl.DisableVertexBuffer();
        return vbo;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(colorVbo);
        Rlgl.UnloadVertexBuffer(shadeVbo);
        UnloadMesh(mesh);
        // The shader belongs to the renderer; only the material's map array is ours.
        MemFree(material.Maps);
    }
}
