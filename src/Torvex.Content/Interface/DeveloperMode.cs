namespace Torvex.Content;

/// <summary>
/// Registered as a scene service by a host started for a developer (the program's --dev): the interface then carries
/// the developer corner (a level box and a scene reload) and the frame-time line. The shipped game has neither.
/// </summary>
public sealed class DeveloperMode;
