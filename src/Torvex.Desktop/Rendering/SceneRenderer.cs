using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;
using PlatformCamera = Torvex.Platform.Camera;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Draws a scene's world from its drawable data: sky, ground, every active mesh renderer and every line renderer,
/// seen through the main camera. Built-in shapes are instanced with a colour per instance: cubes in one draw per
/// face direction holding only the faces that can show, spheres and cylinders in one draw each. The game world is
/// left-handed, so the projection is mirrored in x to put +x on the right.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;   // rlCullMode; Raylib-cs has no enum for it
    private const int SphereBatch = 6, CylinderBatch = 7;

    private readonly LitShader instancedShader;
    private readonly LitShader singleShader;
    private readonly LitShader groundShader;
    private readonly InstancedBatch[] batches;
    private readonly Raylib_cs.Mesh[] singleMeshes;
    private readonly Material singleMaterial;
    private readonly Raylib_cs.Mesh groundMesh;
    private readonly Material groundMaterial;
    private readonly CustomMeshCache customMeshes = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<LineRenderer> lines = new();
    private readonly CubeFaceCulling faceCulling = new();
    private Matrix4x4[] models = new Matrix4x4[1024];
    private int[] cubeIndex = new int[1024];

    /// <summary>Needs an open window: it compiles shaders and uploads meshes.</summary>
    public SceneRenderer()
    {
        instancedShader = new LitShader(Shaders.InstancedVertex, Shaders.LitFragment, instanced: true);
        singleShader = new LitShader(Shaders.SingleVertex, Shaders.LitFragment, instanced: false);
        groundShader = new LitShader(Shaders.GroundVertex, Shaders.GroundFragment, instanced: false);
        // Cubes are drawn face by face: one batch per face direction, holding only the faces that can show.
        // A software rasteriser pays per instance and per vertex, and most faces of a voxel object are hidden.
        batches = new InstancedBatch[SphereBatch + 2];
        for (int face = 0; face < 6; face++)
            batches[face] = new InstancedBatch(ShapeMeshes.CubeFace(face), instancedShader);
        batches[SphereBatch] = new InstancedBatch(ShapeMeshes.Sphere(), instancedShader);
        batches[CylinderBatch] = new InstancedBatch(ShapeMeshes.Cylinder(), instancedShader);
        // Separate copies: an instanced mesh's vertex array carries attributes other shaders must not see.
        singleMeshes = [ShapeMeshes.Cube(), ShapeMeshes.Sphere(), ShapeMeshes.Cylinder()];
        singleMaterial = LoadMaterialDefault();
        singleMaterial.Shader = singleShader.Shader;
        groundMesh = GenMeshPlane(1f, 1f, 1, 1);
        groundMaterial = LoadMaterialDefault();
        groundMaterial.Shader = groundShader.Shader;
    }

    /// <summary>Built-in shapes instanced (true), or one whole-shape draw per renderer (for comparison).</summary>
    public bool Instanced { get; set; } = true;

    /// <summary>Height of the ground plane; the scenes stand their objects on y = 0.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Mesh draw calls of the last frame (the ground included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Draws the world over the whole window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var cam = scene.MainCamera;
        DrawSky(cam, w, h);
        DrawCalls = 0;
        DrawnRenderers = 0;
        if (cam == null || w <= 0 || h <= 0)
            return;

        var t = cam.Transform;
        var eye = t.Position;
        var camera = new Camera3D
        {
            Position = eye,
            Target = eye + t.Forward,
            Up = t.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        BeginMode3D(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The mirror flips every triangle's winding, so what was a back face now reads as a front face.
        Rlgl.SetCullFace(CullFront);

        instancedShader.SetViewPosition(eye);
        singleShader.SetViewPosition(eye);
        groundShader.SetViewPosition(eye);

        DrawGround(eye, cam.FarClip);
        DrawMeshes(scene, cam, eye);
        DrawLines(scene, eye);

        EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private static void DrawSky(PlatformCamera? cam, int w, int h)
    {
        float horizon = h * 0.6f;
        if (cam != null)
        {
            // Where a level line at the camera's height meets the screen, ignoring roll.
            var f = cam.Transform.Forward;
            float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
            float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            float ndc = Math.Clamp(MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) / tanHalf, -4f, 4f);
            horizon = h * 0.5f * (1f - ndc);
        }
        var top = Palette.ToColor(Palette.SkyTop);
        var low = Palette.ToColor(Palette.Horizon);
        ClearBackground(low);
        float start = MathF.Min(0f, horizon - h * 0.45f);
        int gradientHeight = (int)MathF.Ceiling(horizon - start);
        if (gradientHeight > 0)
            DrawRectangleGradientV(0, (int)start, w, gradientHeight, top, low);
    }

    private void DrawGround(Vector3 eye, float far)
    {
        float size = MathF.Min(far * 2f, 800f);
        var model = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(eye.X, GroundHeight, eye.Z);
        DrawMesh(groundMesh, groundMaterial, Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    private void DrawMeshes(Scene scene, PlatformCamera cam, Vector3 eye)
    {
        renderers.Clear();
        foreach (var root in scene.Roots)
            root.GetComponentsInChildren(renderers);
        var view = new ViewVolume(cam, scene.Screen.Aspect);
        if (models.Length < renderers.Count)
        {
            models = new Matrix4x4[renderers.Count * 2];
            cubeIndex = new int[renderers.Count * 2];
        }

        // Every cube, seen or not, may hide a face of its neighbour, so all go in before any is drawn.
        faceCulling.Clear();
        bool anyCustom = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Kind == MeshKind.Custom)
            {
                anyCustom |= r.Enabled && r.Kind == MeshKind.Custom;
                continue;
            }
            models[i] = ModelMatrix(r);
            if (r.Kind == MeshKind.Cube && Instanced)
                cubeIndex[i] = faceCulling.Add(models[i], r.Color.a >= 0.999f);
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Kind == MeshKind.Custom)
                continue;
            ref readonly var model = ref models[i];
            if (!view.MayContain(model.Translation, BoundingRadius(model)))
                continue;
            if (Instanced)
            {
                var matrix = Matrix4x4.Transpose(model);
                var color = Palette.ToVector(r.Color);
                if (r.Kind == MeshKind.Cube)
                {
                    int faces = faceCulling.VisibleFaces(cubeIndex[i], eye);
                    if (faces == 0)
                        continue;
                    for (int f = 0; f < 6; f++)
                        if ((faces & (1 << f)) != 0)
                            batches[f].Add(matrix, color);
                }
                else
                {
                    batches[r.Kind == MeshKind.Sphere ? SphereBatch : CylinderBatch].Add(matrix, color);
                }
            }
            else
            {
                singleMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Palette.ToColor(r.Color);
                DrawMesh(singleMeshes[(int)r.Kind], singleMaterial, Matrix4x4.Transpose(model));
                DrawCalls++;
            }
            DrawnRenderers++;
        }
        foreach (var b in batches)
            if (b.Flush())
                DrawCalls++;

        if (anyCustom)
            DrawCustomMeshes(view);
    }

    // Half the diagonal of the unit shape after the model matrix: a sphere that holds every corner.
    private static float BoundingRadius(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        return 0.5f * MathF.Sqrt(x.LengthSquared() + y.LengthSquared() + z.LengthSquared());
    }

    // Scene meshes come in either winding, so they are drawn without culling and lit from the side that faces us.
    private void DrawCustomMeshes(ViewVolume view)
    {
        Rlgl.DisableBackfaceCulling();
        singleShader.SetTwoSided(true);
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Kind != MeshKind.Custom || r.Mesh == null || !customMeshes.TryGet(r.Mesh, out var mesh))
                continue;
            var bounds = r.WorldBounds;
            if (!view.MayContain(bounds.Center, bounds.Extents.Length()))
                continue;
            singleMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Palette.ToColor(r.Color);
            DrawMesh(mesh, singleMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
            DrawCalls++;
            DrawnRenderers++;
        }
        singleShader.SetTwoSided(false);
        Rlgl.EnableBackfaceCulling();
    }

    private static Matrix4x4 ModelMatrix(MeshRenderer r)
    {
        var shape = Matrix4x4.CreateScale(r.LocalSize);
        if (r.Kind == MeshKind.Cylinder)
            shape = Matrix4x4.CreateTranslation(0f, ShapeMeshes.CylinderOffset, 0f) * shape;
        return shape * r.Transform.LocalToWorldMatrix;
    }

    // Lines are ribbons turned towards the camera, so a thin aim line stays visible from any angle.
    private void DrawLines(Scene scene, Vector3 eye)
    {
        lines.Clear();
        foreach (var root in scene.Roots)
            root.GetComponentsInChildren(lines);
        bool any = false;
        foreach (var line in lines)
        {
            if (!line.Enabled || line.PositionCount < 2)
                continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            DrawRibbon(line.Positions, line.Width, Palette.ToColor(line.Color), eye);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawRibbon(ReadOnlySpan<Vec3> p, float width, Color color, Vector3 eye)
    {
        float half = MathF.Max(width, 0.001f) * 0.5f;
        Vector3 prevL = default, prevR = default;
        for (int i = 0; i < p.Length; i++)
        {
            var tangent = p[Math.Min(i + 1, p.Length - 1)] - p[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, eye - p[i]);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : Vector3.Zero;
            var l = p[i] - side;
            var r = p[i] + side;
            if (i > 0)
            {
                Rlgl.Begin((int)DrawMode.Triangles);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(prevL); Vertex(prevR); Vertex(r);
                Vertex(prevL); Vertex(r); Vertex(l);
                Rlgl.End();
            }
            prevL = l;
            prevR = r;
        }
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose()
    {
        foreach (var b in batches)
            b.Dispose();
        foreach (var m in singleMeshes)
            UnloadMesh(m);
        UnloadMesh(groundMesh);
        MemFree(singleMaterial.Maps);
        MemFree(groundMaterial.Maps);
        customMeshes.Dispose();
        instancedShader.Dispose();
        singleShader.Dispose();
        groundShader.Dispose();
    }
}
