using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Every instance of one mesh in one DrawMeshInstanced call, each with its own colour through a per-instance
/// attribute kept in the mesh's vertex array. The mesh is this batch's alone: drawing it elsewhere with another
/// shader would break the instance attributes.
/// </summary>
internal sealed unsafe class InstancedBatch : IDisposable
{
    private readonly Material material;
    private readonly uint colorLocation;
    private Mesh mesh;
    private uint colorVbo;
    private int vboCapacity;
    private Matrix4x4[] transforms = new Matrix4x4[256];
    private Vector4[] colors = new Vector4[256];

    public InstancedBatch(Mesh mesh, LitShader shader)
    {
        this.mesh = mesh;
        material = LoadMaterialDefault();
        material.Shader = shader.Shader;
        colorLocation = Attribute(shader, "instanceColor");
        AllocateBuffers(1024);
    }

    public int Count { get; private set; }

    /// <param name="raylibMatrix">The model matrix, transposed into raylib's layout.</param>
    public void Add(in Matrix4x4 raylibMatrix, Vector4 color)
    {
        if (Count == transforms.Length)
        {
            Array.Resize(ref transforms, Count * 2);
            Array.Resize(ref colors, Count * 2);
        }
        transforms[Count] = raylibMatrix;
        colors[Count] = color;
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
        fixed (Vector4* p = colors)
            Rlgl.UpdateVertexBuffer(colorVbo, p, n * sizeof(Vector4), 0);
        fixed (Matrix4x4* m = transforms)
            DrawMeshInstanced(mesh, material, m, n);
        return true;
    }

    private static uint Attribute(LitShader shader, string name)
    {
        int loc = GetShaderLocationAttrib(shader.Shader, name);
        if (loc < 0)
            throw new InvalidOperationException($"The instancing shader has no {name} attribute.");
        return (uint)loc;
    }

    private void AllocateBuffers(int capacity)
    {
        if (colorVbo != 0)
            Rlgl.UnloadVertexBuffer(colorVbo);
        Rlgl.EnableVertexArray(mesh.VaoId);
        colorVbo = PerInstance(colorLocation, 4, capacity * sizeof(Vector4));
        Rlgl.DisableVertexArray();
        vboCapacity = capacity;
    }

    // Called with the mesh's vertex array bound, so the attribute is recorded in it.
    private static uint PerInstance(uint location, int components, int bytes)
    {
        uint vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.SetVertexAttributeDivisor(location, 1);
        Rlgl.DisableVertexBuffer();
        return vbo;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(colorVbo);
        UnloadMesh(mesh);
        // The shader belongs to the renderer; only the material's map array is ours.
        MemFree(material.Maps);
    }
}
