using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>The four interface sounds, made in code, in the order of <see cref="TypeSnd"/>.</summary>
public static class InterfaceSounds
{
    private static AudioClip[]? s_clips;

    public static AudioClip[] All => s_clips ??= Make();

    private static AudioClip[] Make()
    {
        // A block snapping on: a soft low knock with a click on top.
        var install = Mix("InstallBlock",
            Synth.Sweep("knock", 320f, 120f, 0.14f, 0.55f, Synth.Wave.Sine),
            Synth.Tone("tick", 1500f, 0.02f, 0.2f, Synth.Wave.Triangle));
        // Any interface action: a short bright tick.
        var change = Synth.Tone("ChangePoint", 1250f, 0.045f, 0.32f, Synth.Wave.Triangle);
        // A hit: a dull burst of noise over a falling tone.
        var damage = Mix("DamageBlock",
            Synth.Noise("crack", 0.16f, 0.45f, seed: 7),
            Synth.Sweep("thud", 180f, 70f, 0.18f, 0.5f, Synth.Wave.Triangle));
        // A level won: a rising major arpeggio with a held top note.
        var passed = Synth.Sequence("LevelPassed",
            Synth.Tone("c", 523.25f, 0.12f, 0.4f, Synth.Wave.Triangle),
            Synth.Tone("e", 659.25f, 0.12f, 0.4f, Synth.Wave.Triangle),
            Synth.Tone("g", 783.99f, 0.12f, 0.4f, Synth.Wave.Triangle),
            Synth.Tone("c2", 1046.5f, 0.45f, 0.45f, Synth.Wave.Triangle));
        return [install, change, damage, passed];
    }

    private static AudioClip Mix(string name, params AudioClip[] clips) => WeaponSounds.Mix(name, clips);
}
