using System.Numerics;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>Lines up the active children of its object in a centred row, so a progress bar only has to append its entries.</summary>
public sealed class RowLayout : Component
{
    /// <summary>Distance between the centres of neighbouring children, in reference pixels.</summary>
    public float spacing = 40f;

    protected override void OnAfterFrame()
    {
        var children = Transform.Children;
        int count = 0;
        foreach (var c in children)
        {
            if (c.GameObject.ActiveSelf)
                count++;
        }
        float x = -(count - 1) * spacing * 0.5f;
        foreach (var c in children)
        {
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<UiRect>() is not { } rect)
                continue;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.Offset = new Vector2(x, 0f);
            x += spacing;
        }
    }
}
