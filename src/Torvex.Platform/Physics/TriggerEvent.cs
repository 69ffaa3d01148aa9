namespace Torvex.Platform;

/// <summary>One trigger report waiting for delivery after the step.</summary>
internal readonly record struct TriggerEvent(long Key, ReportKind Kind, Collider Trigger, Collider Other);
