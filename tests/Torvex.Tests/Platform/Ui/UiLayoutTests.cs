/*
 * Checks where UiRect places a widget on the screen, and that Scene.Ui.Layout, the list used for
 * drawing, agrees with it. Each test builds a canvas in a Scene, usually after resizing the
 * screen, and reads ScreenRect in pixels with y growing upwards from the bottom. Layout units
 * become pixels by one scale: the smaller of the short side / 540 and the long side / 720. Tests
 * that do not resize rely on the default screen of 540 x 960, where that scale is 1.
 */
using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Platform.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The anchor point plus the offset gives the place of the pivot, and the size spreads around
    /// it. For the first row, x = 270 + 10 - 50 = 230 and y = 480 + 20 - 25 = 475; at 1080 x 1920
    /// the offset and size double, so x = 540 + 20 - 100 = 460. Where the anchors differ, the size
    /// is added to the span between them: the bottom bar is 540 - 20 = 520 wide.
    /// </summary>
    public static TheoryData<string, int, int, float[], float[]> Layouts => new()
    {
        // rect parameters: anchorMin.xy, anchorMax.xy, pivot.xy, size.xy, offset.xy; expected: x, y, w, h
        { "centred, offset", 540, 960, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20], [230, 475, 100, 50] },
        { "centred, offset", 1080, 1920, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20], [460, 950, 200, 100] },
        // A square screen scales until its side holds the 720 reference pixels a layout may need along its long side.
        { "centred, offset", 1, 1, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20], [0.5f - 40 / 720f, 0.5f - 5 / 720f, 100 / 720f, 50 / 720f] },
        { "top-right corner", 540, 960, [1, 1, 1, 1, 1, 1, 80, 40, -10, -10], [450, 910, 80, 40] },
        { "top-right corner", 1080, 1920, [1, 1, 1, 1, 1, 1, 80, 40, -10, -10], [900, 1820, 160, 80] },
        // The shorter side sets the scale in a landscape window too (960 / 540, held to 1080 / 720): type keeps its size.
        { "top-right corner", 1080, 960, [1, 1, 1, 1, 1, 1, 80, 40, -10, -10], [945, 885, 120, 60] },
        { "top-right corner", 1920, 1080, [1, 1, 1, 1, 1, 1, 80, 40, -10, -10], [1740, 980, 160, 80] },
        { "bottom bar stretched", 540, 960, [0, 0, 1, 0, 0.5f, 0, -20, 60, 0, 10], [10, 10, 520, 60] },
        { "bottom bar stretched", 1080, 1920, [0, 0, 1, 0, 0.5f, 0, -20, 60, 0, 10], [20, 20, 1040, 120] },
        { "full screen", 540, 960, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 540, 960] },
        { "full screen", 1, 1, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_IsPlacedByAnchorsPivotSizeAndOffset(string what, int w, int h, float[] p, float[] expected)
    {
        using var scene = new Scene();
        scene.Screen.Resize(w, h);
        var canvas = UiBuild.Canvas(scene, "canvas");
        var rect = scene.CreateObject(what, canvas.Transform).AddComponent(new UiRect
        {
            AnchorMin = new Vector2(p[0], p[1]),
            AnchorMax = new Vector2(p[2], p[3]),
            Pivot = new Vector2(p[4], p[5]),
            Size = new Vector2(p[6], p[7]),
            Offset = new Vector2(p[8], p[9]),
        });
        AssertRect(new ScreenRect(expected[0], expected[1], expected[2], expected[3]), rect.ScreenRect);
    }

    [Fact]
    public void ParentScale_ScalesAboutItsPivot_AndCarriesOverToChildOffsets()
    {
        using var scene = new Scene();
        var canvas = UiBuild.Canvas(scene, "canvas");
        var parent = UiBuild.Rect(canvas, "parent", UiBuild.Centre, new Vector2(200, 200));
        parent.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        // No pivot is given, so it follows the anchor, here the top-right corner. That corner of
        // the shrunken parent is at (320, 530); the offset of -10 counts as -5 and the size of 20
        // as 10, so x = 320 - 5 - 10 = 305 and y = 530 - 10 = 520.
        var child = scene.CreateObject("child", parent.Transform).AddComponent<UiRect>()
            .Place(Vector2.One, new Vector2(20, 20), offset: new Vector2(-10, 0));
        AssertRect(new ScreenRect(220, 430, 100, 100), parent.GetComponent<UiRect>()!.ScreenRect);
        // Anchored to the parent's top-right corner; its size and offset shrink with the parent.
        AssertRect(new ScreenRect(305, 520, 10, 10), child.ScreenRect);
        // The list the host draws from agrees with the per-object layout.
        var node = scene.Ui.Layout().Single(n => n.Object == child.GameObject);
        AssertRect(child.ScreenRect, node.Rect);
        // The screen's scale of 1 times the parent's scale of 0.5.
        Assert.Equal(0.5f, node.PixelsPerUnit, 5);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1, 1)]
    public void CircleWipe_AtItsEndScale_CoversTheWholeScreen(int w, int h)
    {
        using var scene = new Scene();
        scene.Screen.Resize(w, h);
        var canvas = UiBuild.Canvas(scene, "canvas");
        var circle = UiBuild.Rect(canvas, "circle", UiBuild.Centre, new Vector2(100, 100));
        circle.AddComponent(new UiImage { Shape = UiShape.Circle });
        // 100 units times 20 gives a radius of 1000 units. On 540 x 960 the corners lie about 551
        // pixels from the centre, and on 1280 x 720, at scale 4/3, about 734 against a radius of
        // 1333.
        circle.Transform.LocalScale = new Vec3(20, 20, 1);
        var r = circle.GetComponent<UiRect>()!.ScreenRect;
        // The drawn circle's radius is half the smaller side; the screen's corners must lie inside it.
        float radius = MathF.Min(r.Width, r.Height) / 2;
        // The circle is centred on the screen, so the two corners not tested are just as far away
        // as these.
        Assert.True(Vector2.Distance(r.Center, Vector2.Zero) < radius);
        Assert.True(Vector2.Distance(r.Center, new Vector2(w, h)) < radius);

        // At scale zero the circle must vanish completely, without leaving a dot.
        circle.Transform.LocalScale = Vec3.Zero;
        var gone = circle.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(0f, gone.Width);
        Assert.Equal(0f, gone.Height);
    }

    [Theory]
    [InlineData(540, 960, 16f, 904f)]   // portrait: the top-left placement
    [InlineData(960, 540, 420f, 24f)]   // landscape: the bottom-centre one
    public void LandscapePlacement_IsUsedOnlyInAWindowWiderThanTall(int w, int h, float x, float y)
    {
        using var scene = new Scene();
        scene.Screen.Resize(w, h);
        var canvas = UiBuild.Canvas(scene, "canvas");
        // Place sets the usual placement and Wide the one for landscape. In portrait the top-left
        // corner gives y = 960 - 16 - 40 = 904; in landscape the bottom centre gives x = 480 - 60
        // = 420. Both windows have scale 1, so only the choice of placement differs.
        var rect = scene.CreateObject("button", canvas.Transform).AddComponent(new UiRect())
            .Place(new Vector2(0, 1), new Vector2(120, 40), new Vector2(16, -16))
            .Wide(new Vector2(0.5f, 0), new Vector2(120, 40), new Vector2(0, 24), new Vector2(0.5f, 0));
        AssertRect(new ScreenRect(x, y, 120, 40), rect.ScreenRect);
        Assert.Equal(rect.ScreenRect, scene.Ui.Layout().Single(n => n.Object == rect.GameObject).Rect);
    }

    [Fact]
    public void Layout_ListsVisibleObjects_CanvasesBottomFirst_AndSkipsHiddenGroups()
    {
        using var scene = new Scene();
        // The top canvas is created first, so listing it last can only come from the sort order.
        var top = UiBuild.Canvas(scene, "top", sortOrder: 10);
        var bottom = UiBuild.Canvas(scene, "bottom", sortOrder: -1);
        var shown = UiBuild.Rect(top, "shown", UiBuild.Centre, new Vector2(10, 10));
        var group = UiBuild.Rect(top, "group", UiBuild.Centre, new Vector2(10, 10));
        UiBuild.Rect(group, "inside", UiBuild.Centre, new Vector2(5, 5));
        UiBuild.Rect(bottom, "low", UiBuild.Centre, new Vector2(10, 10));
        group.SetActive(false);
        var off = scene.CreateObject("off");
        off.AddComponent<UiCanvas>().Enabled = false;
        UiBuild.Rect(off, "under a switched-off canvas", UiBuild.Centre, new Vector2(1, 1));

        // An inactive group takes its child out of the list with it, and so does a canvas that is
        // switched off.
        Assert.Equal(new[] { "bottom", "low", "top", "shown" }, scene.Ui.Layout().Select(n => n.Object.Name));
        group.SetActive(true);
        // A parent comes before its children, and siblings keep the order in which they were made,
        // so drawing down the list puts later ones on top.
        Assert.Equal(new[] { "bottom", "low", "top", "shown", "group", "inside" }, scene.Ui.Layout().Select(n => n.Object.Name));
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // Small enough for the 1 x 1 screen as well, where an offset of 5 units is still about
        // 0.007 pixels.
        const float eps = 1e-3f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
                    && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
