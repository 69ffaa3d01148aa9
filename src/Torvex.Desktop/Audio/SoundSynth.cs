using Torvex.Platform;

namespace Torvex.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from nothing: short shaped tones and noise for the effects, a soft chord loop for the
/// music, as 16-bit mono samples. Noise comes from a fixed seed, so every run sounds the same.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>Length of the music loop in seconds: four chords of four seconds.</summary>
    public const float MusicSeconds = 16f;

    public static short[] Effect(SoundName sound) => sound switch
    {
        SoundName.Swing => Swing(),
        SoundName.Collide => Collide(),
        SoundName.Explode => Explode(),
        SoundName.Coin => Notes([(988f, 0f, 0.09f), (1319f, 0.08f, 0.22f)], 0.35f, 0.32f),
        SoundName.Button => Notes([(660f, 0f, 0.07f)], 0.3f, 0.08f),
        SoundName.GameWon => Notes([(523f, 0f, 0.2f), (659f, 0.12f, 0.2f), (784f, 0.24f, 0.2f), (1047f, 0.36f, 0.5f)], 0.3f, 0.9f),
        SoundName.GameOver => Notes([(392f, 0f, 0.3f), (330f, 0.22f, 0.3f), (262f, 0.44f, 0.55f)], 0.3f, 1.0f),
        _ => [],
    };

    /// <summary>C, A minor, F, G: soft sine pads with a slow arpeggio over them; the loop ends where it began.</summary>
    public static short[] Music()
    {
        float[][] chords = [[261.63f, 329.63f, 392f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]];
        int n = (int)(MusicSeconds * Rate);
        var mix = new float[n];
        float chordSeconds = MusicSeconds / chords.Length;
        for (int c = 0; c < chords.Length; c++)
        {
            int start = (int)(c * chordSeconds * Rate);
            int length = (int)(chordSeconds * Rate);
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)Rate;
                // Each chord swells in and out, so joins (and the loop point) are silent.
                float env = MathF.Sin(MathF.PI * i / length);
                float v = 0f;
                foreach (var f in chords[c])
                    v += MathF.Sin(2f * MathF.PI * f * t) * 0.5f + MathF.Sin(2f * MathF.PI * f * 0.5f * t) * 0.25f;
                mix[start + i] += v * env * 0.06f;
            }
            // Eight arpeggio notes per chord, an octave up.
            for (int k = 0; k < 8; k++)
            {
                float f = chords[c][k % 3] * 2f;
                int noteStart = start + (int)(k * chordSeconds / 8f * Rate);
                int noteLength = (int)(0.45f * Rate);
                for (int i = 0; i < noteLength && noteStart + i < n; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 6f);
                    mix[noteStart + i] += MathF.Sin(2f * MathF.PI * f * t) * env * 0.08f;
                }
            }
        }
        return ToPcm(mix);
    }

    /// <summary>A mono 16-bit PCM WAV file of the samples, as raylib loads from memory.</summary>
    public static byte[] Wav(short[] samples, int rate = Rate)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    private static short[] Notes((float freq, float at, float length)[] notes, float volume, float seconds)
    {
        var mix = new float[(int)(seconds * Rate)];
        foreach (var (freq, at, length) in notes)
        {
            int start = (int)(at * Rate);
            int count = (int)(length * Rate);
            for (int i = 0; i < count && start + i < mix.Length; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 5f / length);
                // A touch of the octave makes the tone bell-like instead of a bare beep.
                mix[start + i] += (MathF.Sin(2f * MathF.PI * freq * t) + 0.3f * MathF.Sin(4f * MathF.PI * freq * t)) * env * volume;
            }
        }
        return ToPcm(mix);
    }

    private static short[] Swing()
    {
        var noise = new Random(11);
        var mix = new float[(int)(0.28f * Rate)];
        float low = 0f;
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)mix.Length;
            // Noise through a one-pole filter whose opening follows the swing: a soft whoosh.
            float cutoff = 0.05f + 0.25f * MathF.Sin(MathF.PI * t);
            low += ((float)noise.NextDouble() * 2f - 1f - low) * cutoff;
            mix[i] = low * MathF.Sin(MathF.PI * t) * 0.9f;
        }
        return ToPcm(mix);
    }

    private static short[] Collide()
    {
        var noise = new Random(23);
        var mix = new float[(int)(0.14f * Rate)];
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Rate;
            mix[i] = MathF.Sin(2f * MathF.PI * 140f * t * (1f - t * 2f)) * MathF.Exp(-t * 35f) * 0.6f
                     + ((float)noise.NextDouble() * 2f - 1f) * MathF.Exp(-t * 120f) * 0.3f;
        }
        return ToPcm(mix);
    }

    private static short[] Explode()
    {
        var noise = new Random(37);
        var mix = new float[(int)(0.6f * Rate)];
        float low = 0f;
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Rate;
            low += ((float)noise.NextDouble() * 2f - 1f - low) * 0.12f;
            mix[i] = (low * 1.6f + MathF.Sin(2f * MathF.PI * 60f * t) * 0.4f) * MathF.Exp(-t * 6f);
        }
        return ToPcm(mix);
    }

    private static short[] ToPcm(float[] mix)
    {
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 32000f);
        return pcm;
    }
}
