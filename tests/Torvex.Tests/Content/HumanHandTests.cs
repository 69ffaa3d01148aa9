using System.Numerics;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>The player-like bot's hand: the scatter it puts on a planned drag, its reaction delay, and that a seed repeats.</summary>
public sealed class HumanHandTests
{
    // A planned drag as the bot makes them: straight up from the bottom centre, twelve points.
    private static List<Vector2> Planned(float height = 720f) =>
        Enumerable.Range(0, 12).Select(i => new Vector2(270f, height * (0.08f + 0.4f * i / 11f))).ToList();

    private static List<(Vector2 End, Vector2 Middle)> Offsets(int seed, int draws, float height)
    {
        var hand = new HumanHand(seed);
        var plan = Planned(height);
        return Enumerable.Range(0, draws).Select(_ =>
        {
            var drawn = hand.Draw(plan, height);
            return (drawn[^1] - plan[^1], (drawn[5] + drawn[6]) * 0.5f - (plan[5] + plan[6]) * 0.5f);
        }).ToList();
    }

    private static double Sigma(IEnumerable<float> values)
    {
        var list = values.ToList();
        double mean = list.Average();
        return Math.Sqrt(list.Sum(v => (v - mean) * (v - mean)) / (list.Count - 1));
    }

    [Theory]
    [InlineData(720f)]
    [InlineData(960f)]
    [InlineData(1440f)]
    public void Draw_ScattersTheEndAndTheApex_ByTheirSigmas_ScaledWithTheWindowHeight(float height)
    {
        var offsets = Offsets(seed: 5, draws: 4000, height);
        float scale = height / HumanHand.ReferenceLines;
        var endX = offsets.Select(o => o.End.X).ToList();
        // Four thousand draws pin a sigma to within about 3%; the mean of a fair scatter stays near zero.
        Assert.InRange(Sigma(endX), HumanHand.EndSigma * scale * 0.94, HumanHand.EndSigma * scale * 1.06);
        Assert.InRange(Sigma(offsets.Select(o => o.End.Y)), HumanHand.EndSigma * scale * 0.94, HumanHand.EndSigma * scale * 1.06);
        Assert.InRange(endX.Average(), -0.1 * HumanHand.EndSigma * scale, 0.1 * HumanHand.EndSigma * scale);
        // The middle carries half the end's offset and the apex's own, near its full height (sin of 5/11 pi).
        double apex = Math.Sqrt(Math.Pow(HumanHand.EndSigma * 0.5, 2) + Math.Pow(HumanHand.ApexSigma * Math.Sin(Math.PI * 5 / 11), 2)) * scale;
        Assert.InRange(Sigma(offsets.Select(o => o.Middle.X)), apex * 0.94, apex * 1.06);
        Assert.InRange(Sigma(offsets.Select(o => o.Middle.Y)), apex * 0.94, apex * 1.06);
    }

    [Fact]
    public void Draw_KeepsThePress_AndBendsTheStrokeSmoothly()
    {
        var hand = new HumanHand(3);
        var plan = Planned();
        for (int n = 0; n < 50; n++)
        {
            var drawn = hand.Draw(plan, 720f);
            Assert.Equal(plan.Count, drawn.Count);
            Assert.Equal(plan[0], drawn[0]);
            // No point jumps: each step stays near the planned step, within a few sigmas of both offsets shared out.
            for (int i = 1; i < plan.Count; i++)
                Assert.True(Vector2.Distance(drawn[i] - drawn[i - 1], plan[i] - plan[i - 1]) < 15f, $"draw {n}, step {i}");
        }
    }

    [Fact]
    public void SameSeed_DrawsAndWaitsAlike_AndAnotherSeedDoesNot()
    {
        static (List<Vector2>, int) Play(int seed)
        {
            var hand = new HumanHand(seed);
            var drawn = new List<Vector2>();
            int delays = 0;
            for (int i = 0; i < 5; i++)
            {
                drawn.AddRange(hand.Draw(Planned(), 960f));
                delays = delays * 31 + hand.NextDelay();
            }
            return (drawn, delays);
        }

        var (a, da) = Play(11);
        var (b, db) = Play(11);
        var (c, _) = Play(12);
        Assert.Equal(a, b);
        Assert.Equal(da, db);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void NextDelay_IsAReactionTime_AroundItsMean_WithinItsBounds()
    {
        var hand = new HumanHand(9);
        var delays = Enumerable.Range(0, 4000).Select(_ => hand.NextDelay()).ToList();
        Assert.All(delays, d => Assert.InRange(d, HumanHand.MinDelayFrames, HumanHand.MaxDelayFrames));
        Assert.InRange(delays.Average(), HumanHand.MeanDelayFrames - 0.5, HumanHand.MeanDelayFrames + 0.5);
        Assert.InRange(Sigma(delays.Select(d => (float)d)), HumanHand.DelaySigmaFrames * 0.85, HumanHand.DelaySigmaFrames * 1.1);
        Assert.True(delays.Distinct().Count() > 8, "the delay varies from shot to shot");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Draw_OnAWindowWithNoHeight_IsRefused(float height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new HumanHand(1).Draw(Planned(), height));
}

/// <summary>The player-like bot in whole games: it repeats for a seed, plays differently for another, and the perfect bot is untouched.</summary>
[Collection(SceneCollection.Name)]
public sealed class HumanBotGameTests : IDisposable
{
    private readonly SettingsStore previousStore = SettingsStore.Current;

    public void Dispose() => SettingsStore.Current = previousStore;

    private static HeadlessGameResult Play(int? human, int seed = 1, int level = 2)
    {
        SettingsStore.Current = SettingsStore.InMemory();
        return HeadlessGame.Run(new HeadlessGameOptions { Level = level, Autoplay = true, Human = human, Seed = seed, Frames = 3600 });
    }

    [Fact]
    public void AGame_RepeatsForItsSeed_AndTheHandChangesHowItGoes()
    {
        var first = Play(human: 4);
        var again = Play(human: 4);
        Assert.Equal(first.Summary, again.Summary);
        Assert.NotEqual("running", first.Outcome);

        // The perfect bot plays level 2 the same way for any scene seed; a person's hand plays it a little
        // differently each time, so a handful of seeds cannot all give the perfect bot's game.
        var perfect = Play(human: null);
        var hands = Enumerable.Range(1, 4).Select(s => Play(human: s, seed: s).Summary).ToList();
        Assert.Contains(hands, h => h != perfect.Summary);
        Assert.True(hands.Distinct().Count() > 1, string.Join("; ", hands));
    }
}
