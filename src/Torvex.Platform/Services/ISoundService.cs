namespace Torvex.Platform;

/// <summary>The sounds the game asks for by name.</summary>
public enum SoundName
{
    Swing,
    Collide,
    Explode,
    Coin,
    Button,
    GameWon,
    GameOver,
}

/// <summary>Plays the game's sounds and music, with sound and music toggles that persist.</summary>
public interface ISoundService
{
    /// <param name="special">A special sound is not cut off by the same sound played again.</param>
    /// <param name="autoScaleVolume">Lower the volume when the same sound repeats quickly.</param>
    /// <param name="maxVolumeScale">Upper bound of the volume scale, 1 for full volume.</param>
    void Play(SoundName sound, bool special = false, bool autoScaleVolume = true, float maxVolumeScale = 1f);

    bool IsSoundOn { get; }
    bool IsMusicOn { get; }
    void ToggleSound();
    void ToggleMusic();
}
