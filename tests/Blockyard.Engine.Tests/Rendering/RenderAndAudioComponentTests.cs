/*
 * Runs animations, particle emitters, sound sources and generated clips on a headless engine and
 * checks the state they leave behind. The animation and emitter tests build a scene object under a
 * TestRuntime, step it by frames of 1/60 s and read the component afterwards. The audio test
 * builds its own Runtime, because it must hand the platform a recording backend whose fake voices
 * show which sounds were started and stopped. Each test that uses scene objects creates its
 * runtime before them.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Rendering;

public class RenderAndAudioComponentTests
{
    [Theory]
    [InlineData(Animator.Hit)]
    [InlineData(Animator.NoMoney)]
    public void Animation_moves_the_object_and_puts_it_back_exactly(string state)
    {
        using var t = new TestRuntime();
        var o = new SceneObject("Price");
        o.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var animator = o.Add<Animator>();
        t.Frames(1);
        animator.Play(state);
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            t.Frames(1);
            moved |= o.Transform.LocalPosition != new Vector3(3f, 4f, 5f) || o.Transform.LocalScale != new Vector3(2f, 2f, 2f);
        }
        Assert.True(moved, "the animation did nothing");
        animator.Play(state); // restarting in the middle must not drift the pose
        t.Frames(5);
        animator.Play(state);
        // 60 frames are one second, enough for either state to end. The comparisons below have no
        // tolerance, so even a rounding error left by the two restarts would fail.
        t.Frames(60);
        Assert.False(animator.IsPlaying);
        Assert.Equal(new Vector3(3f, 4f, 5f), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), o.Transform.LocalScale);
    }

    [Fact]
    public void Emitter_keeps_rate_times_lifetime_particles_alive()
    {
        using var t = new TestRuntime();
        var e = new SceneObject("Fire").Add<ParticleEmitter>();
        e.Rate = 30f;
        e.Lifetime = 0.5f;
        // 120 frames are 2 s, four lifetimes, so births and deaths balance at 30 * 0.5 = 15
        // particles. The range allows for the frame in which a birth or death falls.
        t.Frames(120);
        Assert.InRange(e.Count, 13, 16);
        e.Emitting = false;
        // A particle lives 0.5 s, or 30 frames, so one frame more outlasts even the last one
        // emitted.
        t.Frames(31);
        Assert.Equal(0, e.Count);
    }

    [Fact]
    public void Emitter_variances_shorten_lives_and_slow_starts_within_their_share()
    {
        using var t = new TestRuntime();
        var e = new SceneObject("Flame").Add<ParticleEmitter>();
        // With no rate and no frame run, the particles are exactly those of the Emit call, still
        // at their starting velocity.
        e.Rate = 0f;
        e.Lifetime = 1f;
        e.Speed = 4f;
        e.LifetimeVariance = 0.5f;
        e.SpeedVariance = 0.25f;
        e.MaxParticles = 200;
        e.Emit(200);
        float shortest = 1f, longest = 0f, slowest = 4f, fastest = 0f;
        foreach (var p in e.Particles)
        {
            shortest = MathF.Min(shortest, p.Lifetime);
            longest = MathF.Max(longest, p.Lifetime);
            slowest = MathF.Min(slowest, p.Velocity.Length());
            fastest = MathF.Max(fastest, p.Velocity.Length());
        }
        // Variance only takes away: lives run from 1 * (1 - 0.5) = 0.5 to 1, speeds from 4 * (1 -
        // 0.25) = 3 to 4. With 200 samples the extremes come close to both ends, which the narrow
        // ranges require.
        Assert.InRange(shortest, 0.5f, 0.55f);
        Assert.InRange(longest, 0.95f, 1f);
        Assert.InRange(slowest, 3f, 3.1f);
        Assert.InRange(fastest, 3.9f, 4.001f);
    }

    private sealed class Voice : IVoice
    {
        /// <summary>
        /// Stays true until Stop is called, so a false value at the end proves that the source
        /// stopped this voice.
        /// </summary>
        public bool IsPlaying { get; set; } = true;
        public float Volume { set { } }
        public void Stop() => IsPlaying = false;
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(string Clip, float Volume, bool Loop)> Played = new();
        public readonly List<Voice> Voices = new();
        public bool Available => true;
        public float MasterVolume { get; set; } = 1f;

        public IVoice? Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
        {
            Played.Add((clip.Name, volume, loop));
            var v = new Voice();
            Voices.Add(v);
            return v;
        }

        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_at_scaled_volume_and_stop_with_it()
    {
        var recorder = new RecordingAudio();
        using var runtime = new Runtime(new HeadlessPlatform { Audio = recorder }, new RuntimeOptions { ThrowOnCallbackError = true });
        var source = new SceneObject("Sound").Add<AudioSource>();
        source.Clip = Synth.Tone("music", 220f, 0.5f);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Synth.Click("click"), 0.5f);
        source.PlayOneShot(Synth.Noise("hit", 0.1f), 4f);
        // Each one-shot's scale is multiplied by the source's 0.5: 0.5 * 0.5 gives 0.25, while 4 *
        // 0.5 = 2 is capped at 1.
        Assert.Equal([("music", 0.5f, true), ("click", 0.25f, false), ("hit", 1f, false)], recorder.Played);
        Assert.True(source.IsPlaying);

        AudioListener.Volume = 0.3f;
        Assert.Equal(0.3f, recorder.MasterVolume);
        // The listener volume is set on the type, not on this runtime, so it is put back to full.
        AudioListener.Volume = 1f;

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.All(recorder.Voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void Synth_clips_have_their_length_and_stay_in_range()
    {
        var clips = new[] { Synth.Tone("a", 440f, 0.25f, 1f, Synth.Wave.Square), Synth.Sweep("b", 200f, 800f, 0.1f), Synth.Noise("c", 0.2f, 1f) };
        Assert.Equal(0.25f, clips[0].Length, 3);
        Assert.All(clips, c => Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f)));
        Assert.Equal(Synth.Noise("n", 0.1f, seed: 7).Samples, Synth.Noise("n", 0.1f, seed: 7).Samples);
    }
}
