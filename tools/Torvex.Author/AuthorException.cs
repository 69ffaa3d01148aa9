namespace Torvex.Author;

/// <summary>A problem the user can fix, with the exit code it ends the tool with; printed as one line, never as a trace.</summary>
public sealed class AuthorException : Exception
{
    public AuthorException(int exitCode, string message)
        : base(message) => ExitCode = exitCode;

    public int ExitCode { get; }
}
