namespace Torvex.Platform;

/// <summary>A reward the player may grab once per waiting period, on the real clock.</summary>
public interface IDailyRewardTimer
{
    bool IsDisabled { get; }
    bool CanRewardNow { get; }
    TimeSpan TimeUntilReward { get; }
    int RandomRewardAmount();
    void RestartWaitingPeriod();
}
