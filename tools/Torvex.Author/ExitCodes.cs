using Torvex.Content;

namespace Torvex.Author;

/// <summary>The authoring tool's exit codes, the game's own table, so scripts can tell a typo from a broken file.</summary>
public static class ExitCodes
{
    public const int Ok = (int)ExitCode.Ok;

    /// <summary>The run failed: the inputs give no model (a box that misses the mesh, say) or the result could not be written.</summary>
    public const int Failed = (int)ExitCode.Failed;

    /// <summary>The command line is wrong: an unknown command, a missing option or a value that is no number.</summary>
    public const int Usage = (int)ExitCode.Usage;

    /// <summary>An input file is missing or its content cannot be used: a mesh, a texture, a .vox, a model or a level file.</summary>
    public const int BadInput = (int)ExitCode.BadContent;
}
