/*
 * Reads each switch from the settings store on demand and toggles by writing back the opposite,
 * caching nothing.
 */
using Torvex.Platform;

namespace Torvex.Content;

/// <summary>The sound and music switches, kept in the settings store; both start on.</summary>
public sealed class SoundToggles
{
    public const string SoundKey = "SOUND_ON";
    public const string MusicKey = "MUSIC_ON";

    private readonly SettingsStore? store;

    public SoundToggles(SettingsStore? store = null) => this.store = store;

    /// <summary>
    /// Resolved on each use, so without a given store Current is asked again each time.
    /// </summary>
    private SettingsStore Store => store ?? SettingsStore.Current;

    public bool IsSoundOn => Store.GetInt(SoundKey, 1) != 0;
    public bool IsMusicOn => Store.GetInt(MusicKey, 1) != 0;

    /// <summary>
    /// Any nonzero value counts as on: a stored 5 toggles to 0, then to 1.
    /// </summary>
    public void ToggleSound() => Store.SetInt(SoundKey, IsSoundOn ? 0 : 1);
    public void ToggleMusic() => Store.SetInt(MusicKey, IsMusicOn ? 0 : 1);
}
