using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Torvex.Platform;

/// <summary>Collects broad-phase candidates of a tree query into a reused list, so queries allocate nothing.</summary>
internal struct ProxyCollector(List<IDynamicTreeProxy> items) : ISink<IDynamicTreeProxy>
{
    public readonly List<IDynamicTreeProxy> Items = items;

    public readonly void Add(in IDynamicTreeProxy item) => Items.Add(item);
}
