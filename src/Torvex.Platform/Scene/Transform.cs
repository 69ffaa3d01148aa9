/*
 * Keeps a tree of local poses and caches each node's world pose behind a dirty flag. Setters write
 * only local values and call MarkDirty, which flags the whole subtree; world getters call Refresh,
 * which recomputes from the parent downwards only when flagged. The rule that holds it together is
 * that below a dirty node every descendant is dirty too, so any new code that changes a local
 * value or a parent link has to mark the node. SetParent also keeps the scene's root list in step
 * and reports the change to the object, while AttachUnborn only links nodes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Torvex.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose derived lazily.
/// World scale is the product of the local scales (no shear).
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    internal readonly List<Transform> children = new();
    private Vec3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vec3 localScale = Vec3.One;

    private Vec3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vec3 worldScale = Vec3.One;
    /// <summary>
    /// Starts false because the initial cached world pose already equals the initial local one.
    /// </summary>
    private bool dirty;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Grows every time the world pose of this transform may have changed (own or an ancestor's move).</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    /// <summary>
    /// Climbs recursively; a transform without a parent is its own root.
    /// </summary>
    public Transform Root => parent == null ? this : parent.Root;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A root takes its index from the scene, or 0 while it is in none; a child is found by a
    /// linear search of its parent's list.
    /// </summary>
    public int SiblingIndex => parent == null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : parent.children.IndexOf(this);

    public Vec3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vec3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            // With an unrotated parent at x = 10 and scale 2, setting x = 14 stores (14 - 10) / 2
            // = 2, which reads back as 10 + 2 * 2 = 14.
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is the parent's inverse times the world
            // value. The conjugate equals the inverse only for unit quaternions, which is why
            // rotations are normalized when set.
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Conjugate(parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>The product of the local scales from the root down.</summary>
    public Vec3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    /// <summary>Euler angles in degrees (z, then x, then y about the world axes), each read back in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        // The helper class is written with its full name because the Rotation property hides it
        // inside this class.
        get => Torvex.Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Torvex.Platform.Rotation.Euler(value);
    }

    public Vec3 LocalEulerAngles
    {
        get => Torvex.Platform.Rotation.ToEuler(localRotation);
        set => LocalRotation = Torvex.Platform.Rotation.Euler(value);
    }

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    /// <summary>
    /// Goes through both world setters, so Version grows by two, where the local counterpart marks
    /// once.
    /// </summary>
    public void SetPositionAndRotation(Vec3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vec3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vec3 worldOffset) => Position += worldOffset;

    /// <summary>Turns about the world point <paramref name="point"/> and world axis <paramref name="axis"/>.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        // The same turn moves the position around the point and, multiplied on the left, turns the
        // object in world space. For example, 180 degrees about the Y axis through (1, 0, 0) takes
        // (3, 0, 0) to (-1, 0, 0).
        var q = Torvex.Platform.Rotation.AngleAxis(degrees, axis);
        var p = Position;
        var r = Rotation;
        Position = point + Vec3.Transform(p - point, q);
        Rotation = q * r;
    }

    /// <summary>Turns the object about its own position by a rotation applied in world space.</summary>
    public void Rotate(Quaternion worldDelta) => Rotation = worldDelta * Rotation;

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.UnitY);

    public void LookAt(Vec3 worldPoint, Vec3 up)
    {
        var f = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // was.
        if (f.LengthSquared() > 1e-12f)
            Rotation = Torvex.Platform.Rotation.LookRotation(f, up);
    }

    /// <summary>
    /// Scales, then rotates, then translates; InverseTransformPoint undoes these in the opposite
    /// order.
    /// </summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        Refresh();
        return worldPosition + Vec3.Transform(local * worldScale, worldRotation);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Refresh();
        var p = Vec3.Transform(world - worldPosition, Quaternion.Conjugate(worldRotation));
        // An axis with zero world scale gives 0, as its local coordinate cannot be recovered.
        return new Vec3(SafeDivide(p.X, worldScale.X), SafeDivide(p.Y, worldScale.Y), SafeDivide(p.Z, worldScale.Z));
    }

    /// <summary>
    /// Directions are only rotated; position and scale do not affect them.
    /// </summary>
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>The world matrix (scale, rotation, translation) in System.Numerics row-vector form.</summary>
    public System.Numerics.Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // With row vectors the leftmost matrix applies first, which gives the same order as
            // TransformPoint.
            return System.Numerics.Matrix4x4.CreateScale(worldScale)
                   * System.Numerics.Matrix4x4.CreateFromQuaternion(worldRotation)
                   * System.Numerics.Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    /// <summary>Re-parents, keeping the world pose unless <paramref name="worldPositionStays"/> is false.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree intact.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this)
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        Vec3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // The world pose is derived through the parent, so it must be read before the link
            // changes.
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }

        var scene = GameObject.Scene;
        // Taken before the move, since a different parent can change it; OnHierarchyChanged
        // receives this earlier state.
        bool wasActive = GameObject.ActiveInHierarchy;
        if (parent != null)
            parent.RemoveChild(this);
        else
            scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null)
            parent.children.Add(this);
        else
            scene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                localPosition = wp;
                localRotation = wr;
                localScale = ws;
            }
            else
            {
                // Solves for the local values that give the saved world pose under the new parent.
                // A world scale of 6 under a parent scale of 2 becomes a local scale of 3.
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Conjugate(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                localScale = new Vec3(SafeDivide(ws.X, ps.X), SafeDivide(ws.Y, ps.Y), SafeDivide(ws.Z, ps.Z));
            }
        }
        // Needed even when the local values were kept, because the new parent gives them another
        // world pose. The object is told last, once links and pose are final.
        MarkDirty();
        GameObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>Makes room for <paramref name="more"/> children, so taking them on later grows nothing.</summary>
    public void ReserveChildren(int more)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(more);
        children.EnsureCapacity(children.Count + more);
    }

    /// <summary>
    /// Looks at direct children only and returns the first whose name matches exactly, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name)
                return c;
        return null;
    }

    /// <summary>
    /// Also true when the ancestor is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == ancestor)
                return true;
        return false;
    }

    // Unborn trees are assembled with this: no scene bookkeeping, no hooks.
    internal void AttachUnborn(Transform newParent)
    {
        // Leaves any earlier parent first, so the node never sits in two child lists.
        parent?.RemoveChild(this);
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Does not mark the node dirty, so a world pose that was up to date still reads the same after
    /// the detach.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (parent != null)
        {
            parent.RemoveChild(this);
            parent = null;
        }
    }

    // By reference: a strike takes hundreds of pieces out of an object's thousand-odd children, and the list's own
    // Remove asks Equals of every child before the one it looks for.
    private void RemoveChild(Transform child)
    {
        var list = CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < list.Length; i++)
        {
            if (ReferenceEquals(list[i], child))
            {
                // Keeps the order of the remaining siblings. The span is not used after this, as
                // the removal shifts the items under it.
                children.RemoveAt(i);
                return;
            }
        }
    }

    private void MarkDirty()
    {
        Version++;
        // The descendants are already dirty then, so the walk can stop. Several moves between two
        // reads thus cost one pass over the subtree, and only this node's Version grows again.
        if (dirty)
            return;
        dirty = true;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (dirty)
            Recompute();
    }

    private void Recompute()
    {
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be brought up to
            // date first; this climbs as far as the nearest clean ancestor.
            parent.Refresh();
            worldScale = parent.worldScale * localScale;
            worldRotation = parent.worldRotation * localRotation;
            worldPosition = parent.worldPosition + Vec3.Transform(localPosition * parent.worldScale, parent.worldRotation);
        }
        dirty = false;
    }

    /// <summary>
    /// Returns 0 for a divisor near zero, which keeps infinity and NaN out of the stored local
    /// values.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
