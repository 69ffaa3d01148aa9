using Torvex.Platform;

namespace _Torvex;

/// <summary>The pool's record of one instance it spawned: which group it belongs to and whether it is in use.</summary>
public sealed class PoolInstance
{
    public GameObject instance;

    /// <summary>True from the spawn until the pool takes the instance back.</summary>
    public bool active;

    public PoolGroup? group;

    public PoolInstance(GameObject instance, bool active, PoolGroup? group)
    {
        this.instance = instance;
        this.active = active;
        this.group = group;
    }

    public bool Active { get => active; set => active = value; }
    public PoolGroup? Group { get => group; set => group = value; }
}
