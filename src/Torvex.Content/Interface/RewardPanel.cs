using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The reward popup: the coins go into the wallet at once (closing early loses nothing) while the shown amount counts
/// up and the coin pops.
/// </summary>
public sealed class RewardPanel : Component, IRewardPanel
{
    /// <summary>Real seconds the count-up takes.</summary>
    public float countDuration = 0.8f;

    public UiText? amountText;
    public UiAnimator? coinAnimator;

    /// <summary>The coin counter, which takes the reward in when it is collected, not before.</summary>
    public UiText? coinText;

    private int granted;
    private float startedAt = -1f;

    /// <summary>The amount granted last, as the panel finally shows it.</summary>
    public int Granted => granted;

    public void Grant(int coins)
    {
        granted = Math.Max(0, coins);
        startedAt = Scene.Clock.RealTime;
        GameObject.SetActive(true);
        Scene.Services.Get<ICoinWallet>()?.AddCoins(granted);
        Scene.Services.Get<ISoundService>()?.Play(SoundName.Coin, special: true, autoScaleVolume: false, maxVolumeScale: 1f);
        coinAnimator?.SetTrigger("grant");
        Show(0);
    }

    public void Close()
    {
        bool open = GameObject.ActiveSelf;
        GameObject.SetActive(false);
        startedAt = -1f;
        if (open)
            WriteCounter(collected: true);
    }

    protected override void OnFrame()
    {
        if (startedAt < 0f)
            return;
        // Real time, so the count runs while the game is slowed or paused.
        float t = countDuration <= 0f ? 1f : Math.Clamp((Scene.Clock.RealTime - startedAt) / countDuration, 0f, 1f);
        Show((int)MathF.Round(granted * t));
        if (t >= 1f)
            startedAt = -1f;
    }

    private void Show(int amount)
    {
        if (amountText != null)
            amountText.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        WriteCounter(collected: false);
    }

    // The wallet holds the reward from the start, so closing early loses nothing; the counter adds it only once the
    // player has collected it.
    private void WriteCounter(bool collected)
    {
        if (coinText != null && Scene.Services.Get<ICoinWallet>() is { } wallet)
            coinText.Text = Math.Max(0, wallet.Coins - (collected ? 0 : granted)).ToString(CultureInfo.InvariantCulture);
    }
}
