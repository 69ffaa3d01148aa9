namespace Torvex.Author;

/// <summary>The authoring tool's exit codes, so scripts can tell a typo from a broken file.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The command line is wrong: an unknown command, a missing option or a value that is no number.</summary>
    public const int Usage = 1;

    /// <summary>An input file is missing or cannot be used: the mesh, its texture or a model file.</summary>
    public const int BadInput = 2;

    /// <summary>The inputs were read but give no usable model, or the result could not be written.</summary>
    public const int Failed = 3;
}
