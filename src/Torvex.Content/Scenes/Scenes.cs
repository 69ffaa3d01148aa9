using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The scenes the game can load by name.</summary>
public static class Scenes
{
    /// <summary>The game scene: levels from the level file, played in chapters.</summary>
    public const string Game = "Game";

    /// <summary>The level editing scene, where the game manager builds nothing (added with the editor).</summary>
    public const string LevelEditor = "LevelEditor";

    public static SceneCatalog CreateCatalog() => new SceneCatalog().Add(Game, GameScene.Build);
}
