namespace Torvex.Notices;

/// <summary>The notices cannot be written truthfully: a project is not restored, or a package names no licence.</summary>
public sealed class NoticesException(string message) : Exception(message);
