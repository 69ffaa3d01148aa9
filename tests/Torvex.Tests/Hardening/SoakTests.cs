using System.Diagnostics;
using System.Runtime;
using _Torvex;
using Torvex.Content;
using Torvex.Platform;
using Xunit.Abstractions;

namespace Torvex.Tests.Hardening;

/// <summary>
/// The bot plays every shipped level over and over in one game session, as a player would go on from level to
/// level, and the session must not grow: no errors, the same objects at the start of a level every time round,
/// no pool growth, a flat managed heap.
/// </summary>
[Collection(SceneCollection.Name)]
[Trait("Category", "Soak")]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Rounds = 3;
    private const int MinimumShots = 300;

    /// <summary>
    /// Allowed growth of a level's starting heap from the second round to the third (the first warms every level
    /// up: model caches, physics arrays grown to the biggest level). The physics engine keeps each pooled island's
    /// body set at the largest size it ever reached, which creeps by about 0.7 MB a round here and flattens as the
    /// pool fills. A leaked level is 0.7 to 2 MB, so leaking one per build adds some 20 MB a round; the median
    /// stays far below that, and a single level may show a collection's worth of noise on top.
    /// </summary>
    private const long MedianHeapBound = 1536 * 1024;

    private const long WorstHeapBound = 4 * 1024 * 1024;

    private sealed record Sample(int Round, int Level, int Shots, int Objects, int Balls, int AimPoints, long Heap);

    [Fact]
    public void Bot_PlaysEveryLevelThreeTimesRound_InOneSession_WithoutGrowing()
    {
        var clock = Stopwatch.StartNew();
        using var session = new GameSession(seed: 7);
        var bot = new AutoplayBot(session.Host.Touch);
        session.StartPlaying();
        int levelCount = session.Manager.c_LevelData.Count;
        Assert.True(levelCount >= 30, $"{levelCount} levels");

        var samples = new List<Sample>();
        int round = 0, retries = 0, frames = 0;
        var seen = new HashSet<int>();
        var state = session.Manager.GameState;
        bool lostOnce = false;
        Measure(session, samples, round, bot.Shots);
        // The next level is built and started within one frame, so the build is caught as it happens.
        bool built = false;
        void OnState(GameState now, GameState old) => built |= now == GameState.FinishPreparing;
        GameManager.GameStateChanged += OnState;

        // The first ball of every level goes wide on purpose, as a player's often does: the bot alone wins most
        // levels with one or two balls, and the misses keep the ball-lost path and the losses in the soak too.
        var misser = new ShotDriver(session.Host.Touch);
        int misses = 0, turnOpenFor = 0;
        int Shots() => bot.Shots + misses;
        while (round < Rounds || Shots() < MinimumShots)
        {
            if (misser.IsBusy)
            {
                misser.Tick();
                if (!misser.IsBusy)
                    misses++;
            }
            else if (FirstBallWaits(session) && ++turnOpenFor >= MissAfterFrames)
            {
                turnOpenFor = 0;
                var player = session.Manager.playerController!;
                var wide = player.currentTarget!.Position + new Vec3(7f, 7f, 0f);
                Assert.True(ShotDriver.TryPathTo(player.cam!, wide, out var path, out var problem), problem);
                misser.Queue(path);
                misser.Tick();
            }
            else
            {
                if (!FirstBallWaits(session))
                    turnOpenFor = 0;
                bot.Tick(session.Scene);
            }
            session.Host.Step();
            Assert.True(++frames < 400_000, "the soak ran out of frames: " + Describe(samples));
            if (session.Errors.Count > 0)
                Assert.Fail($"the game logged an error at frame {frames}: {session.Errors[0]}");

            if (built)
            {
                // A level has just been built: every round must find it the same size.
                built = false;
                Measure(session, samples, round, Shots());
            }
            var now = session.Manager.GameState;
            if (now == state)
                continue;
            state = now;
            if (now == GameState.Finish)
            {
                bool won = session.Ui.nextLevelUI is { ActiveSelf: true };
                int level = session.Manager.CurrentLevel;
                if (!won && !lostOnce)
                {
                    // A loss is tried once more on the same level: the restart button would go back to the
                    // chapter's first level, and the bot cannot beat every level.
                    lostOnce = true;
                    retries++;
                    if (level % session.Manager.LevelNumberInChapter == 0)
                        session.Ui.RestartGame();
                    else
                        session.Manager.GoToLevel(level);
                    continue;
                }
                lostOnce = false;
                seen.Add(level);
                if (level == levelCount - 1)
                    round++;
                if (round < Rounds || Shots() < MinimumShots)
                    session.Ui.NextLevel();
            }
        }
        clock.Stop();
        GameManager.GameStateChanged -= OnState;

        output.WriteLine($"{samples.Count} levels built, {Shots()} shots ({misses} of them wide on purpose), {retries} retries, {frames} frames, {clock.Elapsed.TotalSeconds:0.0} s");
        output.WriteLine(Describe(samples));
        Assert.Equal(levelCount, seen.Count);
        Assert.True(Shots() >= MinimumShots, $"{Shots()} shots");

        // The same level must hold the same objects every time it is built.
        foreach (var byLevel in samples.GroupBy(s => s.Level))
        {
            var first = byLevel.First();
            foreach (var later in byLevel.Skip(1))
                Assert.True(later.Objects == first.Objects,
                    $"level {first.Level + 1} was built with {first.Objects} objects in round {first.Round + 1} and {later.Objects} in round {later.Round + 1}");
        }

        // The pool holds the balls made ahead of time and never needs more.
        int balls = samples[0].Balls;
        Assert.All(samples, s => Assert.True(s.Balls == balls, $"the pool grew from {balls} to {s.Balls} ball objects by level {s.Level + 1} of round {s.Round + 1}"));

        // The aim line keeps only the drag in hand, whatever was drawn before.
        Assert.All(samples, s => Assert.True(s.AimPoints < 1000, $"the aim line holds {s.AimPoints} points at level {s.Level + 1} of round {s.Round + 1}"));

        // Each level's heap in the last round against the same level in the second: the first round is warm-up.
        var growth = samples.Where(s => s.Round == Rounds - 1)
            .Select(s => (s.Level, Grown: s.Heap - samples.First(e => e.Round == 1 && e.Level == s.Level).Heap))
            .ToList();
        var worst = growth.MaxBy(g => g.Grown);
        long median = growth.Select(g => g.Grown).Order().ElementAt(growth.Count / 2);
        output.WriteLine($"heap growth from round 2 to round {Rounds}: median {median / 1024} KB, worst {worst.Grown / 1024} KB at level {worst.Level + 1}");
        Assert.True(median <= MedianHeapBound,
            $"levels started with {median / 1024} KB more heap (median) in round {Rounds} than in round 2 (bound {MedianHeapBound / 1024} KB)");
        Assert.True(worst.Grown <= WorstHeapBound,
            $"level {worst.Level + 1} started with {worst.Grown / 1024} KB more heap in round {Rounds} than in round 2 (bound {WorstHeapBound / 1024} KB)");
    }

    /// <summary>Frames a turn with the level's first ball stays open before the deliberate miss, as the bot waits too.</summary>
    private const int MissAfterFrames = 20;

    private static bool FirstBallWaits(GameSession session)
    {
        var player = session.Manager.playerController;
        return session.Manager.GameState == GameState.Playing && player is { isTurn: true, NumberOfBullet: 3 }
            && player.View.Ball != null && player.cam != null && player.currentTarget != null;
    }

    private static void Measure(GameSession session, List<Sample> samples, int round, int shots)
    {
        // Compacting, so the figure is live objects only and not the free gaps a collection happened to leave.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        int balls = 0;
        if (ObjectPool.Instance is { } pool)
        {
            foreach (var group in pool.groups.Values)
            {
                foreach (var ball in group.actives.Concat(group.deactives))
                    ball.ForEachInTree(_ => balls++);
            }
        }
        int objects = session.Scene.CountObjects() - balls;
        var aim = session.Manager.playerController?.aimLine;
        int aimPoints = aim == null ? 0 : aim.points.Count + aim.screenPoints.Count + aim.worldPoints.Count;
        samples.Add(new Sample(round, session.Manager.CurrentLevel, shots, objects, balls, aimPoints, heap));
    }

    private static string Describe(List<Sample> samples) => string.Join("\n", samples.Select(s =>
        $"round {s.Round + 1} level {s.Level + 1,2}: shots {s.Shots,4}, objects {s.Objects,6}, balls {s.Balls,3}, aim points {s.AimPoints,4}, heap {s.Heap / 1024,7} KB"));
}
