using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Every instance of one face of the unit cube in a single plain draw, each corner written out already in the
/// world: the software GL runs its vertex stage on the drawing thread, once per instance of an instanced draw
/// four corners at a time, and per corner it fetches and transforms whatever it is given. Here it gets full
/// batches of small corners (a place, and for the lit look a normal, texture coordinate, colour and shade) and
/// only the camera's and the sun's matrices to apply.
/// </summary>
/// <remarks>
/// The corners are placed by the same sums in the same order as the vertex stage would place a unit face under
/// the model matrix, and every product is by ±0.5, which is exact; so they land on the same bits as the
/// instanced draw's, and the picture is the same.
/// </remarks>
internal sealed unsafe class QuadBatch : IDisposable
{
    // Indices are 16-bit: this many faces fit one draw.
    private const int MostPerDraw = 65536 / 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct LitCorner
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 TexCoord;
        public Vector4 Color;
        public float Shade;
    }

    private readonly bool lit;
    private readonly Vector3[] shape;
    private readonly Vector2[] texCoords;
    private readonly Vector3 faceNormal;
    private readonly Material material;
    private readonly ushort* indices;
    private LitCorner[] litCorners = [];
    private Vector3[] places = [];
    private uint vao, vbo, ebo;
    private int capacity;

    /// <param name="face">Which face of the unit cube, by its bit in <see cref="ShapeMeshes.FaceNormals"/>.</param>
    /// <param name="shader">Reads world places at location 0; lit, also texture coordinate 1, normal 2, colour 14 and shade 15.</param>
    /// <param name="lit">Whether the corners carry more than their place (false for the sun's depth pass).</param>
    public QuadBatch(int face, Shader shader, bool lit)
    {
        this.lit = lit;
        (shape, texCoords, var quad) = ShapeMeshes.CubeFaceCorners(face);
        faceNormal = ShapeMeshes.FaceNormals[face];
        indices = (ushort*)MemAlloc((uint)(MostPerDraw * 6 * sizeof(ushort)));
        for (int q = 0; q < MostPerDraw; q++)
            for (int i = 0; i < 6; i++)
                indices[q * 6 + i] = (ushort)(q * 4 + quad[i]);
        material = LoadMaterialDefault();
        material.Shader = shader;
        Allocate(1024);
    }

    public int Count { get; private set; }

    private int Stride => lit ? sizeof(LitCorner) : sizeof(Vector3);

    /// <summary>A texture bound for the draw at the given material slot (the sun's depth pictures).</summary>
    public void SetTexture(MaterialMapIndex slot, Texture2D texture) => material.Maps[(int)slot].Texture = texture;

    /// <summary>
    /// Adds the face of a unit cube drawn with <paramref name="model"/> (System.Numerics layout), with the
    /// occlusion of its corners in <paramref name="shade"/>: u0v0, u1v0, u1v1, u0v1.
    /// </summary>
    public void Add(in Matrix4x4 model, Vector4 color, Vector4 shade)
    {
        int at = Count * 4;
        Count++;
        var x = new Vector3(model.M11, model.M12, model.M13);
        var y = new Vector3(model.M21, model.M22, model.M23);
        var z = new Vector3(model.M31, model.M32, model.M33);
        var t = new Vector3(model.M41, model.M42, model.M43);
        if (!lit)
        {
            if (at + 4 > places.Length)
                Array.Resize(ref places, Math.Max(1024, places.Length * 2));
            for (int c = 0; c < 4; c++)
                places[at + c] = Place(x, y, z, t, shape[c]);
            return;
        }
        if (at + 4 > litCorners.Length)
            Array.Resize(ref litCorners, Math.Max(1024, litCorners.Length * 2));
        var normal = Place(x, y, z, Vector3.Zero, faceNormal);
        for (int c = 0; c < 4; c++)
        {
            ref var v = ref litCorners[at + c];
            v.Position = Place(x, y, z, t, shape[c]);
            v.Normal = normal;
            v.TexCoord = texCoords[c];
            v.Color = color;
            var uv = texCoords[c];
            v.Shade = uv.Y == 0f ? (uv.X == 0f ? shade.X : shade.Y) : (uv.X == 0f ? shade.W : shade.Z);
        }
    }

    /// <summary>As <see cref="Add(in Matrix4x4, Vector4, Vector4)"/> with every corner open.</summary>
    public void Add(in Matrix4x4 model, Vector4 color) => Add(model, color, Vector4.One);

    // The vertex stage's matrix times (p, 1): column by column from the first, each added to the sum so far.
    private static Vector3 Place(Vector3 x, Vector3 y, Vector3 z, Vector3 t, Vector3 p) => x * p.X + y * p.Y + z * p.Z + t;

    /// <summary>Draws what was added since the last flush; false when there was nothing.</summary>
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
            if (lit)
            {
                fixed (LitCorner* p = &litCorners[from * 4])
                    Rlgl.UpdateVertexBuffer(vbo, p, part * 4 * Stride, 0);
            }
            else
            {
                fixed (Vector3* p = &places[from * 4])
                    Rlgl.UpdateVertexBuffer(vbo, p, part * 4 * Stride, 0);
            }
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
        int stride = Stride;
        vbo = Rlgl.LoadVertexBuffer(null, faces * 4 * stride, true);
        if (lit)
        {
            Attribute(0, 3, stride, (int)Marshal.OffsetOf<LitCorner>(nameof(LitCorner.Position)));
            Attribute(1, 2, stride, (int)Marshal.OffsetOf<LitCorner>(nameof(LitCorner.TexCoord)));
            Attribute(2, 3, stride, (int)Marshal.OffsetOf<LitCorner>(nameof(LitCorner.Normal)));
            Attribute(14, 4, stride, (int)Marshal.OffsetOf<LitCorner>(nameof(LitCorner.Color)));
            Attribute(15, 1, stride, (int)Marshal.OffsetOf<LitCorner>(nameof(LitCorner.Shade)));
        }
        else
        {
            Attribute(0, 3, stride, 0);
        }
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
