using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>A daily reward whose state a test sets directly; counts the restarts of its period.</summary>
internal sealed class FakeDailyReward : IDailyRewardTimer
{
    public bool IsDisabled { get; set; }
    public bool CanRewardNow { get; set; }
    public TimeSpan TimeUntilReward { get; set; }
    public int Reward { get; set; } = 25;
    public int Restarts { get; private set; }
    public int RandomRewardAmount() => Reward;
    public void RestartWaitingPeriod() => Restarts++;
}

/// <summary>An advert service that shows adverts and completes them when the test says so.</summary>
internal sealed class FakeAds : IRewardedAdService
{
    public bool CanShowRewardedAd { get; set; } = true;
    public bool OfferAdsForCoins { get; set; } = true;
    public int CoinsPerAd { get; set; } = 40;
    public int Shown { get; private set; }

    public event Action RewardedAdForCoinsCompleted = delegate { };

    public int Listeners => RewardedAdForCoinsCompleted.GetInvocationList().Length - 1;

    public void ShowRewardedAdForCoins() => Shown++;

    public void Complete() => RewardedAdForCoinsCompleted();
}

/// <summary>Records every grant and close.</summary>
internal sealed class FakeRewardPanel : IRewardPanel
{
    public List<int> Grants { get; } = new();
    public int Closes { get; private set; }
    public void Grant(int coins) => Grants.Add(coins);
    public void Close() => Closes++;
}

/// <summary>A sharer with a fixed picture.</summary>
internal sealed class FakeSharer : IScreenshotSharer
{
    public bool IsSharingDisabled { get; set; }
    public string? CapturedScreenshot { get; set; } = "/tmp/shot.png";
    public string? RecordedClip { get; set; }
}

internal sealed class FakeSharePanel : ISharePanel
{
    public string? Image { get; set; }
    public string? Clip { get; set; }
}

/// <summary>Sound toggles in memory; plays nothing.</summary>
internal sealed class MemorySound : ISoundService
{
    public List<SoundName> Played { get; } = new();
    public bool IsSoundOn { get; private set; } = true;
    public bool IsMusicOn { get; private set; } = true;
    public void Play(SoundName sound, bool special = false, bool autoScaleVolume = true, float maxVolumeScale = 1f) => Played.Add(sound);
    public void ToggleSound() => IsSoundOn = !IsSoundOn;
    public void ToggleMusic() => IsMusicOn = !IsMusicOn;
}

/// <summary>Game services that need initialising first, as a real client does.</summary>
internal sealed class FakeGameServices : IGameServices
{
    public bool IsInitialized { get; private set; }
    public List<string> Calls { get; } = new();
    public void Initialize() { Calls.Add("init"); IsInitialized = true; }
    public void ShowLeaderboards() => Calls.Add("leaderboards");
    public void ShowAchievements() => Calls.Add("achievements");
}
