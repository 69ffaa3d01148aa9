using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The scenes the game can load by name.</summary>
public static class Scenes
{
    /// <summary>The game scene: levels from the level file, played in chapters.</summary>
    public const string Game = "Game";

    /// <summary>The level editing scene: one voxel object to try shots at, nothing built by the game manager.</summary>
    public const string LevelEditor = "LevelEditor";

    /// <summary>Both scenes; <paramref name="editorModel"/> is the voxel model the level editing scene shows.</summary>
    public static SceneCatalog CreateCatalog(string editorModel = LevelEditorScene.DefaultModel) => new SceneCatalog()
        .Add(Game, GameScene.Build)
        .Add(LevelEditor, scene => LevelEditorScene.Build(scene, editorModel));
}
