using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Where the game's text resources come from: the "Content" folder beside the program (so a player can edit the
/// level file), then the copies embedded in this assembly (so the game still has its levels without the folder).
/// </summary>
public static class ContentResources
{
    public static TextResources Create(string? baseDirectory = null) =>
        new([Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "Content")], [typeof(ContentResources).Assembly]);

    /// <summary>Makes <see cref="TextResources.Current"/> the game's resources.</summary>
    public static void Install() => TextResources.Current = Create();
}
