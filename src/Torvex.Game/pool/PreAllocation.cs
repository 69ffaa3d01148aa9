using Torvex.Platform;

namespace _Torvex;

/// <summary>A scene setting of the pool: how many instances of a template its group should hold after start.</summary>
public sealed class PreAllocation
{
    public Template prefab;

    /// <summary>The total the group should hold, not a number to add.</summary>
    public int count;

    public PreAllocation(Template prefab, int count)
    {
        this.prefab = prefab;
        this.count = count;
    }
}
