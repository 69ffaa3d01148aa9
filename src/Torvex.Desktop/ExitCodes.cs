namespace Torvex.Desktop;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Something went wrong while running, for example content that could not be loaded.</summary>
    public const int Failed = 1;

    /// <summary>The command line asked for something wrong or not built yet.</summary>
    public const int Usage = 2;

    public const int NoDisplay = 3;
}
