using Torvex.Platform;

namespace _Torvex;

/// <summary>The adjustments a level record can name; each template's root carries an <see cref="Adjustment"/>.</summary>
public sealed class AdjustmentGroup : Component
{
    /// <summary>Order matters: the first template whose name matches is used.</summary>
    public Template[] adjustments = [];
}
