using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests;

/// <summary>
/// One headless run of the game scene as a player has it, for every test that plays it: in-memory settings (or the
/// store given), pictures kept in a temporary folder, the tutorial already seen unless asked otherwise, and every
/// error and warning the game logs collected. The scene's content and random source are its own services, so
/// only the settings store, which the game's saved progress reaches statically, is swapped and put back.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FreshSettings settings;
    private readonly TempFolder folder = new();
    private readonly List<string> errors = [];
    private readonly List<string> warnings = [];
    private readonly bool previousEcho = Log.ToStandardError;

    /// <param name="developer">Builds the developer corner too, as the program's --dev does.</param>
    /// <param name="level">Starts at this level (counted from 1) in place of the saved one.</param>
    /// <param name="resources">The content to read the level file and models from; the game's own by default.</param>
    /// <param name="beforeLoad">Sets the scene up before it is built: a test's own services, its own input.</param>
    public GameSession(int seed = 1, SettingsStore? store = null, bool tutorialSeen = true, bool developer = false,
                       int? level = null, TextResources? resources = null, Action<Scene>? beforeLoad = null,
                       int width = 540, int height = 960, PhysicsSettings? physics = null)
    {
        settings = new FreshSettings(store);
        if (tutorialSeen)
            AppSave.newApp(-1);
        Log.ToStandardError = false;
        Log.Written += OnLog;
        Host = new HeadlessHost(Scenes.CreateCatalog(), width, height, seed: seed, physics: physics);
        try
        {
            Host.Scene.Services.Register(new DeviceFolders(folder.File("pictures"), folder.File("captures")));
            if (resources != null)
                Host.Scene.Services.Register(resources);
            if (developer)
                Host.Scene.Services.Register(new DeveloperMode());
            beforeLoad?.Invoke(Host.Scene);
            Host.Load(Scenes.Game);
            if (level is { } n)
                Manager.StartAt(n - 1);
        }
        catch
        {
            // No one disposes a session that was never made: the next test must not inherit its settings.
            Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public UIManager Ui => Scene.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("no UI manager");

    /// <summary>The session's own temporary folder, removed with it.</summary>
    public TempFolder Folder => folder;

    /// <summary>Error lines logged so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
                return [.. errors];
        }
    }

    /// <summary>Warning lines logged so far.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (errors)
                return [.. warnings];
        }
    }

    /// <summary>A session on settings that hold <paramref name="value"/> under <paramref name="key"/>, as a saved game would.</summary>
    public static GameSession WithSaved(string key, int value)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(key, value);
        return new GameSession(store: store);
    }

    /// <summary>Steps until the start screen waits for the play button.</summary>
    public GameSession ReachStartScreen()
    {
        Host.RunUntil(() => Manager.GameState == GameState.FinishPreparing, 600, "the start screen");
        return this;
    }

    /// <summary>Reaches the start screen and presses play there.</summary>
    public GameSession StartPlaying()
    {
        ReachStartScreen();
        Ui.PlayGame();
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Written -= OnLog;
        Log.ToStandardError = previousEcho;
        settings.Dispose();
        folder.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (errors)
            (level == LogLevel.Error ? errors : level == LogLevel.Warning ? warnings : null)?.Add(text);
    }
}
