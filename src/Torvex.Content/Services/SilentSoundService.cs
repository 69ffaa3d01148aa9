using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The sound service where nothing can be heard (a headless run, no audio device): it plays nothing but keeps the toggles.</summary>
public sealed class SilentSoundService : ISoundService
{
    private readonly SoundToggles toggles;

    public SilentSoundService(SoundToggles? toggles = null) => this.toggles = toggles ?? new SoundToggles();

    /// <summary>How many sounds were asked for, so a run can tell it was not silent by mistake.</summary>
    public int Requests { get; private set; }

    public void Play(SoundName sound, bool special = false, bool autoScaleVolume = true, float maxVolumeScale = 1f) => Requests++;

    public bool IsSoundOn => toggles.IsSoundOn;
    public bool IsMusicOn => toggles.IsMusicOn;
    public void ToggleSound() => toggles.ToggleSound();
    public void ToggleMusic() => toggles.ToggleMusic();
}
