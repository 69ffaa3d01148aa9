using System.Numerics;
using Torvex.Platform;

namespace Torvex.Tests.Platform.Ui;

/// <summary>Small builders for interface trees in tests.</summary>
internal static class UiBuild
{
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent(new UiCanvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A widget anchored at one point of its parent, its pivot at its centre.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = parent.Scene!.CreateObject(name, parent.Transform);
        obj.AddComponent<UiRect>().Place(anchor, size, offset, pivot: new Vector2(0.5f));
        return obj;
    }

    public static UiButton Button(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        Rect(parent, name, anchor, size, offset).AddComponent<UiButton>();

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
}
