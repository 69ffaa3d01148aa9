using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The local stand-in for rating requests and score reporting: listens to the game's states and counts plays, wins
/// and records into <see cref="PlayStats"/>. Nothing is asked of the player and nothing is sent anywhere.
/// </summary>
public sealed class PlayRecorder : Component
{
    public PlayStats? stats;

    private bool? lastOutcome;
    private ICoinWallet? wallet;

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        GameManager.e_GameFinished += OnFinished;
        wallet = Scene.Services.Get<ICoinWallet>();
        if (wallet != null)
            wallet.CoinsUpdated += OnCoins;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        GameManager.e_GameFinished -= OnFinished;
        if (wallet != null)
            wallet.CoinsUpdated -= OnCoins;
        wallet = null;
    }

    private void OnFinished(bool won) => lastOutcome = won;

    private void OnStateChanged(GameState now, GameState old)
    {
        if (stats == null)
            return;
        // A resume from the pause menu is not a new play.
        if (now == GameState.Playing && old != GameState.Paused)
            stats.RecordPlay();
        if (now != GameState.Finish || lastOutcome is not { } won)
            return;
        lastOutcome = null;
        var manager = GameManager.Instance;
        if (!won)
        {
            stats.RecordLoss();
            return;
        }
        int level = manager?.CurrentLevel ?? 0;
        int perChapter = manager?.LevelNumberInChapter ?? 0;
        bool lastOfChapter = manager is { GroupLevelIntoChapter: true } && perChapter > 0 && (level + 1) % perChapter == 0;
        stats.RecordWin(level + 1, lastOfChapter);
    }

    private void OnCoins(int coins) => stats?.RecordCoins(coins);
}
