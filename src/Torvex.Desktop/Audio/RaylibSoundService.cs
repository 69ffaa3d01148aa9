using Raylib_cs;
using Torvex.Content;
using Torvex.Platform;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Audio;

/// <summary>
/// The game's sounds through raylib's audio device, synthesised at start. The toggles live in the settings store;
/// music loops while it is on. Without an audio device <see cref="Create"/> gives the silent service instead.
/// </summary>
public sealed class RaylibSoundService : ISoundService, IDisposable
{
    // A repeat this soon after the same sound plays quieter, so a burst of hits does not blare.
    private const double RepeatWindow = 0.12;
    private const int Voices = 4;

    private readonly SoundToggles toggles;
    private readonly Dictionary<SoundName, Sound> sounds = new();
    private readonly Dictionary<SoundName, Sound[]> voices = new();
    private readonly Dictionary<SoundName, (double at, float volume)> lastPlayed = new();
    private readonly Dictionary<SoundName, int> nextVoice = new();
    private Sound music;
    private bool musicPlaying;

    private RaylibSoundService(SoundToggles toggles)
    {
        this.toggles = toggles;
        foreach (var name in Enum.GetValues<SoundName>())
        {
            var sound = Load(SoundSynth.Effect(name));
            sounds[name] = sound;
            var aliases = new Sound[Voices];
            for (int i = 0; i < Voices; i++)
                aliases[i] = LoadSoundAlias(sound);
            voices[name] = aliases;
        }
        music = Load(SoundSynth.Music());
        SetSoundVolume(music, 0.5f);
    }

    /// <summary>Opens the audio device; with none (or a device that cannot load sounds) the game plays silently.</summary>
    public static ISoundService Create(SoundToggles toggles)
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Console.WriteLine("sound: no audio device, playing silently");
            return new SilentSoundService(toggles);
        }
        var service = new RaylibSoundService(toggles);
        if (!IsSoundValid(service.music))
        {
            service.Dispose();
            Console.WriteLine("sound: the audio device cannot play the game's sounds, playing silently");
            return new SilentSoundService(toggles);
        }
        Console.WriteLine("sound: on the audio device");
        return service;
    }

    public bool IsSoundOn => toggles.IsSoundOn;
    public bool IsMusicOn => toggles.IsMusicOn;

    public void ToggleSound() => toggles.ToggleSound();

    public void ToggleMusic()
    {
        toggles.ToggleMusic();
        Update();
    }

    public void Play(SoundName sound, bool special = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        if (!toggles.IsSoundOn || !sounds.TryGetValue(sound, out var baseSound))
            return;
        double now = GetTime();
        float volume = Math.Clamp(maxVolumeScale, 0f, 1f);
        if (autoScaleVolume && lastPlayed.TryGetValue(sound, out var last) && now - last.at < RepeatWindow)
            volume = Math.Min(volume, last.volume * 0.6f);
        lastPlayed[sound] = (now, volume);
        // An ordinary sound restarts when asked again; a special one takes a free voice and plays over it.
        Sound target = baseSound;
        if (special)
        {
            int v = nextVoice.GetValueOrDefault(sound);
            nextVoice[sound] = (v + 1) % Voices;
            target = voices[sound][v];
        }
        SetSoundVolume(target, volume);
        PlaySound(target);
    }

    /// <summary>Keeps the music going while it is on; call once a frame.</summary>
    public void Update()
    {
        if (toggles.IsMusicOn)
        {
            if (!IsSoundPlaying(music))
                PlaySound(music);
            musicPlaying = true;
        }
        else if (musicPlaying)
        {
            StopSound(music);
            musicPlaying = false;
        }
    }

    public void Dispose()
    {
        foreach (var aliases in voices.Values)
        {
            foreach (var alias in aliases)
                UnloadSoundAlias(alias);
        }
        foreach (var sound in sounds.Values)
            UnloadSound(sound);
        UnloadSound(music);
        voices.Clear();
        sounds.Clear();
        CloseAudioDevice();
    }

    private static Sound Load(short[] samples)
    {
        var wave = LoadWaveFromMemory(".wav", SoundSynth.Wav(samples));
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }
}
