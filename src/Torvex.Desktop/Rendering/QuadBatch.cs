using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Every instance of one four-cornered face in a single plain draw: each instance's corners are written out with
/// its transform, colour and shade as attributes of their own, at the locations the instanced shaders read, so the
/// same shader source runs the same sums on the same numbers. The software GL runs its whole vertex pipeline once
/// per instance of an instanced draw, four corners at a time; given all the corners in one draw it runs them in
/// full batches.
/// </summary>
internal sealed unsafe class QuadBatch : IShapeBatch
{
    // Indices are 16-bit: this many faces fit one draw.
    private const int MostPerDraw = 65536 / 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public Vector3 Position;
        public Vector2 TexCoord;
        public Vector3 Normal;
        public Matrix4x4 Transform;
        public Vector4 Color;
        public Vector4 Shade;
    }

    private readonly Material material;
    private readonly Corner[] face = new Corner[4];
    private readonly ushort* indices;
    private Corner[] corners = new Corner[256 * 4];
    private uint vao, vbo, ebo;
    private int capacity;

    /// <param name="faceMesh">A quad of four corners, indexed as two triangles; only its CPU copy is read.</param>
    /// <param name="shader">A shader of the instanced kind, compiled with no model matrix for raylib to set.</param>
    public QuadBatch(Mesh faceMesh, Shader shader)
    {
        for (int c = 0; c < 4; c++)
        {
            face[c].Position = new Vector3(faceMesh.Vertices[c * 3], faceMesh.Vertices[c * 3 + 1], faceMesh.Vertices[c * 3 + 2]);
            face[c].TexCoord = new Vector2(faceMesh.TexCoords[c * 2], faceMesh.TexCoords[c * 2 + 1]);
            face[c].Normal = new Vector3(faceMesh.Normals[c * 3], faceMesh.Normals[c * 3 + 1], faceMesh.Normals[c * 3 + 2]);
        }
        var quad = new ushort[6];
        for (int i = 0; i < 6; i++)
            quad[i] = faceMesh.Indices[i];
        UnloadMesh(faceMesh);
        indices = (ushort*)MemAlloc((uint)(MostPerDraw * 6 * sizeof(ushort)));
        for (int q = 0; q < MostPerDraw; q++)
            for (int i = 0; i < 6; i++)
                indices[q * 6 + i] = (ushort)(q * 4 + quad[i]);
        material = LoadMaterialDefault();
        material.Shader = shader;
        Allocate(1024);
    }

    public int Count { get; private set; }

    public void SetTexture(MaterialMapIndex slot, Texture2D texture) => material.Maps[(int)slot].Texture = texture;

    /// <param name="raylibMatrix">The model matrix, transposed into raylib's layout, as for an instanced batch.</param>
    public void Add(in Matrix4x4 raylibMatrix, Vector4 color, Vector4 shade)
    {
        if ((Count + 1) * 4 > corners.Length)
            Array.Resize(ref corners, corners.Length * 2);
        // An instanced draw hands the shader raylib's matrix column by column: that is the model matrix itself.
        var model = Matrix4x4.Transpose(raylibMatrix);
        int at = Count * 4;
        for (int c = 0; c < 4; c++)
        {
            ref var v = ref corners[at + c];
            v.Position = face[c].Position;
            v.TexCoord = face[c].TexCoord;
            v.Normal = face[c].Normal;
            v.Transform = model;
            v.Color = color;
            v.Shade = shade;
        }
        Count++;
    }

    public bool Flush()
    {
        int n = Count;
        Count = 0;
        if (n == 0)
            return false;
        int need = Math.Min(n, MostPerDraw);
        if (need > capacity)
            Allocate(Math.Min(MostPerDraw, Math.Max(need, capacity * 2)));
        for (int from = 0; from < n; from += MostPerDraw)
        {
            int part = Math.Min(n - from, MostPerDraw);
            fixed (Corner* p = &corners[from * 4])
                Rlgl.UpdateVertexBuffer(vbo, p, part * 4 * sizeof(Corner), 0);
            var mesh = new Mesh { VertexCount = part * 4, TriangleCount = part * 2, VaoId = vao, Indices = indices };
            DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        return true;
    }

    private void Allocate(int faces)
    {
        Release();
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, faces * 4 * sizeof(Corner), true);
        int stride = sizeof(Corner);
        Attribute(0, 3, stride, (int)Marshal.OffsetOf<Corner>(nameof(Corner.Position)));
        Attribute(1, 2, stride, (int)Marshal.OffsetOf<Corner>(nameof(Corner.TexCoord)));
        Attribute(2, 3, stride, (int)Marshal.OffsetOf<Corner>(nameof(Corner.Normal)));
        int transform = (int)Marshal.OffsetOf<Corner>(nameof(Corner.Transform));
        for (uint column = 0; column < 4; column++)
            Attribute(10 + column, 4, stride, transform + (int)column * sizeof(Vector4));
        Attribute(14, 4, stride, (int)Marshal.OffsetOf<Corner>(nameof(Corner.Color)));
        Attribute(15, 4, stride, (int)Marshal.OffsetOf<Corner>(nameof(Corner.Shade)));
        ebo = Rlgl.LoadVertexBufferElement(indices, faces * 6 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        capacity = faces;
    }

    private static void Attribute(uint location, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, Rlgl.FLOAT, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    private void Release()
    {
        if (vao == 0)
            return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
    }

    public void Dispose()
    {
        Release();
        MemFree(indices);
        // The shader belongs to the renderer; only the material's map array is ours.
        MemFree(material.Maps);
    }
}
