namespace Blockyard.Engine;

/// <summary>Sounds made in code: tones, sweeps, noise bursts and clicks for the interface.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>A tone of <paramref name="frequency"/> Hz with a short attack and an exponential fade.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Wave wave = Wave.Sine)
        => Sweep(name, frequency, frequency, seconds, volume, wave);

    /// <summary>A tone gliding from one frequency to another.</summary>
    public static AudioClip Sweep(string name, float from, float to, float seconds, float volume = 0.5f, Wave wave = Wave.Sine)
    {
        var s = new float[Frames(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            phase += (from + (to - from) * t) / SampleRate;
            s[i] = Shape(wave, phase) * volume * Envelope(i, s.Length);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A burst of white noise (hits, explosions), fading out; the same seed gives the same sound.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, int seed = 1)
    {
        var random = new Random(seed);
        var s = new float[Frames(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = ((float)random.NextDouble() * 2f - 1f) * volume * Envelope(i, s.Length);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A short click for buttons: a few milliseconds of a high tone.</summary>
    public static AudioClip Click(string name = "click", float volume = 0.4f) => Tone(name, 1800f, 0.025f, volume, Wave.Square);

    /// <summary>Clips one after another (a little melody for a level won).</summary>
    public static AudioClip Sequence(string name, params AudioClip[] clips)
    {
        var all = clips.SelectMany(c => c.Samples).ToArray();
        return new AudioClip(name, all, SampleRate);
    }

    private static int Frames(float seconds) => Math.Max(1, (int)(Math.Clamp(seconds, 0f, 30f) * SampleRate));

    private static float Shape(Wave wave, double phase)
    {
        double f = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Square => f < 0.5 ? 1f : -1f,
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Wave.Saw => (float)(2 * f - 1),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }

    /// <summary>5 ms attack, then a fade to silence at the end, so clips start and stop without a pop.</summary>
    private static float Envelope(int i, int n)
    {
        int attack = Math.Min(n / 4, SampleRate / 200);
        if (i < attack) return i / (float)Math.Max(1, attack);
        float t = (i - attack) / (float)Math.Max(1, n - attack);
        return MathF.Exp(-4f * t) * (1f - t);
    }
}
