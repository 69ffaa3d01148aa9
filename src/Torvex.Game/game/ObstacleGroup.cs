using Torvex.Platform;

namespace _Torvex;

/// <summary>The obstacles a level record can name by id.</summary>
public sealed class ObstacleGroup : Component
{
    /// <summary>Order matters: the first template whose name matches is used.</summary>
    public Template[] obstacles = [];
}
