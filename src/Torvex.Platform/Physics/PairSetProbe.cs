using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Torvex.Platform;

/// <summary>
/// A box the world puts into the broad-phase tree for a moment, never into a step: the tree pairs it with every shape
/// it overlaps, which grows the engine's pair set on our thread (see <see cref="PhysicsWorld"/>'s sweeps). Both filters
/// know it: the tree's always pairs it, the detection's never lets a pair with it through.
/// </summary>
internal sealed class PairSetProbe : IDynamicTreeProxy
{
    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; set; }
}
