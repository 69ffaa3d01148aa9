using System.Numerics;

namespace Torvex.Platform;

/// <summary>
/// The interface of one scene (<see cref="Scene.Ui"/>): lays out the active canvases, hit-tests screen points
/// against them, keeps a press on a widget from reaching the game, and queues the frame's immediate-mode labels.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Scene scene;
    private readonly List<UiLabel> labels = new();
    private readonly List<UiNode> scratch = new();
    private readonly List<UiCanvas> canvases = new();

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public UiTextInput? Focused { get; internal set; }

    /// <summary>Takes the keyboard away from the focused text field (Esc on a desktop).</summary>
    public void ClearFocus() => Focused = null;

    /// <summary>The labels queued since this frame began, in the order they were queued.</summary>
    public IReadOnlyList<UiLabel> Labels => labels;

    /// <summary>Queues a label for this frame only; <paramref name="rect"/> is in screen pixels from the top-left.</summary>
    public void Label(ScreenRect rect, string text, UiLabelStyle style) => labels.Add(new UiLabel(rect, text, style));

    /// <summary>Active canvases, bottom first: by sort order, then hierarchy order.</summary>
    public List<UiCanvas> ActiveCanvases()
    {
        var list = new List<UiCanvas>();
        ActiveCanvases(list);
        return list;
    }

    // The host lays the interface out every frame it draws, so this fills a kept list and sorts it in place.
    private void ActiveCanvases(List<UiCanvas> into)
    {
        into.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(into);
        into.RemoveAll(static c => !c.Enabled);
        // An insertion sort is stable, so canvases of equal sort order keep their hierarchy order; there are few.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].SortOrder > c.SortOrder; j--)
                into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    /// <summary>Every visible interface object laid out on the current screen, in drawing order (bottom first).</summary>
    public List<UiNode> Layout()
    {
        var list = new List<UiNode>();
        Layout(list);
        return list;
    }

    public void Layout(List<UiNode> into)
    {
        var screen = scene.Screen;
        var full = new ScreenRect(0, 0, screen.Width, screen.Height);
        float now = scene.Clock.RealTime;
        ActiveCanvases(canvases);
        foreach (var canvas in canvases)
        {
            float k = canvas.ScaleFactor(screen);
            Visit(canvas.GameObject, canvas, full, new Vector2(k), null, now, into, isRoot: true, UiRect.IsLandscape(screen));
        }
        canvases.Clear();
    }

    /// <summary>The top-most interactable button under the point (screen pixels, bottom-left origin), if nothing covers it.</summary>
    public UiButton? HitTest(Vector2 point) =>
        TargetAt(point) is UiButton { Interactable: true } b ? b : null;

    /// <summary>The top-most widget that takes a touch at the point: a button (even a greyed-out one), a text
    /// field or a blocking image.</summary>
    public Component? TargetAt(Vector2 point)
    {
        scratch.Clear();
        Layout(scratch);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var node = scratch[i];
            if (node.TouchTarget is { } target && node.Rect.Contains(point))
                return target;
        }
        return null;
    }

    internal void BeginFrame() => labels.Clear();

    internal void Reset()
    {
        labels.Clear();
        ReleaseCaptures();
        Focused = null;
    }

    private static void Visit(GameObject obj, UiCanvas canvas, ScreenRect parent, Vector2 ppu, UiButton? owner,
                              float now, List<UiNode> into, bool isRoot, bool landscape)
    {
        if (!obj.ActiveInHierarchy)
            return;
        ScreenRect rect;
        Vector2 childPpu;
        if (isRoot)
        {
            rect = parent;
            childPpu = ppu;
        }
        else
        {
            rect = UiRect.Layout(obj.GetComponent<UiRect>(), parent, ppu, ScaleOf(obj, now), out childPpu, landscape);
        }
        var button = Enabled(obj.GetComponent<UiButton>());
        owner = button ?? owner;
        into.Add(new UiNode(obj, canvas, rect, childPpu.Y,
            Enabled(obj.GetComponent<UiImage>()), Enabled(obj.GetComponent<UiText>()), button,
            Enabled(obj.GetComponent<UiTextInput>()), owner));
        foreach (var child in obj.Transform.children)
        {
            // A nested canvas is a root of its own, drawn in its own sort order.
            if (child.GameObject.GetComponent<UiCanvas>() != null)
                continue;
            Visit(child.GameObject, canvas, rect, childPpu, owner, now, into, isRoot: false, landscape);
        }
    }

    private static T? Enabled<T>(T? c) where T : Component => c is { Enabled: true } ? c : null;

    private static Vector2 ScaleOf(GameObject obj, float now)
    {
        var s = obj.Transform.LocalScale;
        float pulse = obj.GetComponent<UiAnimator>() is { Enabled: true } a ? a.PulseAt(now) : 1f;
        return new Vector2(s.X, s.Y) * pulse;
    }

    /// <summary>Lays out one object through its ancestors; without a canvas above it the screen is the root at scale 1.</summary>
    internal static ScreenRect LayoutOf(GameObject obj, Screen screen, out Vector2 pixelsPerUnit)
    {
        var chain = new List<GameObject>();
        UiCanvas? canvas = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            canvas = t.GameObject.GetComponent<UiCanvas>();
            if (canvas != null)
                break;
            chain.Add(t.GameObject);
        }
        var rect = new ScreenRect(0, 0, screen.Width, screen.Height);
        pixelsPerUnit = new Vector2(canvas?.ScaleFactor(screen) ?? 1f);
        float now = obj.Scene?.Clock.RealTime ?? 0f;
        for (int i = chain.Count - 1; i >= 0; i--)
            rect = UiRect.Layout(chain[i].GetComponent<UiRect>(), rect, pixelsPerUnit, ScaleOf(chain[i], now), out pixelsPerUnit,
                UiRect.IsLandscape(screen));
        return rect;
    }
}
