using Torvex.Content;
using Torvex.Desktop.Demo;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// Which scenes the program can open and which one it opens first: the game scene, with the demo kept reachable
/// through --scene Demo.
/// </summary>
public static class StartScene
{
    public static SceneCatalog Catalog(DesktopOptions options) =>
        Scenes.CreateCatalog(options.Model ?? LevelEditorScene.DefaultModel).Add(DemoScene.Name, DemoScene.Build);

    public static string DefaultName => Scenes.Game;

    /// <summary>
    /// Links the host's desktop keys to the scene once it is loaded. The game scene's Esc, R and F3 reach it through
    /// <see cref="DesktopGame"/>; a scene with other needs subscribes to <see cref="DesktopHost.BackRequested"/> here.
    /// </summary>
    public static void Connect(DesktopHost host, Scene scene)
    {
    }
}
