using System.Collections.Concurrent;
using System.Reflection;

namespace Torvex.Platform;

/// <summary>Which report hooks a component type overrides, so contacts nobody listens to cost no allocation.</summary>
internal static class ReportHooks
{
    private static readonly ConcurrentDictionary<Type, ReportKind> cache = new();

    public static ReportKind Of(Type type) => cache.GetOrAdd(type, Compute);

    /// <summary>True when a live component on the object overrides a hook of <paramref name="kind"/>.</summary>
    public static bool ObjectWants(GameObject o, ReportKind kind)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && (Of(list[i].GetType()) & kind) != 0)
                return true;
        return false;
    }

    /// <summary>True when anyone on the collider's object or on its body's object listens for <paramref name="kind"/>.</summary>
    public static bool Wants(Collider c, RigidBody? body, ReportKind kind)
    {
        if (ObjectWants(c.GameObject, kind))
            return true;
        return body != null && body.GameObject != c.GameObject && ObjectWants(body.GameObject, kind);
    }

    private static ReportKind Compute(Type type)
    {
        var kind = ReportKind.None;
        if (Overrides(type, "OnContactBegan", typeof(Contact))) kind |= ReportKind.ContactBegan;
        if (Overrides(type, "OnTriggerEntered", typeof(Collider))) kind |= ReportKind.TriggerEntered;
        if (Overrides(type, "OnTriggerStayed", typeof(Collider))) kind |= ReportKind.TriggerStayed;
        if (Overrides(type, "OnTriggerExited", typeof(Collider))) kind |= ReportKind.TriggerExited;
        return kind;
    }

    private static bool Overrides(Type type, string name, Type argument)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [argument]);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
