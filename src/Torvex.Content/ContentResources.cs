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

    /// <summary>Resources from <paramref name="contentFolder"/> in place of the one beside the program, then the embedded copies.</summary>
    public static TextResources CreateFrom(string contentFolder) =>
        new([Path.GetFullPath(contentFolder)], [typeof(ContentResources).Assembly]);

    /// <summary>
    /// Resources for playing the level file at <paramref name="levelFile"/>, wherever it lies: the file stands for
    /// the level file, and the folder it is in comes before <paramref name="contentFolder"/> (or the folder beside
    /// the program), so model files in a "Models" folder beside it are found, and added to the registry.
    /// </summary>
    public static TextResources ForLevelFile(string levelFile, string? contentFolder = null)
    {
        var full = Path.GetFullPath(levelFile);
        var content = contentFolder == null ? Path.Combine(AppContext.BaseDirectory, "Content") : Path.GetFullPath(contentFolder);
        return new TextResources([Path.GetDirectoryName(full)!, content], [typeof(ContentResources).Assembly],
                                 new Dictionary<string, string> { [_Torvex.GameManager.levelJsonPath] = full });
    }

    /// <summary>
    /// The resources a run asks for: those of <paramref name="contentFolder"/>, or the game's own when null, with the
    /// level file read from <paramref name="levelFile"/> when one is given.
    /// </summary>
    public static TextResources For(string? contentFolder, string? levelFile = null) =>
        levelFile != null ? ForLevelFile(levelFile, contentFolder) : contentFolder != null ? CreateFrom(contentFolder) : Shipped;

    private static readonly Lazy<TextResources> shipped = new(() => Create());

    /// <summary>
    /// The game's own resources, made once: it never changes, and the voxel templates read through it are cached by
    /// it, so every scene that brings no other content shares one reading of the models.
    /// </summary>
    public static TextResources Shipped => shipped.Value;

    /// <summary>The text resources of <paramref name="scene"/>: its own, or the game's, which it is then given.</summary>
    public static TextResources Of(Scene scene)
    {
        if (scene.Services.Get<TextResources>() is { } own)
            return own;
        scene.Services.Register(Shipped);
        return Shipped;
    }
}
