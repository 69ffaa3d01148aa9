using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Hardening;

/// <summary>
/// One headless run of the game scene as a player has it: in-memory settings, pictures kept in a temporary folder,
/// the tutorial already seen, and every error the game logs collected.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly SettingsStore previousStore = SettingsStore.Current;
    private readonly TempFolder folder = new();
    private readonly List<string> errors = [];
    private readonly List<string> warnings = [];
    private readonly bool previousEcho = Log.ToStandardError;

    /// <param name="developer">Builds the developer corner too, as the program's --dev does.</param>
    public GameSession(int seed = 1, SettingsStore? store = null, bool tutorialSeen = true, bool developer = false)
    {
        SettingsStore.Current = store ?? SettingsStore.InMemory();
        if (tutorialSeen)
            AppSave.newApp(-1);
        Log.ToStandardError = false;
        Log.Written += OnLog;
        Host = new HeadlessHost(Scenes.CreateCatalog(), seed: seed);
        Host.Scene.Services.Register(new DeviceFolders(folder.File("pictures"), folder.File("captures")));
        if (developer)
            Host.Scene.Services.Register(new DeveloperMode());
        Host.Load(Scenes.Game);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public UIManager Ui => Scene.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("no UI manager");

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
    public void ReachStartScreen() =>
        Host.RunUntil(() => Manager.GameState == GameState.FinishPreparing, 600, "the start screen");

    /// <summary>Reaches the start screen and presses play there.</summary>
    public void StartPlaying()
    {
        ReachStartScreen();
        Ui.PlayGame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Written -= OnLog;
        Log.ToStandardError = previousEcho;
        SettingsStore.Current = previousStore;
        folder.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (errors)
            (level == LogLevel.Error ? errors : level == LogLevel.Warning ? warnings : null)?.Add(text);
    }
}
