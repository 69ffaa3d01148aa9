/*
 * Reflects once over a component type to learn which hooks it overrides, then caches the mask,
 * which Scene.Register reads to choose the per-frame lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Torvex.Platform;

/// <summary>Which per-frame hooks a component type overrides, so the frame only visits components that care.</summary>
[Flags]
internal enum HookMask
{
    /// <summary>
    /// Each hook needs its own bit so masks combine: overriding OnFrame and OnPhysicsStep gives 2 |
    /// 8 = 10.
    /// </summary>
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    AfterFrame = 4,
    PhysicsStep = 8,
}

internal static class HookMasks
{
    private static readonly ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask Of(Type type) => cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "OnFirstFrame")) mask |= HookMask.FirstFrame;
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnAfterFrame")) mask |= HookMask.AfterFrame;
        if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Finds the most derived parameterless method; a same-named method declared with "new" has
        // a different base definition, so it doesn't count.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
