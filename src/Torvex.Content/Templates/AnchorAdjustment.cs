using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// A placeholder adjustment: an anchor above the voxel object, tied to it by a cord. It holds nothing yet; the rope
/// that really carries a voxel object replaces it.
/// </summary>
public sealed class AnchorAdjustment : Adjustment
{
    /// <summary>The voxel object this anchor is tied to, or none.</summary>
    public GameObject? linked;

    /// <summary>The cord drawn from the anchor down to the linked object.</summary>
    public Transform? cord;

    public override void Linking(GameObject gameObject)
    {
        linked = gameObject;
        StretchCord();
    }

    /// <summary>Ties itself to the first other object of its level container: the voxel object in a built level.</summary>
    public override void AutoLink()
    {
        var level = Transform.Parent;
        if (level == null)
            return;
        foreach (var child in level.Children)
        {
            if (child != Transform)
            {
                Linking(child.GameObject);
                return;
            }
        }
    }

    private void StretchCord()
    {
        if (cord == null || linked == null)
            return;
        var from = Transform.Position;
        var to = linked.Transform.Position;
        var length = Vec3.Distance(from, to);
        cord.GameObject.SetActive(length > 1e-4f);
        if (length <= 1e-4f)
            return;
        cord.Position = (from + to) * 0.5f;
        cord.Rotation = Rotation.FromToRotation(Vec3.UnitY, Vec3.Normalize(to - from));
        var parentScale = Transform.LossyScale;
        cord.LocalScale = new Vec3(0.04f, parentScale.Y == 0f ? 0f : length / parentScale.Y, 0.04f);
    }
}
