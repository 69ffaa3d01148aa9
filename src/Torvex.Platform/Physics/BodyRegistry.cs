using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// The rigid bodies in the simulation, in a swap-remove list each body knows its place in, and the bodies whose
/// mass must be worked out again before the next step.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly List<RigidBody> bodies = new();
    private readonly List<SimBody> massDirty = new();

    public int Count => bodies.Count;

    public RigidBody this[int index] => bodies[index];

    public List<RigidBody>.Enumerator GetEnumerator() => bodies.GetEnumerator();

    public void Reserve(int more)
    {
        bodies.EnsureCapacity(bodies.Count + more);
        massDirty.EnsureCapacity(massDirty.Count + more);
    }

    public void Add(RigidBody rb)
    {
        rb.bodyIndex = bodies.Count;
        bodies.Add(rb);
    }

    public void Remove(RigidBody rb)
    {
        IndexedList.SwapRemove(bodies, rb, rb.bodyIndex, static (b, i) => b.bodyIndex = i);
        rb.bodyIndex = -1;
    }

    public void MarkMassDirty(SimBody sim)
    {
        if (sim.Component == null || sim.MassDirty)
            return;
        sim.MassDirty = true;
        massDirty.Add(sim);
    }

    public void UpdateMasses()
    {
        for (int i = 0; i < massDirty.Count; i++)
            EnsureMass(massDirty[i]);
        massDirty.Clear();
    }

    /// <summary>Lets go of every body, which keeps its component but is no longer simulated.</summary>
    public void Clear()
    {
        foreach (var rb in bodies)
        {
            rb.sim = null;
            rb.bodyIndex = -1;
        }
        bodies.Clear();
        massDirty.Clear();
    }

    /// <summary>Works out the body's centre of mass and inertia from its colliders, if they changed since the last time.</summary>
    public static void EnsureMass(SimBody sim)
    {
        if (!sim.MassDirty || sim.Removed || sim.Component is not { } rb)
            return;
        sim.MassDirty = false;
        var jb = sim.Jitter;
        var shapes = sim.Colliders;

        // The centre of mass is the volume-weighted centre of the solid shapes (triggers weigh nothing).
        bool anySolid = false;
        foreach (var c in shapes)
            anySolid |= !c.IsTrigger;
        float volume = 0f;
        var weighted = Vec3.Zero;
        float minHalf = float.MaxValue;
        foreach (var c in shapes)
        {
            var s = c.shape!;
            if (anySolid && c.IsTrigger)
                continue;
            float v = MathF.Max(s.Volume, 1e-12f);
            volume += v;
            weighted += v * ((Vec3)s.Offset + sim.ComLocal);
            minHalf = MathF.Min(minHalf, s.MinHalfExtent);
        }
        var com = volume > 0f ? weighted / volume : Vec3.Zero;
        rb.minHalfExtent = minHalf == float.MaxValue ? 0.5f : minHalf;

        if (Vec3.DistanceSquared(com, sim.ComLocal) > 1e-14f)
        {
            var shift = com - sim.ComLocal;
            foreach (var c in shapes)
            {
                var s = c.shape!;
                s.SetPlacement(s.Offset - (JVector)shift, s.Rotation);
            }
            sim.ComLocal = com;
            // Moving the origin refreshes every shape's broad-phase box.
            jb.Position += JVector.Transform(shift, jb.Orientation);
        }

        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in shapes)
        {
            if (anySolid && c.IsTrigger)
                continue;
            c.shape!.CalculateMassInertia(out var i, out _, out _);
            inertia += i;
        }
        if (volume > 0f)
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / volume);
        if (volume <= 0f || !(inertia.Determinant() > 1e-30f))
        {
            // No usable shape: a ball of half a unit.
            float i = 0.4f * rb.Mass * 0.25f;
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        jb.SetMassInertia(inertia, rb.Mass);
    }
}
