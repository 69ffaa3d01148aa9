namespace Torvex.Platform;

/// <summary>Hands one contact or trigger report to the listening components of an object.</summary>
internal sealed class ReportDispatcher
{
    private readonly List<Component> receivers = new();

    // Every live component of an active object hears the report, switched off or not.
    public void Dispatch(GameObject target, ReportKind kind, in Contact contact, Collider? other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy || !ReportHooks.ObjectWants(target, kind))
            return;
        receivers.Clear();
        receivers.AddRange(target.components);
        foreach (var comp in receivers)
        {
            if (comp.IsDestroyed || target.IsDestroyed || !target.ActiveInHierarchy)
                continue;
            if ((ReportHooks.Of(comp.GetType()) & kind) == 0)
                continue;
            switch (kind)
            {
                case ReportKind.ContactBegan: comp.RunContactBegan(contact); break;
                case ReportKind.TriggerEntered: comp.RunTriggerEntered(other!); break;
                case ReportKind.TriggerStayed: comp.RunTriggerStayed(other!); break;
                case ReportKind.TriggerExited: comp.RunTriggerExited(other!); break;
            }
        }
        receivers.Clear();
    }

    /// <summary>The same key for a pair whichever side comes first; reports are delivered in its order.</summary>
    public static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.serial, b.serial);
        int hi = Math.Max(a.serial, b.serial);
        return ((long)lo << 32) | (uint)hi;
    }
}
