namespace Torvex.Platform;

/// <summary>The physics reports a component can receive; used to skip objects nobody listens on.</summary>
[Flags]
internal enum ReportKind
{
    None = 0,
    ContactBegan = 1,
    TriggerEntered = 2,
    TriggerStayed = 4,
    TriggerExited = 8,
}
