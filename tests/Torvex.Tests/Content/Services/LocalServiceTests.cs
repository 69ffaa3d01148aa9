/*
 * Tests the small services that keep their state in the settings store (coin wallet, sound
 * toggles, daily reward timer, store links) and the choice of device folders. Tests about a
 * restart open SettingsFile again and build a second service on it, so only what reached the file
 * carries over; the others use an in-memory store or none. Time comes from a manual clock that
 * starts at Noon, and rewards from a seeded random source, so the results do not depend on when
 * the tests run.
 */
using Torvex.Tests.Fakes;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Torvex.Tests.Platform;

namespace Torvex.Tests.Content.Services;

public sealed class LocalServiceTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder folder = new();

    private string SettingsFile => folder.File("settings.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Wallet_KeepsItsCoinsAcrossRuns_AndAnnouncesEveryChange()
    {
        var heard = new List<int>();
        var wallet = new CoinWallet(SettingsStore.Open(SettingsFile));
        wallet.CoinsUpdated += heard.Add;
        wallet.AddCoins(30);
        Assert.True(wallet.SpendCoins(12));
        // 30 - 12 leaves 18, so 19 is one coin too many: the spend returns false and raises no
        // event.
        Assert.False(wallet.SpendCoins(19));
        // A negative amount changes nothing and is not announced, or heard would gain a third
        // entry.
        wallet.AddCoins(-5);
        Assert.Equal([30, 18], heard);

        var again = new CoinWallet(SettingsStore.Open(SettingsFile));
        Assert.Equal(18, again.Coins);
    }

    [Fact]
    public void Wallet_SaturatesAtTheLargestCount_AndReadsAHandEditedNegativeAsNone()
    {
        var store = SettingsStore.InMemory();
        var wallet = new CoinWallet(store);
        // One below the maximum, so adding 10 without a clamp would wrap to a negative count.
        store.SetInt(CoinWallet.CoinsKey, int.MaxValue - 1);
        wallet.AddCoins(10);
        Assert.Equal(int.MaxValue, wallet.Coins);
        // Written behind the wallet's back. The same wallet then reports 0 instead of its earlier
        // maximum, so it reads the store each time and holds no copy of its own.
        store.SetInt(CoinWallet.CoinsKey, -40);
        Assert.Equal(0, wallet.Coins);
    }

    [Fact]
    public void SoundToggles_SurviveARestart_InTheSilentServiceToo()
    {
        var sound = new SilentSoundService(new SoundToggles(SettingsStore.Open(SettingsFile)));
        Assert.True(sound.IsSoundOn && sound.IsMusicOn);
        sound.ToggleSound();
        // Sound is switched once and ends off, music twice and ends on, so mixing up the two
        // stored values would show.
        sound.ToggleMusic();
        sound.ToggleMusic();
        // Sound is off by now, yet the silent service still counts the request.
        sound.Play(SoundName.Coin);

        var again = new SilentSoundService(new SoundToggles(SettingsStore.Open(SettingsFile)));
        Assert.Equal((false, true), (again.IsSoundOn, again.IsMusicOn));
        Assert.Equal(1, sound.Requests);
    }

    [Fact]
    public void DailyReward_IsDueAtFirst_ThenWaitsADay_KeptAcrossRuns()
    {
        var clock = new ManualClock(Noon);
        var timer = new DailyRewardTimer(clock, () => new RandomSource(3), SettingsStore.Open(SettingsFile));
        Assert.True(timer.CanRewardNow);
        Assert.Equal(TimeSpan.Zero, timer.TimeUntilReward);

        timer.RestartWaitingPeriod();
        // 22:56:56 into the day leaves 24:00:00 - 22:56:56 = 01:03:04.
        clock.UtcNow = Noon.AddHours(22).AddMinutes(56).AddSeconds(56);
        var reopened = new DailyRewardTimer(clock, () => new RandomSource(3), SettingsStore.Open(SettingsFile));
        Assert.False(reopened.CanRewardNow);
        Assert.Equal(new TimeSpan(1, 3, 4), reopened.TimeUntilReward);

        // Exactly one day later already counts as due; no further second has to pass.
        clock.UtcNow = Noon.AddDays(1);
        Assert.True(reopened.CanRewardNow);
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("99999999999999999999")]
    [InlineData("")]
    public void DailyReward_WithAnUnreadableStoredTime_IsDue(string stored)
    {
        var store = SettingsStore.InMemory();
        // A stored time that cannot be read means no wait, so a damaged setting never blocks the
        // reward. The twenty-digit number is a case of its own: it looks numeric but does not fit
        // a 64-bit integer.
        store.SetString(DailyRewardTimer.NextRewardKey, stored);
        var timer = new DailyRewardTimer(new ManualClock(Noon), () => new RandomSource(1), store);
        Assert.True(timer.CanRewardNow);
    }

    [Fact]
    public void DailyReward_AfterTheClockWasSetBack_WaitsNoLongerThanADay()
    {
        var clock = new ManualClock(Noon);
        var timer = new DailyRewardTimer(clock, () => new RandomSource(1), SettingsStore.InMemory());
        timer.RestartWaitingPeriod();
        // The reward was due a day after Noon, which is now two years and a day ahead. The wait
        // reported is cut to one Period.
        clock.UtcNow = Noon.AddYears(-2);
        Assert.Equal(DailyRewardTimer.Period, timer.TimeUntilReward);
    }

    /// <summary>
    /// After the clock is set back the wait runs down in real time, a restart included, and the caption shows it:
    /// it used to stay a whole period (shown as 00:00:00) until the clock caught up.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(25.0)]
    [InlineData(24 * 365 * 2.0)]
    public void DailyReward_AfterTheClockWasSetBack_CountsDownFromADay_AndIsDueADayLater(double hoursBack)
    {
        var clock = new ManualClock(Noon);
        new DailyRewardTimer(clock, () => new RandomSource(1), SettingsStore.Open(SettingsFile)).RestartWaitingPeriod();
        var setBack = Noon.AddHours(-hoursBack);
        clock.UtcNow = setBack;
        // The new day counts from when this timer meets the set-back clock, so it must be built
        // and read before the clock moves on. The shortened wait has to reach the file: with the
        // clock one hour back, the old due time would leave reopened 19:59:59, not 18:59:59.
        var timer = new DailyRewardTimer(clock, () => new RandomSource(1), SettingsStore.Open(SettingsFile));
        Assert.Equal(DailyRewardTimer.Period, timer.TimeUntilReward);

        clock.UtcNow = setBack.AddHours(5).AddSeconds(1);
        var reopened = new DailyRewardTimer(clock, () => new RandomSource(1), SettingsStore.Open(SettingsFile));
        // 24:00:00 less the 05:00:01 that has passed since the clock was set back.
        Assert.Equal(new TimeSpan(18, 59, 59), reopened.TimeUntilReward);
        Assert.Equal("REWARD IN 18:59:59", UIManager.DailyRewardCaption(reopened.TimeUntilReward));

        clock.UtcNow = setBack + DailyRewardTimer.Period;
        Assert.True(reopened.CanRewardNow);
    }

    [Fact]
    public void DailyReward_AmountsComeFromTheSeededSource_WithinTheirRange()
    {
        var a = new DailyRewardTimer(new ManualClock(Noon), () => SharedRandom(7), SettingsStore.InMemory());
        var amounts = Enumerable.Range(0, 200).Select(_ => a.RandomRewardAmount()).ToList();
        Assert.All(amounts, v => Assert.InRange(v, DailyRewardTimer.MinReward, DailyRewardTimer.MaxReward));
        // Both limits must turn up among the 200 draws, which shows that the range includes its
        // upper end.
        Assert.Contains(DailyRewardTimer.MinReward, amounts);
        Assert.Contains(DailyRewardTimer.MaxReward, amounts);
        // Makes the next SharedRandom call start seed 7 afresh. Without this, b would carry on in
        // a's sequence and its amounts would differ.
        seeded = null;
        var b = new DailyRewardTimer(new ManualClock(Noon), () => SharedRandom(7), SettingsStore.InMemory());
        Assert.Equal(amounts, Enumerable.Range(0, 200).Select(_ => b.RandomRewardAmount()));
    }

    private RandomSource? seeded;
    /// <summary>
    /// Creates the source on the first call and returns that same one afterwards, whatever seed is
    /// passed. However often a timer asks for its source, it continues one sequence instead of
    /// repeating the first draw.
    /// </summary>
    private RandomSource SharedRandom(int seed) => seeded ??= new RandomSource(seed);

    /// <summary>
    /// Only an absolute https address with a host may reach the opener. A blank setting has its own
    /// message; other schemes, plain http, a name without a scheme and a missing host are refused
    /// as not https, and the message quotes the refused text.
    /// </summary>
    [Theory]
    [InlineData("", "No rating page is set up")]
    [InlineData("   ", "No rating page is set up")]
    [InlineData("javascript:alert(1)", "Not an https address")]
    [InlineData("file:///etc/passwd", "Not an https address")]
    [InlineData("--help", "Not an https address")]
    [InlineData("example.com/rate", "Not an https address")]
    [InlineData("http://example.org/rate", "Not an https address: \"http://example.org/rate\"")]
    [InlineData("HTTP://example.org/rate", "Not an https address")]
    [InlineData("https:///rate", "Not an https address")]
    [InlineData("ftp://example.org/rate", "Not an https address")]
    public void StoreLinks_WithoutAUsableAddress_SayWhy_AndOpenNothing(string address, string message)
    {
        var store = SettingsStore.InMemory();
        store.SetString(StoreLinks.RatingKey, address);
        var opener = new RecordingOpener();
        var links = new StoreLinks(opener, store);
        var said = new List<string>();
        links.Message += said.Add;
        links.OpenRatingPage();
        Assert.Empty(opener.Opened);
        Assert.Contains(message, Assert.Single(said));
    }

    [Fact]
    public void StoreLinks_OpenEachConfiguredPage_AndPassOnTheOpenersProblem()
    {
        var store = SettingsStore.InMemory();
        store.SetString(StoreLinks.RatingKey, "https://example.org/rate?x=1&y=2");
        store.SetString(StoreLinks.TwitterKey, "https://example.org/t");
        store.SetString(StoreLinks.FacebookKey, "HTTPS://example.org/f");
        var opener = new RecordingOpener();
        var links = new StoreLinks(opener, store);
        var said = new List<string>();
        links.Message += said.Add;
        links.OpenRatingPage();
        links.OpenTwitterPage();
        // From here the opener fails. Its own message coming back shows that the upper-case HTTPS
        // address passed the scheme check and got as far as the opener, although Opened does not
        // list it.
        opener.Problem = "no opener here";
        links.OpenFacebookPage();
        Assert.Equal(["https://example.org/rate?x=1&y=2", "https://example.org/t"], opener.Opened);
        Assert.Equal("no opener here", said[^1]);
    }

    [Fact]
    public void StoreLinks_AVeryLongRefusedAddress_IsShortenedOnScreen()
    {
        var store = SettingsStore.InMemory();
        var address = "http://example.org/" + new string('a', 5000);
        store.SetString(StoreLinks.RatingKey, address);
        var links = new StoreLinks(new RecordingOpener(), store);
        var said = new List<string>();
        links.Message += said.Add;

        links.OpenRatingPage();

        var line = Assert.Single(said);
        // The quoted text is MaxShownAddress characters long: all but one from the address, then
        // the ellipsis.
        Assert.Contains("\"" + address[..(StoreLinks.MaxShownAddress - 1)] + "…\"", line);
        // One line at the bottom of the screen holds about 55 characters.
        Assert.True(line.Length <= 55, line);
    }

    [Theory]
    [InlineData("/data", "/pics", "/cache", "/home/p", "/data", "/data")]
    [InlineData(null, "/pics", "/cache", "/home/p", "/pics/Torvex", "/cache/torvex")]
    [InlineData(null, "relative", "rel", "/home/p", "/home/p/Pictures/Torvex", "/home/p/.cache/torvex")]
    [InlineData(null, null, null, "/home/p", "/home/p/Pictures/Torvex", "/home/p/.cache/torvex")]
    public void Folders_FollowTheDataFolder_ThenXdg_ThenHome(string? data, string? pictures, string? cache, string home,
        string expectedPictures, string expectedCaptures)
    {
        // A data folder is used as it stands for both results. Without one, an absolute path gets
        // a Torvex or torvex subfolder, while a relative or missing one is ignored in favour of
        // home: "rel" gives /home/p/.cache/torvex.
        var f = DeviceFolders.From(data, pictures, cache, home);
        Assert.Equal((expectedPictures, expectedCaptures), (f.Pictures, f.Captures));
    }

    /// <summary>
    /// Takes the place of the system's opener, so no browser starts. With Problem null it records
    /// the address and succeeds; otherwise it fails with that text and records nothing.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public string? Problem { get; set; }

        public bool TryOpen(Uri address, out string problem)
        {
            problem = Problem ?? "";
            if (Problem != null)
                return false;
            // OriginalString keeps the configured text as written, so the test can compare it
            // without Uri's normalising.
            Opened.Add(address.OriginalString);
            return true;
        }
    }
}
