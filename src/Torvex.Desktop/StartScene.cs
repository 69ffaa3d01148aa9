using Torvex.Desktop.Demo;
using Torvex.Platform;

namespace Torvex.Desktop;

/// <summary>
/// Which scenes the program can open and which one it opens first. The one place the game scene plugs in:
/// replace the demo's entry with the game's scenes when they exist.
/// </summary>
public static class StartScene
{
    public static SceneCatalog Catalog(DesktopOptions options) =>
        new SceneCatalog().Add(DemoScene.Name, DemoScene.Build);

    public static string DefaultName => DemoScene.Name;

    /// <summary>
    /// Links the host's desktop keys to the game once its scene is loaded; the game's pause and back action
    /// subscribes to <see cref="DesktopHost.BackRequested"/> here. The demo has no back action, so Esc does nothing.
    /// </summary>
    public static void Connect(DesktopHost host, Scene scene)
    {
    }
}
