using System.Globalization;
using _Torvex;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// Fills the won and lost cards: balls used as stars, the level's coins counted up, the best so far, what was left
/// standing; keeps the menu row and the reward pill off the finished screens, where each card has its own buttons; and after the last
/// level shows that the whole set is cleared before play goes round to level 1.
/// </summary>
public sealed class ResultCards : Component
{
    /// <summary>Real seconds the coins take to count up.</summary>
    public float countSeconds = 0.8f;

    public UIManager? ui;
    public LevelBests? bests;
    public List<UiText> stars = new();
    public UiText? usedLine;
    public UiText? coinsLine;
    public UiText? bestLine;
    public UiText? awardLine;
    public UiText? lostLine;
    public UiText? setClearedLine;
    public UiButton? nextButton;
    public UiButton? retryButton;
    public UiButton? playAgainButton;
    public GameObject? setClearedUI;

    private static readonly Rgba Lit = new(1f, 0.8f, 0.2f);
    private static readonly Rgba Unlit = new(0.82f, 0.85f, 0.9f);

    private int coinsAtStart;
    private int ballsAtStart;
    private int levelCoins;
    private float countFrom = -1f;
    private int awardsShown;

    /// <summary>Balls used and coins taken in the level just finished.</summary>
    public (int Balls, int Coins) Last { get; private set; }

    private ICoinWallet? Wallet => Scene.Services.Get<ICoinWallet>();

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        PlayerController.SetDataPlayer += OnSetData;
        GameManager.e_GameFinished += OnFinished;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        PlayerController.SetDataPlayer -= OnSetData;
        GameManager.e_GameFinished -= OnFinished;
    }

    private void OnSetData(int balls) => ballsAtStart = balls;

    private void OnStateChanged(GameState now, GameState old)
    {
        var manager = GameManager.Instance;
        if (now == GameState.Playing && old != GameState.Paused)
        {
            coinsAtStart = Wallet?.Coins ?? 0;
            if (manager != null)
                bests?.Reach(manager.CurrentLevel);
        }
        if (now == GameState.Prepare)
            setClearedUI?.SetActive(false);
    }

    // Runs after the UI manager's own handler (it joined first): the screen it chose is then filled in.
    private void OnFinished(bool won)
    {
        var manager = GameManager.Instance;
        int left = manager?.playerController?.NumberOfBullet ?? 0;
        int used = Math.Max(1, ballsAtStart - left);
        levelCoins = Math.Max(0, (Wallet?.Coins ?? 0) - coinsAtStart);
        Last = (used, levelCoins);
        awardsShown = 0;
        if (awardLine != null)
            awardLine.Text = "";
        ui?.menuButtons?.SetActive(false);
        ui?.dailyRewardBtn?.SetActive(false);
        if (!won)
        {
            var product = manager?.target?.GameObject.GetComponent<VoxelProduct>();
            if (lostLine != null)
                lostLine.Text = product is { total: > 0 } p
                    ? VoxelPieceLeft.Format(p.pieceLeft / (float)p.total) + " still standing"
                    : "Try another path!";
            // The picture offer is for a cleared level.
            ui?.HideShareUI();
            return;
        }
        int level = manager?.CurrentLevel ?? 0;
        var before = bests?.Best(level);
        bool better = bests?.Record(level, used, levelCoins, manager?.c_LevelData.Count ?? 0) ?? false;
        int earned = LevelBests.Stars(used);
        for (int i = 0; i < stars.Count; i++)
            stars[i].Color = i < earned ? Lit : Unlit;
        if (usedLine != null)
            usedLine.Text = used == 1 ? "Cleared with 1 ball" : $"Cleared with {used} balls";
        if (bestLine != null)
        {
            var best = bests?.Best(level);
            bestLine.Text = before == null ? "First clear of this level"
                : better ? "New best!" + BestText(best)
                : "Best:" + BestText(best);
        }
        countFrom = Scene.Clock.RealTime;
        ShowCoins(0);
    }

    private static string BestText((int Balls, int Coins)? best) =>
        best is { } b ? $" {b.Balls} {(b.Balls == 1 ? "ball" : "balls")}, {b.Coins} {(b.Coins == 1 ? "coin" : "coins")}" : "";

    protected override void OnFrame()
    {
        if (countFrom < 0f)
            return;
        float t = countSeconds <= 0f ? 1f : Math.Clamp((Scene.Clock.RealTime - countFrom) / countSeconds, 0f, 1f);
        ShowCoins((int)MathF.Round(levelCoins * t));
        if (t >= 1f)
            countFrom = -1f;
    }

    private void ShowCoins(int shown)
    {
        if (coinsLine != null)
            coinsLine.Text = "+" + shown.ToString(CultureInfo.InvariantCulture) + (levelCoins == 1 ? " coin" : " coins");
    }

    /// <summary>Names an award on the won card; false when the card is not up to show it.</summary>
    public bool ShowAward(string title)
    {
        if (awardLine == null || ui?.nextLevelUI is not { ActiveInHierarchy: true })
            return false;
        // Two names would not fit on the line; the awards card lists them.
        awardsShown++;
        awardLine.Text = awardsShown == 1 ? "★ Award unlocked: " + title : $"★ {awardsShown} awards unlocked";
        return true;
    }

    /// <summary>NEXT LEVEL: the next level, or after the last one the card that says the set is cleared.</summary>
    public void Next()
    {
        var manager = GameManager.Instance;
        if (manager != null && manager.c_LevelData.Count > 0 && manager.CurrentLevel >= manager.c_LevelData.Count - 1)
        {
            if (setClearedLine != null)
                setClearedLine.Text = $"You cleared all {manager.c_LevelData.Count} levels.\nPlay them again for more stars.";
            setClearedUI?.SetActive(true);
            return;
        }
        ui?.NextLevel();
    }

    /// <summary>The set-cleared card's button: round to level 1, with its own label, not the last chapter's.</summary>
    public void PlayFromTheStart()
    {
        setClearedUI?.SetActive(false);
        GameManager.Instance?.GoToLevel(0);
        ui?.UsePlayUI();
    }

    /// <summary>Closes the set-cleared card; false when it was not open.</summary>
    public bool CloseSetCleared()
    {
        if (setClearedUI is not { ActiveSelf: true })
            return false;
        setClearedUI.SetActive(false);
        return true;
    }
}
