using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The weapons' and blasts' sounds, made in code like the interface sounds; each is made once.</summary>
public static class WeaponSounds
{
    private static AudioClip? s_saw, s_drill, s_cannon, s_crossbow, s_flame, s_rocket, s_launch, s_blast;

    /// <summary>A bomb's blast: a deep boom under a long rush of noise.</summary>
    public static AudioClip Blast => s_blast ??= Mix("Blast",
        Synth.Noise("rush", 0.9f, 0.6f, seed: 11),
        Synth.Sweep("boom", 110f, 32f, 0.8f, 0.75f, Synth.Wave.Sine));

    /// <summary>A weapon's work sound: index 0 its action (shot, blast, flame), 1 a rocket's launch.</summary>
    public static AudioClip For(TypeWeaponry type, int index) => type switch
    {
        TypeWeaponry.Circular => s_saw ??= Mix("Saw", Synth.Sweep("whine", 900f, 1400f, 0.35f, 0.25f, Synth.Wave.Saw), Synth.Noise("rasp", 0.35f, 0.15f, seed: 3)),
        TypeWeaponry.Drill => s_drill ??= Mix("Drill", Synth.Sweep("grind", 220f, 320f, 0.4f, 0.3f, Synth.Wave.Square), Synth.Noise("dust", 0.4f, 0.12f, seed: 4)),
        TypeWeaponry.Cannon => s_cannon ??= Mix("Cannon", Synth.Noise("crack", 0.45f, 0.65f, seed: 5), Synth.Sweep("thump", 160f, 45f, 0.5f, 0.7f, Synth.Wave.Sine)),
        TypeWeaponry.Crossbow => s_crossbow ??= Mix("Crossbow", Synth.Sweep("twang", 420f, 180f, 0.22f, 0.45f, Synth.Wave.Triangle), Synth.Noise("snap", 0.05f, 0.4f, seed: 6)),
        TypeWeaponry.Flame => s_flame ??= Mix("Flame", Synth.Noise("roar", 0.6f, 0.35f, seed: 8), Synth.Sweep("whoosh", 90f, 140f, 0.6f, 0.25f, Synth.Wave.Triangle)),
        TypeWeaponry.Rocket when index == 1 => s_launch ??= Mix("Launch", Synth.Noise("hiss", 0.8f, 0.4f, seed: 9), Synth.Sweep("rise", 200f, 700f, 0.8f, 0.25f, Synth.Wave.Saw)),
        TypeWeaponry.Rocket or TypeWeaponry.Grenade => s_rocket ??= Mix("Bang", Synth.Noise("burst", 0.6f, 0.6f, seed: 10), Synth.Sweep("boom", 140f, 40f, 0.55f, 0.7f, Synth.Wave.Sine)),
        _ => Blast,
    };

    /// <summary>Clips played together, as one.</summary>
    internal static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var samples = new float[clips.Max(c => c.Samples.Length)];
        foreach (var c in clips)
        {
            for (int i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, Synth.SampleRate);
    }
}
