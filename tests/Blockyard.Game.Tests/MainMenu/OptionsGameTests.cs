/*
 * Checks the player's options from the control in the menu to the place where they take effect:
 * saved preferences, sound volume, picture quality, music and the frame rate label. Tests set a
 * slider or dropdown on a MenuFixture, then read the preference and the running value, and some go
 * on into the game scene, where quality is applied. Both volume sliders store how much is taken
 * off, so 0 is full volume and 1 is silence. The nested sound backend keeps its voices, so that a
 * playing loop's volume can be followed.
 */
using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game.Tests.Interface;

namespace Blockyard.Game.Tests.MainMenu;

public class OptionsGameTests
{
    [Fact]
    public void The_first_start_gives_500_coins_quality_1_and_full_volumes_and_the_second_start_resets_nothing()
    {
        // The folder is named here and passed in, so the fixture does not own it and leaves it on
        // disk when disposed. That is what allows a second start on the same saved values.
        string data = Path.Combine(Path.GetTempPath(), "blockyard-menu-" + Guid.NewGuid().ToString("N"));
        using (var f = new MenuFixture(data))
        {
            Assert.Equal(500, (int)f.Menu.GetCoin);
            Assert.Equal(1, Prefs.GetInt("valueQuality"));
            Assert.Equal(1, Prefs.GetInt("firstStart"));
            // A stored 0 means nothing taken off, hence the listener volume of 1 two lines below.
            Assert.Equal(0f, Prefs.GetFloat("volumeAudio"));
            Assert.Equal(0f, Prefs.GetFloat("volumeMusic"));
            Assert.Equal(1f, AudioListener.Volume);
            Assert.Equal(0f, f.Menu.SliderVolumeAudio!.Value);
            Assert.Equal(1, f.Menu.DropdownQuality!.Value);
            // All three values differ from the first-start ones, so if the second start ran the
            // first-start setup again, 500 coins and quality 1 would show up in place of 123 and
            // 2.
            f.Menu.SetCoin = 123;
            f.Menu.DropdownQuality.Value = 2;
            f.Menu.SliderVolumeMusic!.Value = 0.5f;
        }
        try
        {
            // The second fixture is disposed at the end of the try block, before the finally block
            // deletes the folder it works in.
            using var second = new MenuFixture(data);
            Assert.Equal(123, (int)second.Menu.GetCoin);
            Assert.Equal(2, Prefs.GetInt("valueQuality"));
            Assert.Equal(2, second.Menu.DropdownQuality!.Value);
            Assert.Equal(0.5f, second.Menu.SliderVolumeMusic!.Value);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_sound_slider_at_0_25_stores_0_25_and_sets_the_volume_to_0_75()
    {
        using var f = new MenuFixture();
        f.Menu.SliderVolumeAudio!.Value = 0.25f;
        Assert.Equal(0.25f, Prefs.GetFloat("volumeAudio"));
        // The volume is 1 less the slider, here 1 - 0.25 = 0.75, and it must reach the platform's
        // backend as well as the listener. The music slider at 1 gives 1 - 1 = 0 in the same way.
        Assert.Equal(0.75f, AudioListener.Volume, 5);
        Assert.Equal(0.75f, f.Platform.Audio.MasterVolume, 5);
        f.Menu.SliderVolumeMusic!.Value = 1f;
        Assert.Equal(0f, f.Menu.musicFon!.Volume);
    }

    [Theory]
    [InlineData(0, 1280, 720, false, false)]
    [InlineData(1, 1920, 1080, true, false)]
    [InlineData(2, 1920, 1080, true, true)]
    public void Each_quality_asks_for_its_resolution_and_shadows(int quality, int w, int h, bool shadows, bool fineShadows)
    {
        // The second argument is the screen size. Quality 0 comes down to 1280x720, while 1 and 2
        // keep the full 1920x1080 and differ in their fine shadows.
        var p = QualityPreset.For(quality, new Vector2(1920, 1080));
        Assert.Equal(new Vector2(w, h), p.Resolution);
        Assert.Equal(shadows, p.Shadows);
        Assert.Equal(fineShadows, p.FineShadows);
    }

    [Fact]
    public void A_new_quality_takes_effect_at_the_next_load_of_the_game_scene()
    {
        using var f = new MenuFixture();
        f.Menu.DropdownQuality!.Value = 0;
        Assert.Equal(0, Prefs.GetInt("valueQuality"));
        // The preference changes at once but the applied preset does not. It must still differ
        // here, or the check after the scene load would prove nothing.
        Assert.NotEqual(0, OptionsGame.Applied.Quality);
        f.Menu.SelectInOpenList(1);
        f.Menu.StartGame();
        f.Frames(1);
        Assert.Equal(0, OptionsGame.Applied.Quality);
        Assert.False(UIgame.scr!.dirLight!.Shadows);
        Assert.Equal(new Vector2(1280, 720), RenderSettings.MaxViewResolution);
    }

    [Fact]
    public void The_frame_rate_label_settles_at_60_fps_in_the_game_scene_and_is_left_alone_in_the_menu()
    {
        using var f = new MenuFixture();
        // In the menu the counter must stay untouched, so its smoothed time is still 0 after the
        // first frame.
        Assert.False(f.Options.map);
        Assert.Equal(0f, f.Options.deltaTime);
        f.Menu.SelectInOpenList(1);
        f.Menu.StartGame();
        // Headless frames last 1/60 second, so after two seconds of them the averaged rate must
        // read 60.
        f.Frames(120);
        Assert.True(f.Options.map);
        Assert.Equal("60 fps", UIgame.scr!.textFPS!.Value);
    }

    [Fact]
    public void A_coin_balance_changed_outside_the_game_reads_as_none_and_the_player_is_told_once()
    {
        using var f = new MenuFixture(beforeScene: () =>
        {
            PlayerPrefsSafe.SetInt("plCoins", 500);
            // Marking the first start as done keeps the menu from handing out coins and so
            // overwriting the altered balance.
            Prefs.SetInt("firstStart", 1);
            string stored = Prefs.GetString("plCoins");
            // Everything from the bar onwards is kept and the part before it is replaced, so the
            // number no longer agrees with the rest of the stored text. The balance then reads as
            // 0, neither 99999 nor the earlier 500.
            Prefs.SetString("plCoins", "99999" + stored[stored.IndexOf('|')..]);
        });
        Assert.Equal(0, (int)f.Menu.GetCoin);
        Assert.Contains("text_notice_coins", PlayerNotice.Said);
        Assert.Equal("0", f.Menu.textCoins!.Value);
    }

    [Fact]
    public void Each_scene_plays_its_quiet_music_loop_and_the_music_slider_turns_the_playing_loop_down()
    {
        // With a backend of its own the fixture's recording one is not connected, so voices have
        // to be read from this object and not from f.Audio.
        var audio = new VoiceAudio();
        using var f = new MenuFixture(audio: audio);
        // Single also fails if the loop was started twice, which would play the music over itself.
        var menuLoop = Assert.Single(audio.Voices, v => v.Clip == Music.Menu);
        Assert.True(menuLoop.Loop);
        Assert.Equal(Music.Level, menuLoop.Volume, 5);
        f.Menu.SliderVolumeMusic!.Value = 0.5f;
        Assert.Equal(Music.Level * 0.5f, menuLoop.Volume, 5);

        f.Menu.SelectInOpenList(1);
        f.Menu.StartGame();
        f.Frames(1);
        // The new scene starts its own voice, and it must begin at the volume already chosen in
        // the menu.
        var gameLoop = Assert.Single(audio.Voices, v => v.Clip == Music.Game);
        Assert.Equal(Music.Level * 0.5f, gameLoop.Volume, 5);
        // The loops join without a click: they start and end in silence, and never clip.
        foreach (var clip in new[] { Music.Menu, Music.Game })
        {
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
            Assert.True(clip.Samples.Max(MathF.Abs) < 1f);
            // Samples divided by the rate gives the length in seconds: 220500 samples at 22050 a
            // second would be 10, within the 8 to 30 allowed.
            Assert.InRange(clip.Samples.Length / (float)clip.SampleRate, 8f, 30f);
        }
    }

    /// <summary>A silent backend whose voices remember their clip and their latest volume.</summary>
    private sealed class VoiceAudio : IAudioBackend
    {
        public List<Voice> Voices { get; } = new();
        public bool Available => true;
        public float MasterVolume { get; set; } = 1f;

        public IVoice? Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
        {
            var v = new Voice(clip, loop) { Volume = volume };
            // Voices are added and never removed, so one from an earlier scene can still be found
            // by its clip.
            Voices.Add(v);
            return v;
        }

        public void Update() { }
        public void Dispose() { }

        public sealed class Voice(AudioClip clip, bool loop) : IVoice
        {
            public AudioClip Clip { get; } = clip;
            public bool Loop { get; } = loop;
            public float Volume { get; set; }
            /// <summary>
            /// A voice counts as playing until Stop is called. It does not end by itself, whatever
            /// the length of its clip.
            /// </summary>
            public bool IsPlaying { get; private set; } = true;
            public void Stop() => IsPlaying = false;
        }
    }
}
