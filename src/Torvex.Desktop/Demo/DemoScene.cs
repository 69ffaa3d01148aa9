/*
 * Build assembles everything in one pass: camera, wall, loose shapes, aim line, then widgets. Two
 * components carry on after it returns: DemoAimLine turns touches into a path, and the
 * DemoWallPainter on the wall's parent object recolours the pieces. That painter is the link
 * between the halves, since BuildInterface receives it and its button handler advances the colour
 * scheme.
 */
using System.Numerics;
using Torvex.Platform;
using PlatformMesh = Torvex.Platform.Mesh;

namespace Torvex.Desktop.Demo;

/// <summary>
/// A stand-in scene until the game scene exists: a wall of 4,000 cubes, a blue pillar on the left (-x) and a
/// magenta ball on the right (+x), a small pyramid, a drawn aim line and a few widgets, so drawing, mirroring
/// and input can be seen and measured.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// 40 x 50 x 2 gives 4,000 objects on a grid 8 units wide and 10 high at Cell = 0.2. The camera
    /// and the loose shapes have fixed positions, so they do not follow a change here.
    /// </summary>
    public const int WallColumns = 40, WallRows = 50, WallLayers = 2;
    public const float Cell = 0.2f;

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { FieldOfView = 60f, FarClip = 400f });
        // The view runs from negative z towards the wall at z = 0, so the shapes at z = -3 and z =
        // -6 stand in front of it.
        camera.Transform.Position = new Vec3(0f, 4.6f, -17f);
        camera.Transform.LookAt(new Vec3(0f, 4f, 0f));

        var wall = scene.CreateObject("Wall");
        var painter = wall.AddComponent<DemoWallPainter>();
        BuildWall(scene, wall);
        // Painted only after BuildWall, so the pieces already exist under the wall when the first
        // scheme is applied.
        painter.Paint(0);

        Shape(scene, "Left pillar", MeshKind.Cylinder, new Vec3(-3.4f, 1f, -3f), new Vec3(0.8f, 2f, 0.8f), new Rgba(0.16f, 0.36f, 0.95f));
        Shape(scene, "Right ball", MeshKind.Sphere, new Vec3(3.4f, 0.6f, -3f), new Vec3(1.2f), new Rgba(0.85f, 0.2f, 0.85f));
        var pyramid = Shape(scene, "Pyramid", MeshKind.Custom, new Vec3(1.6f, 0f, -6f), Vec3.One, new Rgba(0.95f, 0.78f, 0.3f));
        // Shape sets only the kind, so a Custom renderer has no geometry until its mesh is
        // assigned here.
        pyramid.Mesh = Pyramid();
        pyramid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vec3.UnitY, 0.5f);

        var aim = scene.CreateObject("Aim line");
        // Added before DemoAimLine, which looks up this renderer in OnCreated and keeps the
        // reference.
        aim.AddComponent(new LineRenderer { Width = 0.12f, Color = new Rgba(1f, 1f, 1f, 0.95f) });
        aim.AddComponent<DemoAimLine>();

        BuildInterface(scene, painter);
    }

    private static void BuildWall(Scene scene, GameObject wall)
    {
        // Centres the columns on x = 0: with 40 columns of 0.2 the centres run from -3.9 to 3.9.
        // Rows instead start half a cell up, at y = 0.1, so the wall rises from y = 0.
        float x0 = -(WallColumns - 1) * Cell * 0.5f;
        for (int j = 0; j < WallRows; j++)
        {
            for (int i = 0; i < WallColumns; i++)
            {
                for (int k = 0; k < WallLayers; k++)
                {
                    var piece = scene.CreateObject($"Piece {i},{j},{k}", wall.Transform);
                    piece.Transform.LocalPosition = new Vec3(x0 + i * Cell, (j + 0.5f) * Cell, k * Cell);
                    piece.Transform.LocalScale = new Vec3(Cell);
                    piece.AddComponent<MeshRenderer>();
                }
            }
        }
    }

    private static MeshRenderer Shape(Scene scene, string name, MeshKind kind, Vec3 position, Vec3 size, Rgba color)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        return obj.AddComponent(new MeshRenderer { Kind = kind, Color = color });
    }

    private static PlatformMesh Pyramid()
    {
        Vec3[] v = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), new(0f, 0.9f, 0f)];
        // Four sides, then two triangles for the base. All share one winding: for 0, 1, 4 the
        // cross product of the edges from the first corner is (0, -0.5, 0.9), pointing into the
        // solid. A triangle added in the opposite order would face the other way from the rest.
        int[] t = [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4, 0, 2, 1, 0, 3, 2];
        return new PlatformMesh(v, t) { Name = "Pyramid" };
    }

    private static void BuildInterface(Scene scene, DemoWallPainter painter)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<UiCanvas>();
        var top = new Vector2(0.5f, 1f);

        var title = scene.CreateObject("Title", canvasObj.Transform);
        title.AddComponent<UiRect>().Place(top, new Vector2(500, 80), new Vector2(0, -30));
        title.AddComponent(new UiText { Text = "TORVEX", FontSize = 60, Bold = true, Color = new Rgba(0.08f, 0.13f, 0.3f) });

        var hint = scene.CreateObject("Hint", canvasObj.Transform);
        hint.AddComponent<UiRect>().Place(top, new Vector2(500, 40), new Vector2(0, -108));
        hint.AddComponent(new UiText { Text = "Drag to draw a path", FontSize = 24, Color = new Rgba(0.12f, 0.18f, 0.35f) });

        var bar = scene.CreateObject("Bar", canvasObj.Transform);
        bar.AddComponent<UiRect>().Place(top, new Vector2(300, 18), new Vector2(0, -156));
        bar.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 9, Color = new Rgba(1f, 1f, 1f, 0.55f) });
        var fill = scene.CreateObject("Fill", bar.Transform);
        fill.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        fill.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 9, Color = new Rgba(1f, 0.72f, 0.2f), FillAmount = 0.65f });

        var buttonObj = scene.CreateObject("Colours button", canvasObj.Transform);
        buttonObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(240, 72), new Vector2(0, 40));
        buttonObj.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 20, Color = new Rgba(0.2f, 0.62f, 0.95f) });
        var button = buttonObj.AddComponent<UiButton>();
        var animator = buttonObj.AddComponent<UiAnimator>();
        var caption = scene.CreateObject("Caption", buttonObj.Transform);
        caption.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        caption.AddComponent(new UiText { Text = "COLOURS", FontSize = 30, Bold = true, Color = Rgba.White });
        button.OnPress += () =>
        {
            animator.SetTrigger("pressed");
            // Runs on each press, not during Build. The scheme number is only ever raised here, so
            // any wrapping is up to the painter; the message reads Scheme back after painting.
            painter.Paint(painter.Scheme + 1);
            Console.WriteLine($"demo: colours changed to scheme {painter.Scheme}");
        };
    }
}
