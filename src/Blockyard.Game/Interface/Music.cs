using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The background music, made in code: a calm arpeggio loop for the menu and a brighter, busier one for the game
/// scene. Both are quiet under the effects; the music slider scales them further.
/// </summary>
public static class Music
{
    /// <summary>How loud the loops play at full music volume, under the effects.</summary>
    public const float Level = 0.35f;

    private static readonly Lazy<AudioClip> s_menu = new(() => Loop("music_menu", 84f,
        // A - F - C - G, one chord a bar, eight notes a bar.
        [[57, 60, 64, 69], [53, 57, 60, 65], [48, 52, 55, 60], [55, 59, 62, 67]], Synth.Wave.Triangle, 0.16f));

    private static readonly Lazy<AudioClip> s_game = new(() => Loop("music_game", 112f,
        // C - A minor - F - G.
        [[48, 55, 60, 64], [45, 52, 57, 60], [41, 48, 53, 57], [43, 50, 55, 59]], Synth.Wave.Sine, 0.14f));

    public static AudioClip Menu => s_menu.Value;
    public static AudioClip Game => s_game.Value;

    /// <summary>Starts a loop on a source, unless it already plays that loop.</summary>
    public static void Start(AudioSource? source, AudioClip clip)
    {
        if (!source.IsAlive()) return;
        source.Loop = true;
        if (ReferenceEquals(source.Clip, clip) && source.IsPlaying) return;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>
    /// Two passes over the chords: each bar a low root held as a soft pad and its notes rising and falling in
    /// eighths above it. Every note fades to silence within its length, so the loop joins without a click.
    /// </summary>
    private static AudioClip Loop(string name, float bpm, int[][] chords, Synth.Wave lead, float volume)
    {
        const int rate = Synth.SampleRate;
        int eighth = (int)(rate * 30f / bpm);
        int bar = eighth * 8;
        int bars = chords.Length * 2;
        var s = new float[bar * bars];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        for (int b = 0; b < bars; b++)
        {
            var chord = chords[b % chords.Length];
            Note(s, b * bar, bar, Hz(chord[0] - 12), Synth.Wave.Sine, volume * 0.9f, 0.25f);
            for (int k = 0; k < 8; k++)
            {
                // The second pass climbs an octave on the last two bars for a little lift before the loop starts again.
                int lift = b >= bars - 2 && k >= 4 ? 12 : 0;
                Note(s, b * bar + k * eighth, eighth * 2, Hz(chord[pattern[k]] + lift), lead, volume * (k % 2 == 0 ? 0.7f : 0.5f), 1.6f);
            }
        }
        return new AudioClip(name, s, rate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note: a 10 ms attack, then an exponential decay of <paramref name="decay"/> per length, ending at zero.</summary>
    private static void Note(float[] s, int start, int length, float hz, Synth.Wave wave, float volume, float decay)
    {
        int attack = Synth.SampleRate / 100;
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            int at = (start + i) % s.Length;
            phase += hz / Synth.SampleRate;
            float t = i / (float)length;
            float env = (i < attack ? i / (float)attack : 1f) * MathF.Exp(-decay * 3f * t) * (1f - t);
            s[at] += Shape(wave, phase) * volume * env;
        }
    }

    private static float Shape(Synth.Wave wave, double phase)
    {
        double f = phase - Math.Floor(phase);
        return wave switch
        {
            Synth.Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }
}
