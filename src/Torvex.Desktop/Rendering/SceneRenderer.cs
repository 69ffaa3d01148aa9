using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Torvex.Platform;
using static Raylib_cs.Raylib;
using PlatformCamera = Torvex.Platform.Camera;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// Draws a scene's world from its drawable data: sky, ground, every active mesh renderer and every line renderer,
/// seen through the main camera, lit by a sun that casts shadows (a depth picture, or soft blobs on the cheap
/// look). Built-in shapes are batched with a colour each: cubes in one draw per face direction holding only the
/// faces that can show, written out corner by corner in the world, each face with the occlusion of its corners;
/// spheres and cylinders instanced in one draw each. Broken-off pieces are drawn duller than standing ones. The game world is left-handed, so the projection
/// is mirrored in x to put +x on the right.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;   // rlCullMode; Raylib-cs has no enum for it
    private const int SphereBatch = 0, CylinderBatch = 1;

    private readonly LitShader instancedShader;
    private readonly LitShader quadShader;
    private readonly LitShader singleShader;
    private readonly LitShader groundShader;
    private readonly LitShader depthShader;
    private readonly LitShader depthFaceShader;
    private readonly LitShader blobShader;
    // Cube faces by direction, then spheres and cylinders, for the lit look and for the sun's depth pass.
    private readonly QuadBatch[] faces;
    private readonly InstancedBatch[] rounds;
    private readonly QuadBatch[] depthFaces;
    private readonly InstancedBatch[] depthRounds;
    private readonly InstancedBatch blobs;
    // Two pictures of each kind, so one can be drawn for the next step while the other is looked up. Of what
    // stands still: the one shown, and the one drawn a step ago when that changed, shown from this step on.
    private readonly ShadowMap[] stillShadowMaps = [];
    private int stillShown;
    private int stillPending = -1;
    private long stillPendingFrom;
    private long sunDrawnAt = -2;
    // Of what moves: the one drawn a step ago, where the moving shapes were then guessed to go, is looked up.
    private readonly ShadowMap[] movingShadowMaps = [];
    private readonly bool[] movingMapEmpty = [true, true];
    private int movingReady;
    private long movingReadyFor = -1;
    private readonly Particles particles = new();
    private Dictionary<MeshRenderer, float> brokeAt = new(ReferenceEqualityComparer.Instance);
    private Dictionary<MeshRenderer, float> brokeAtNext = new(ReferenceEqualityComparer.Instance);
    private float highlightFrom = float.NegativeInfinity;
    private float lastTime = float.NaN;
    private int shadowSignature;
    private bool shadowValid;
    // Whether each renderer of this frame, by its place in the list, is drawn into the still picture.
    private bool[] inStillPicture = new bool[1024];
    private int movingCasters;
    private bool movingGuessedWrong;
    private Matrix4x4[] nextModels = new Matrix4x4[1024];

    // A shape that has not moved for this many frames goes into the sun's still picture.
    private const int StillAfter = 30;

    // Shapes that come to rest join the still picture in batches at most this many frames apart, rather than
    // each making it drawn again as a pile settles piece by piece; until then the moving picture carries them.
    private const int AdmitEvery = 20;
    private readonly StillShapes stillShapes = new(StillAfter, AdmitEvery);
    private readonly Raylib_cs.Mesh[] singleMeshes;
    private readonly Material singleMaterial;
    private readonly Raylib_cs.Mesh groundMesh;
    private readonly Material groundMaterial;
    private readonly CustomMeshCache customMeshes = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<Vector2> linePoints = new();
    private readonly CubeFaceCulling faceCulling = new();
    private Matrix4x4[] models = new Matrix4x4[1024];
    private int[] cubeIndex = new int[1024];

    // With this many shapes, the lit shapes' corners are written out and the aim lines gathered on a thread of
    // their own while this one draws the sun's pictures, the sky and the ground: in a big collapse that is a
    // millisecond and more of the drawing thread's time, which the software GL needs for its own vertex work.
    private const int AsideFrom = 256;
    private readonly SideWork side = new("Torvex shapes");
    private readonly Action addShapesAside;
    private ViewVolume asideView;
    private Vector3 asideEye;
    private float asideNow;
    private Scene? asideScene;
    private bool anyCustom;

    /// <summary>
    /// Needs an open window: it compiles shaders and uploads meshes. Without <paramref name="shadowMaps"/>, or
    /// where the GL cannot make a depth framebuffer, the sun's shadows are blobs.
    /// </summary>
    public SceneRenderer(bool shadowMaps = true)
    {
        instancedShader = new LitShader(Shaders.InstancedVertex, Shaders.LitFragment, instanced: true);
        singleShader = new LitShader(Shaders.SingleVertex, Shaders.LitFragment, instanced: false);
        groundShader = new LitShader(Shaders.GroundVertex, Shaders.GroundFragment, instanced: false);
        depthShader = new LitShader(Shaders.DepthVertex, Shaders.DepthFragment, instanced: true);
        // Cube faces come written out corner by corner in the world: no model matrix for raylib to set.
        quadShader = new LitShader(Shaders.FaceVertex, Shaders.FaceFragment, instanced: false);
        depthFaceShader = new LitShader(Shaders.DepthFaceVertex, Shaders.DepthFragment, instanced: false);
        blobShader = new LitShader(Shaders.BlobVertex, Shaders.BlobFragment, instanced: true);
        // Cubes are drawn face by face: one batch per face direction, holding only the faces that can show.
        // A software rasteriser pays per instance and per vertex, and most faces of a voxel object are hidden.
        faces = MakeFaces(quadShader.Shader, lit: true);
        depthFaces = MakeFaces(depthFaceShader.Shader, lit: false);
        rounds = MakeRounds(instancedShader.Shader, coloured: true);
        depthRounds = MakeRounds(depthShader.Shader, coloured: false);
        blobs = new InstancedBatch(ShapeMeshes.CubeFace(2), blobShader.Shader);
        // Separate copies: an instanced mesh's vertex array carries attributes other shaders must not see.
        singleMeshes = [ShapeMeshes.Cube(), ShapeMeshes.Sphere(), ShapeMeshes.Cylinder()];
        singleMaterial = LoadMaterialDefault();
        singleMaterial.Shader = singleShader.Shader;
        groundMesh = GenMeshPlane(1f, 1f, 1, 1);
        groundMaterial = LoadMaterialDefault();
        groundMaterial.Shader = groundShader.Shader;

        // Two pictures from the sun: one of what stands still, drawn again only when that changes, and a smaller
        // one of what moves (the ball, coins, spinning blades, flying pieces), drawn every frame. A software
        // rasteriser pays for every shape in a depth pass, and most shapes stand still most of the time.
        var made = new List<ShadowMap>();
        foreach (int size in new[] { ShadowMapSize, ShadowMapSize, MovingShadowMapSize, MovingShadowMapSize })
        {
            if (!shadowMaps || ShadowMap.TryCreate(size) is not { } picture)
                break;
            made.Add(picture);
        }
        if (made.Count == 4)
        {
            stillShadowMaps = [made[0], made[1]];
            movingShadowMaps = [made[2], made[3]];
            LookUp(stillShadowMaps[0], movingShadowMaps[0]);
        }
        else
        {
            foreach (var picture in made)
                picture.Dispose();
        }
        Shadows = stillShadowMaps.Length > 0 ? ShadowKind.Map : ShadowKind.Blobs;
        addShapesAside = () =>
        {
            AddShapes(asideView, asideEye, asideNow);
            GatherLines(asideScene!);
        };
    }

    /// <summary>Texels along each side of the sun's picture of what stands still: 2 cm over the play area.</summary>
    public const int ShadowMapSize = 2048;

    /// <summary>Texels along each side of the sun's picture of what moves: 4 cm over the play area.</summary>
    public const int MovingShadowMapSize = 1024;

    // The software GL runs its vertex pipeline once per instance, four corners at a time: cube faces, thousands a
    // frame in a collapse, in the lit look and in the sun's picture of flying pieces alike, go through it in full
    // batches written out corner by corner, and with their corners already in the world.
    private static QuadBatch[] MakeFaces(Shader shader, bool lit)
    {
        var made = new QuadBatch[6];
        for (int face = 0; face < 6; face++)
            made[face] = new QuadBatch(face, shader, lit);
        return made;
    }

    private static InstancedBatch[] MakeRounds(Shader shader, bool coloured) =>
        [new InstancedBatch(ShapeMeshes.Sphere(), shader, coloured), new InstancedBatch(ShapeMeshes.Cylinder(), shader, coloured)];

    /// <summary>How shadows are drawn; asking for the depth picture where there is none gives blobs.</summary>
    public ShadowKind Shadows
    {
        get;
        set => field = value == ShadowKind.Map && stillShadowMaps.Length == 0 ? ShadowKind.Blobs : value;
    }

    /// <summary>Corner occlusion and rims on cube faces.</summary>
    public bool Occlusion { get; set; } = true;

    /// <summary>The layer of pieces still standing, which pulse when a turn opens; -1 for none.</summary>
    public int StandingLayer { get; set; } = -1;

    /// <summary>The layer of broken-off pieces, drawn dull, flashed and burst into chips as they break; -1 for none.</summary>
    public int DebrisLayer { get; set; } = -1;

    /// <summary>A turn has just opened: the standing pieces pulse once, from <paramref name="realTime"/>.</summary>
    public void HighlightStanding(float realTime) => highlightFrom = realTime;

    /// <summary>Times the sun's picture of what stands still was drawn; it is kept while none of that moves.</summary>
    public int ShadowMapDraws { get; private set; }

    /// <summary>
    /// Frames that had to look up a picture of the sun's drawn in the same frame, which makes the software
    /// rasteriser finish it before the frame can go on; in the others both pictures were drawn a step ahead.
    /// </summary>
    public int ShadowWaits { get; private set; }

    /// <summary>Chips and dust in the air now.</summary>
    public int ParticleCount => particles.Count;

    /// <summary>
    /// The sun's pictures drawn a step ahead (true), or drawn for the step they show and waited for (for comparison).
    /// </summary>
    public bool ShadowsAhead { get; set; } = true;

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
        DrawCalls = 0;
        DrawnRenderers = 0;
        if (cam == null || w <= 0 || h <= 0)
        {
            DrawSky(cam, w, h);
            return;
        }
        float now = scene.Clock.RealTime;
        float dt = float.IsNaN(lastTime) ? 0f : Math.Clamp(now - lastTime, 0f, 0.1f);
        lastTime = now;
        particles.Step(dt);

        long start = Stopwatch.GetTimestamp();
        int still = Collect(scene);
        long collected = Stopwatch.GetTimestamp();
        var t = cam.Transform;
        var eye = t.Position;
        var view = new ViewVolume(cam, scene.Screen.Aspect);
        // Only the instanced look's shapes go aside: drawn whole, each is a GL call of its own.
        bool aside = Instanced && renderers.Count >= AsideFrom;
        if (aside)
        {
            // Whatever both threads ask of the cubes must be settled before they ask it.
            faceCulling.Settle();
            (asideView, asideEye, asideNow, asideScene) = (view, eye, now, scene);
            side.Start(addShapesAside);
        }
        try
        {
            DrawBeforeShapes(scene, cam, eye, w, h, still, out long sunDrawn);
            if (!aside)
            {
                AddShapes(view, eye, now);
                GatherLines(scene);
            }
            side.Finish();
            FlushShapes(view);
            EndMode3D();
            Rlgl.SetCullFace(CullBack);
            DrawLines(cam, h);
            LastTimes = new DrawTimes(Milliseconds(start, collected), Milliseconds(collected, sunDrawn),
                Milliseconds(sunDrawn, Stopwatch.GetTimestamp()));
        }
        finally
        {
            asideScene = null;
            // A failure on this thread still waits for the side's, which writes into the batches.
            if (side.Running)
                side.Finish();
        }
    }

    // The sun's pictures, then the sky and the ground, and the camera set up for the shapes.
    private void DrawBeforeShapes(Scene scene, PlatformCamera cam, Vector3 eye, int w, int h, int still, out long sunDrawn)
    {
        bool map = Shadows == ShadowKind.Map;
        if (map)
            DrawSunPictures(scene.Clock.FrameCount, still);
        sunDrawn = Stopwatch.GetTimestamp();
        float texel = 1f / ShadowMapSize;
        var lightVP = stillShadowMaps.Length > 0 ? stillShadowMaps[0].ViewProjection : Matrix4x4.Identity;
        instancedShader.SetShadows(map, lightVP, texel);
        quadShader.SetShadows(map, lightVP, texel);
        singleShader.SetShadows(map, lightVP, texel);
        groundShader.SetShadows(map, lightVP, texel);
        DrawSky(cam, w, h);

        var t = cam.Transform;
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
        quadShader.SetViewPosition(eye);
        singleShader.SetViewPosition(eye);
        groundShader.SetViewPosition(eye);

        DrawGround(eye, cam.FarClip);
        if (Shadows == ShadowKind.Blobs)
            DrawBlobs();
    }

    /// <summary>
    /// Where the last frame's drawing spent its time on this thread, in milliseconds: following the shapes, the
    /// sun's pictures, the world. The rasteriser's own threads finish the frame later, at the swap.
    /// </summary>
    public readonly record struct DrawTimes(double Collect, double Sun, double World);

    /// <summary>The last frame's <see cref="DrawTimes"/>.</summary>
    public DrawTimes LastTimes { get; private set; }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    // Looking up a depth picture the frame it was drawn makes the software rasteriser finish drawing it before the
    // frame can go on: several milliseconds of waiting on a busy machine, whatever is in the picture. So both
    // pictures are drawn a step ahead, into one of a pair while the other, drawn a step ago, is looked up.
    //
    // What stands still changes when a shape comes to rest or comes loose; for that step the picture from before
    // is still right enough: a shape that has just come loose has barely left its place, and one that has just
    // come to rest is still in the picture of what moves. What moves is drawn where it is guessed to be next (it
    // goes on as it went). Only when a picture of this step is needed (the first one, rubble removed from the
    // still picture, a shape that appeared, was put elsewhere or jumped loose, steps drawn without pictures) is it
    // drawn and waited for.
    private void DrawSunPictures(long step, int stillSignature)
    {
        if (stillPending >= 0 && step != stillPendingFrom)
        {
            stillShown = stillPending;
            stillPending = -1;
        }
        bool ahead = ShadowsAhead;
        // Steps drawn without the pictures (another look) left the one shown behind by more than a step.
        bool missed = step != sunDrawnAt && step != sunDrawnAt + 1;
        sunDrawnAt = step;
        bool waitStill = false;
        if (stillSignature != shadowSignature || !shadowValid)
        {
            waitStill = !shadowValid || movingGuessedWrong || missed || stillShapes.Vanished > 0 || !ahead;
            int target = waitStill ? stillShown : 1 - stillShown;
            DrawShadowMap(stillShadowMaps[target], moving: false);
            stillPending = waitStill ? -1 : target;
            stillPendingFrom = step;
            ShadowMapDraws++;
            stillShapes.PictureDrawn();
            shadowSignature = stillSignature;
            shadowValid = true;
        }

        int lookUp = movingReady;
        bool waitMoving = false;
        if (movingReadyFor != step || movingGuessedWrong || waitStill || !ahead)
        {
            lookUp = 1 - movingReady;
            waitMoving = DrawMovingPicture(lookUp, ahead: false);
        }
        if (ahead)
        {
            int next = 1 - lookUp;
            DrawMovingPicture(next, ahead: true);
            movingReady = next;
            movingReadyFor = step + 1;
        }
        if (waitStill || waitMoving)
            ShadowWaits++;
        LookUp(stillShadowMaps[stillShown], movingShadowMaps[lookUp]);
    }

    // False when there was nothing to draw: nothing moves, and the picture is empty already.
    private bool DrawMovingPicture(int index, bool ahead)
    {
        if (movingCasters == 0 && movingMapEmpty[index])
            return false;
        DrawShadowMap(movingShadowMaps[index], moving: true, ahead);
        movingMapEmpty[index] = movingCasters == 0;
        return true;
    }

    // The pictures ride in material slots raylib binds for every draw.
    private void LookUp(ShadowMap still, ShadowMap moving)
    {
        foreach (var b in faces)
        {
            b.SetTexture(MaterialMapIndex.Metalness, still.Texture);
            b.SetTexture(MaterialMapIndex.Normal, moving.Texture);
        }
        foreach (var b in rounds)
        {
            b.SetTexture(MaterialMapIndex.Metalness, still.Texture);
            b.SetTexture(MaterialMapIndex.Normal, moving.Texture);
        }
        foreach (var material in new[] { singleMaterial, groundMaterial })
        {
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = still.Texture;
            material.Maps[(int)MaterialMapIndex.Normal].Texture = moving.Texture;
        }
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

    // Every renderer of the frame with its model matrix; every cube, seen or not, may hide a face of its
    // neighbour or darken its corner, so all go in before any is drawn. Returns a hash of the shadow casters that
    // stand still, where and how, which stays the same until one of them moves or another comes to rest.
    private int Collect(Scene scene)
    {
        var hash = new HashCode();
        movingCasters = 0;
        movingGuessedWrong = false;
        stillShapes.BeginFrame(scene.Clock.FrameCount);
        renderers.Clear();
        foreach (var root in scene.Roots)
            root.GetComponentsInChildren(renderers);
        if (models.Length < renderers.Count)
        {
            models = new Matrix4x4[renderers.Count * 2];
            nextModels = new Matrix4x4[renderers.Count * 2];
            cubeIndex = new int[renderers.Count * 2];
        }
        if (inStillPicture.Length < renderers.Count)
            inStillPicture = new bool[renderers.Count * 2];
        faceCulling.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Kind == MeshKind.Custom)
                continue;
            ref var m = ref models[i];
            m = ModelMatrix(r);
            if (r.Kind == MeshKind.Cube && Instanced)
                cubeIndex[i] = faceCulling.Add(r, m, r.Color.a >= 0.999f);
            inStillPicture[i] = stillShapes.Update(r, m, out nextModels[i], out bool guessedRight);
            if (r.Color.a < 0.5f)
                continue;
            if (!inStillPicture[i])
            {
                movingCasters++;
                movingGuessedWrong |= !guessedRight;
            }
            else
            {
                hash.Add((int)r.Kind);
                hash.Add(m.M11); hash.Add(m.M12); hash.Add(m.M13);
                hash.Add(m.M21); hash.Add(m.M22); hash.Add(m.M23);
                hash.Add(m.M31); hash.Add(m.M32); hash.Add(m.M33);
                hash.Add(m.M41); hash.Add(m.M42); hash.Add(m.M43);
            }
        }
        return hash.ToHashCode();
    }

    // The sun's view of the opaque shapes that move, or of those that stand still; those that move where they are
    // now or, <paramref name="ahead"/>, where they are guessed to be a step on. Cubes give the faces turned away
    // from the sun: their depth is the far side of a solid, so a lit face never shadows itself, and what lies
    // beyond it is still hidden.
    private void DrawShadowMap(ShadowMap target, bool moving, bool ahead = false)
    {
        var models = ahead ? nextModels : this.models;
        var away = Palette.LightDirection * 1000f;
        target.Begin();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Kind == MeshKind.Custom || r.Color.a < 0.5f || inStillPicture[i] == moving)
                continue;
            ref readonly var model = ref models[i];
            var color = Palette.ToVector(r.Color);
            if (moving && r.Kind == MeshKind.Cube && Instanced && r.GameObject.Layer == DebrisLayer && DebrisLayer >= 0)
            {
                AddShadowProxy(model, color);
                continue;
            }
            if (r.Kind == MeshKind.Cube)
            {
                // Drawn whole for comparison, a cube gives all its faces.
                int shown = Instanced ? faceCulling.VisibleFaces(cubeIndex[i], model.Translation + away) : 0b111111;
                for (int f = 0; f < 6; f++)
                    if ((shown & (1 << f)) != 0)
                        depthFaces[f].Add(model, color);
            }
            else
            {
                depthRounds[r.Kind == MeshKind.Sphere ? SphereBatch : CylinderBatch].Add(Matrix4x4.Transpose(model), color);
            }
        }
        foreach (var b in depthFaces)
            if (b.Flush())
                DrawCalls++;
        foreach (var b in depthRounds)
            if (b.Flush())
                DrawCalls++;
        target.End();
    }

    // A flying piece casts its shadow through one face instead of three: the face most square to the sun, widened
    // in its plane until its shadow covers as much ground as the whole cube's. A third of the depth pass's work
    // for a pile in the air, and no one tells the shapes of tumbling shadows apart.
    private void AddShadowProxy(in Matrix4x4 model, Vector4 color)
    {
        var l = Palette.LightDirection;
        Span<Vector3> axes = [new(model.M11, model.M12, model.M13), new(model.M21, model.M22, model.M23), new(model.M31, model.M32, model.M33)];
        Span<float> cover = stackalloc float[3];
        float sum = 0f;
        int best = 0;
        for (int a = 0; a < 3; a++)
        {
            // The ground a face of that axis shades, in units of the face's area: the other two axes' cross.
            var n = Vector3.Cross(axes[(a + 1) % 3], axes[(a + 2) % 3]);
            cover[a] = MathF.Abs(Vector3.Dot(n, l));
            sum += cover[a];
            if (cover[a] > cover[best])
                best = a;
        }
        if (cover[best] <= 1e-6f)
            return;
        float widen = MathF.Sqrt(sum / cover[best]);
        var scale = Matrix4x4.CreateScale(best == 0 ? 1f : widen, best == 1 ? 1f : widen, best == 2 ? 1f : widen);
        int face = best * 2 + (Vector3.Dot(axes[best], l) > 0f ? 0 : 1);
        depthFaces[face].Add(scale * model, color);
    }

    // A dark disc on the ground under every shape near it, fainter and wider the higher the shape is.
    private void DrawBlobs()
    {
        const float Reach = 3f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Kind == MeshKind.Custom || r.Color.a < 0.5f)
                continue;
            ref readonly var m = ref models[i];
            float radius = BoundingRadius(m);
            float height = m.Translation.Y - radius * 0.8f - GroundHeight;
            if (height > Reach || height < -radius)
                continue;
            float size = radius * 2.2f * (1f + MathF.Max(height, 0f) * 0.25f);
            float strength = 0.42f * (1f - MathF.Max(height, 0f) / Reach);
            var at = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size, 1f, size)
                     * Matrix4x4.CreateTranslation(m.Translation.X, GroundHeight + 0.02f, m.Translation.Z);
            blobs.Add(Matrix4x4.Transpose(at), new Vector4(0f, 0f, 0f, strength));
        }
        Rlgl.DisableDepthMask();
        if (blobs.Flush())
            DrawCalls++;
        Rlgl.EnableDepthMask();
    }

    // Every built-in shape into its batch (or, drawn whole, drawn), with its colour of the moment; on the side
    // thread when it is instanced, so this touches no GL then and nothing the drawing thread writes meanwhile.
    private void AddShapes(in ViewVolume view, Vector3 eye, float now)
    {
        anyCustom = false;
        float pulse = Pulse(now);
        (brokeAt, brokeAtNext) = (brokeAtNext, brokeAt);
        brokeAt.Clear();
        int bursts = 0;

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Kind == MeshKind.Custom)
            {
                anyCustom |= r.Enabled && r.Kind == MeshKind.Custom;
                continue;
            }
            ref readonly var model = ref models[i];
            var color = Palette.ToVector(r.Color);
            int layer = r.GameObject.Layer;
            if (layer == DebrisLayer && DebrisLayer >= 0)
            {
                if (!brokeAtNext.TryGetValue(r, out float broke))
                {
                    broke = now;
                    if (bursts++ < 24)
                        particles.Burst(model.Translation, BoundingRadius(model) * 1.15f, color, bursts % 3 == 1);
                }
                brokeAt[r] = broke;
                color = Debris(color, now - broke);
            }
            else if (layer == StandingLayer && StandingLayer >= 0 && pulse > 0f)
            {
                color = Vector4.Lerp(color, new Vector4(1f, 1f, 1f, color.W), pulse);
            }
            if (!view.MayContain(model.Translation, BoundingRadius(model)))
                continue;
            if (Instanced)
            {
                if (r.Kind == MeshKind.Cube)
                {
                    int index = cubeIndex[i];
                    int shown = faceCulling.VisibleFaces(index, eye);
                    if (shown == 0)
                        continue;
                    for (int f = 0; f < 6; f++)
                        if ((shown & (1 << f)) != 0)
                            faces[f].Add(model, color, Occlusion ? faceCulling.CornerShade(index, f) : Vector4.One);
                }
                else
                {
                    rounds[r.Kind == MeshKind.Sphere ? SphereBatch : CylinderBatch].Add(Matrix4x4.Transpose(model), color);
                }
            }
            else
            {
                singleMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Palette.ToColor(new Vector3(color.X, color.Y, color.Z), color.W);
                DrawMesh(singleMeshes[(int)r.Kind], singleMaterial, Matrix4x4.Transpose(model));
                DrawCalls++;
            }
            DrawnRenderers++;
        }
        AddParticles(eye);
    }

    private void FlushShapes(in ViewVolume view)
    {
        quadShader.SetEdgeLines(Occlusion);
        foreach (var b in faces)
            if (b.Flush())
                DrawCalls++;
        quadShader.SetEdgeLines(false);
        foreach (var b in rounds)
            if (b.Flush())
                DrawCalls++;

        if (anyCustom)
            DrawCustomMeshes(view);
    }

    // Broken-off pieces lose most of their colour and light, so what still stands is what reads; for a moment
    // after breaking they flash white instead.
    private static Vector4 Debris(Vector4 c, float age)
    {
        float grey = c.X * 0.3f + c.Y * 0.55f + c.Z * 0.15f;
        var dull = new Vector4(
            (c.X + (grey - c.X) * 0.65f) * 0.62f, (c.Y + (grey - c.Y) * 0.65f) * 0.62f,
            (c.Z + (grey - c.Z) * 0.65f) * 0.62f, c.W);
        const float Flash = 0.18f;
        return age < Flash ? Vector4.Lerp(dull, new Vector4(1f, 1f, 0.95f, c.W), 0.85f * (1f - age / Flash)) : dull;
    }

    // Two soft swells over a second once a turn opens.
    private float Pulse(float now)
    {
        float t = now - highlightFrom;
        if (t < 0f || t > 1.1f)
            return 0f;
        float swell = MathF.Sin(t / 1.1f * MathF.PI * 2f);
        return 0.28f * swell * swell;
    }

    private void AddParticles(Vector3 eye)
    {
        foreach (ref readonly var p in particles.Items)
        {
            float fade = 1f - p.Age / p.Life;
            float size = p.Size + p.Grow * (p.Age / p.Life);
            var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
            if (p.Dust)
            {
                rounds[SphereBatch].Add(Matrix4x4.Transpose(model), p.Color with { W = p.Color.W * fade });
                continue;
            }
            // A chip is too small to need more than the one face turned most towards the eye.
            var toEye = eye - p.Position;
            var a = Vector3.Abs(toEye);
            int face = a.X >= a.Y && a.X >= a.Z ? (toEye.X > 0 ? 0 : 1) : a.Y >= a.Z ? (toEye.Y > 0 ? 2 : 3) : (toEye.Z > 0 ? 4 : 5);
            faces[face].Add(model, p.Color);
        }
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

    private void GatherLines(Scene scene)
    {
        lines.Clear();
        foreach (var root in scene.Roots)
            root.GetComponentsInChildren(lines);
    }

    // The aim is drawn on the screen over the world, so it keeps its thickness and look whatever the depth.
    private void DrawLines(PlatformCamera cam, int height)
    {
        foreach (var line in lines)
        {
            if (line.Enabled && line.PositionCount >= 2 && AimLineDrawing.ToScreen(line.Positions, cam, height, linePoints))
                AimLineDrawing.Draw(linePoints, MathF.Max(line.Color.a, 0.95f), height);
        }
    }

    public void Dispose()
    {
        side.Dispose();
        foreach (var b in faces)
            b.Dispose();
        foreach (var b in rounds)
            b.Dispose();
        foreach (var b in depthFaces)
            b.Dispose();
        foreach (var b in depthRounds)
            b.Dispose();
        blobs.Dispose();
        foreach (var m in stillShadowMaps.Concat(movingShadowMaps))
            m.Dispose();
        depthShader.Dispose();
        depthFaceShader.Dispose();
        quadShader.Dispose();
        blobShader.Dispose();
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
