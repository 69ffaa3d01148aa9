using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Content;

/// <summary>
/// Real play: the bot smashes a level, and every exit the play area reports must be of a collider that is really
/// outside it. Debris resting in the middle of a level once heard it had left, and was destroyed.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class PlayAreaExitTests
{
    private sealed class ExitRecorder : Component
    {
        public readonly List<string> FalseExits = new();
        public int Exits;

        protected override void OnTriggerExited(Collider other)
        {
            Exits++;
            if (other.IsSimulated && PlayArea.Bounds.Contains(other.Bounds.Center))
                FalseExits.Add($"{other.Name} at {other.Bounds.Center}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(15)]
    public void DebrisInsideThePlayArea_IsNeverToldItLeft(int level)
    {
        using var settings = new FreshSettings();
        ExitRecorder? recorder = null;
        var result = HeadlessGame.Run(new HeadlessGameOptions
        {
            Level = level,
            Autoplay = true,
            Seed = 7,
            Frames = 1500,
            BeforeFrame = host =>
            {
                if (recorder == null && host.Scene.Find("PlayArea") is { } area)
                    recorder = area.AddComponent(new ExitRecorder());
            },
        });
        Assert.NotNull(recorder);
        Assert.Equal(ExitCode.Ok, result.ExitCode);
        Assert.True(recorder!.FalseExits.Count == 0, string.Join("\n", recorder.FalseExits));
    }
}
