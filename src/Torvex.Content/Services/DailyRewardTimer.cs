using System.Globalization;
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The daily reward on the wall clock: one grab per period, the time of the next one kept in the settings store, the
/// amount drawn from the scene's random source so a seeded run repeats.
/// </summary>
public sealed class DailyRewardTimer : IDailyRewardTimer
{
    public const string NextRewardKey = "NEXT_REWARD_UTC";
    public const int MinReward = 10;
    public const int MaxReward = 50;

    public static readonly TimeSpan Period = TimeSpan.FromHours(24);

    private readonly IWallClock clock;
    private readonly Func<RandomSource> random;
    private readonly SettingsStore? store;

    public DailyRewardTimer(IWallClock clock, Func<RandomSource> random, SettingsStore? store = null)
    {
        this.clock = clock;
        this.random = random;
        this.store = store;
    }

    private SettingsStore Store => store ?? SettingsStore.Current;

    public bool IsDisabled { get; set; }

    public bool CanRewardNow => TimeUntilReward <= TimeSpan.Zero;

    /// <summary>
    /// Zero when a reward is due. A stored time more than a period ahead means the clock was set back: the next
    /// reward is then moved to one period from now and stored, so the wait counts down in real time from there and
    /// a clock change never locks the reward away for longer than a day.
    /// </summary>
    public TimeSpan TimeUntilReward
    {
        get
        {
            var now = clock.UtcNow;
            if (NextReward is not { } next || next <= now)
                return TimeSpan.Zero;
            if (next - now > Period)
            {
                RestartWaitingPeriod();
                next = NextReward ?? now;
            }
            return next > now ? next - now : TimeSpan.Zero;
        }
    }

    /// <summary>A reward from <see cref="MinReward"/> to <see cref="MaxReward"/> coins, both included.</summary>
    public int RandomRewardAmount() => random().Range(MinReward, MaxReward + 1);

    public void RestartWaitingPeriod()
    {
        var next = clock.UtcNow + Period;
        Store.SetString(NextRewardKey, next.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The stored time of the next reward; unreadable text reads as none, so the reward is due.</summary>
    private DateTimeOffset? NextReward
    {
        get
        {
            var text = Store.GetString(NextRewardKey, "");
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds)
                || seconds < DateTimeOffset.MinValue.ToUnixTimeSeconds() || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
                return null;
            return DateTimeOffset.FromUnixTimeSeconds(seconds);
        }
    }
}
