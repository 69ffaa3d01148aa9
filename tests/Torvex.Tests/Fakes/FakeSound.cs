using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>Remembers every sound asked for, with its options, and the frame it was asked in.</summary>
internal sealed class FakeSound(Func<long> frame) : ISoundService
{
    public List<(SoundName Sound, bool Special, bool AutoScale, float MaxScale, long Frame)> Played { get; } = new();

    public bool IsSoundOn => true;
    public bool IsMusicOn => true;

    public void Play(SoundName sound, bool special = false, bool autoScaleVolume = true, float maxVolumeScale = 1f) =>
        Played.Add((sound, special, autoScaleVolume, maxVolumeScale, frame()));

    public void ToggleSound() { }
    public void ToggleMusic() { }
}
