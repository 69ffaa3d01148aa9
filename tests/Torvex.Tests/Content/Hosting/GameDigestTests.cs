/*
 * Checks that a bot game repeats exactly for its level and seed, by recording a digest of the
 * scene before each frame and comparing the trails of two runs.
 */
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content.Hosting;

/// <summary>Two live bot runs of a level, digested frame by frame: the same run, or the frame where they part.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameDigestTests : IDisposable
{
    private readonly FreshSettings settings = new();

    public void Dispose() => settings.Dispose();

    /// <summary>
    /// The default nudgeFrame of -1 never equals a count, so such a run is left undisturbed.
    /// </summary>
    private (HeadlessGameResult Result, DigestTrail Trail) Play(int level, int seed, int nudgeFrame = -1)
    {
        // Each run starts from no saved progress, as the first did.
        settings.Renew();
        var trail = new DigestTrail();
        var result = HeadlessGame.Run(new HeadlessGameOptions
        {
            Level = level, Seed = seed, Autoplay = true, Frames = 4000,
            BeforeFrame = host =>
            {
                // Before recording, Count is the index of the coming digest. At 150 the body moves
                // first and digest 150 is taken afterwards, making it the first that can differ.
                if (trail.Count == nudgeFrame && host.Scene.FindObjectsOfType<RigidBody>().FirstOrDefault() is { } body)
                    body.Transform.Position += new Vec3(1e-5f, 0f, 0f);
                trail.Record(host.Scene);
            },
        });
        return (result, trail);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    public void TheSameLevelAndSeed_PlayTheSameGame_FrameForFrame(int level, int seed)
    {
        var first = Play(level, seed);
        var second = Play(level, seed);

        // An undecided game would compare only part of a level, so the run has to reach an outcome
        // within its 4000 frames.
        Assert.NotEqual("running", first.Result.Outcome);
        Assert.Null(DigestTrail.Describe(first.Trail, second.Trail));
        Assert.Equal(first.Result.Summary, second.Result.Summary);
    }

    [Fact]
    public void ABodyNudgedInOneRun_PartsTheRuns_AtThatFrame()
    {
        var straight = Play(1, 1);
        var nudged = Play(1, 1, nudgeFrame: 150);

        Assert.Equal(150, DigestTrail.FirstParting(straight.Trail, nudged.Trail));
    }
}
