namespace Blockyard.Engine;

/// <summary>
/// Plays clips: <see cref="Play"/> starts <see cref="Clip"/> (looping music or an engine hum), and
/// <see cref="PlayOneShot"/> plays a clip once over whatever else is sounding (interface and block sounds).
/// Silent without an audio device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    /// <summary>The source's loudness, 0 to 1; a change reaches the clip already playing (a music slider moved).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_voice != null && _voice.IsPlaying) _voice.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    private float _volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake;

    private IVoice? _voice;
    private readonly List<IVoice> _shots = new();

    private IAudioBackend Backend => Object.Runtime.Platform.Audio;

    /// <summary>True while the main clip or any one-shot of this source is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice != null && _voice.IsPlaying) return true;
            foreach (var v in _shots) if (v.IsPlaying) return true;
            return false;
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, stopping its earlier play.</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = null;
        if (Clip == null || Mute) return;
        AudioListener.ApplyTo(Backend);
        _voice = Backend.Play(Clip, Math.Clamp(Volume, 0f, 1f), Loop, Pitch);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        foreach (var v in _shots) v.Stop();
        _shots.Clear();
    }

    /// <summary>Plays a clip once over the other sounds, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || Mute) return;
        AudioListener.ApplyTo(Backend);
        _shots.RemoveAll(v => !v.IsPlaying);
        var voice = Backend.Play(clip, Math.Clamp(Volume * volumeScale, 0f, 1f), false, Pitch);
        if (voice != null) _shots.Add(voice);
    }

    protected internal override void OnDisable() => Stop();
}

/// <summary>The volume of every sound the game makes, from 0 (silent) to 1.</summary>
public static class AudioListener
{
    private static float s_volume = 1f;

    public static float Volume
    {
        get => s_volume;
        set
        {
            s_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (Runtime.HasCurrent) ApplyTo(Runtime.Current.Platform.Audio);
        }
    }

    internal static void ApplyTo(IAudioBackend backend)
    {
        if (backend.MasterVolume != s_volume) backend.MasterVolume = s_volume;
    }
}
