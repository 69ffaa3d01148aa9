using Torvex.Platform;

namespace Torvex.Author;

/// <summary>Limits on the meshes and textures the tool reads.</summary>
internal static class InputFiles
{
    /// <summary>Far beyond any mesh or palette worth voxelising, and within one array.</summary>
    public const long MaxBytes = 1L << 30;

    public static string Explain(Exception ex) => ex switch
    {
        NotARegularFileException notRegular => $"it is {OutsideFile.Describe(notRegular.Kind)}, not a regular file",
        FileTooLargeException => $"it holds more than {MaxBytes} bytes",
        _ => ex.Message,
    };
}
