using Blockyard.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blockyard.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes a sound the first time it plays; overlapping plays of
/// one clip use aliases of it. Without a device (a machine with no sound card, a virtual screen) every call is
/// silent and the log says so once.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private sealed class ClipSounds
    {
        public Sound Main;
        public readonly List<Voice> Voices = new();
    }

    internal sealed class Voice : IVoice
    {
        private readonly RaylibAudio _owner;
        public Sound Sound;
        public bool Loop;
        public bool Stopped = true;

        public Voice(RaylibAudio owner, Sound sound)
        {
            _owner = owner;
            Sound = sound;
        }

        public bool IsPlaying => !Stopped && _owner.Available && (Loop || IsSoundPlaying(Sound));
        public float Volume { set => SetSoundVolume(Sound, Math.Clamp(value, 0f, 1f)); }

        public void Stop()
        {
            Stopped = true;
            if (_owner.Available) StopSound(Sound);
        }
    }

    private readonly List<ClipSounds> _clips = new();
    private readonly List<Voice> _looping = new();
    private float _master = 1f;

    public RaylibAudio()
    {
        if (!SoundSystemPresent())
        {
            Log.Info("Audio: this machine has no sound device; the game runs silent.");
            return;
        }
        InitAudioDevice();
        Available = IsAudioDeviceReady();
        if (!Available) Log.Info("Audio: no sound device could be opened; the game runs silent.");
    }

    /// <summary>
    /// On Linux, a machine without sound cards and without a sound server (a build machine, a virtual screen) is
    /// known before asking: asking anyway fills the console with the sound library's complaints.
    /// </summary>
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    public bool Available { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (Available) SetMasterVolume(_master);
        }
    }

    public IVoice? Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        if (!Available || clip.Samples.Length == 0) return null;
        var sounds = SoundsOf(clip);
        Voice? voice = null;
        foreach (var v in sounds.Voices)
        {
            if (v.Stopped || (!v.Loop && !IsSoundPlaying(v.Sound))) { voice = v; break; }
        }
        if (voice == null)
        {
            voice = new Voice(this, sounds.Voices.Count == 0 ? sounds.Main : LoadSoundAlias(sounds.Main));
            sounds.Voices.Add(voice);
        }
        voice.Loop = loop;
        voice.Stopped = false;
        SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(voice.Sound, Math.Clamp(pitch, 0.05f, 8f));
        PlaySound(voice.Sound);
        if (loop && !_looping.Contains(voice)) _looping.Add(voice);
        return voice;
    }

    private unsafe ClipSounds SoundsOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds known) return known;
        var sounds = new ClipSounds();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound keeps its own converted copy of the samples.
            sounds.Main = LoadSoundFromWave(wave);
        }
        clip.BackendHandle = sounds;
        _clips.Add(sounds);
        return sounds;
    }

    public void Update()
    {
        if (!Available) return;
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var v = _looping[i];
            if (v.Stopped || !v.Loop) { _looping.RemoveAt(i); continue; }
            if (!IsSoundPlaying(v.Sound)) PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var c in _clips)
        {
            for (int i = 1; i < c.Voices.Count; i++) UnloadSoundAlias(c.Voices[i].Sound);
            UnloadSound(c.Main);
        }
        _clips.Clear();
        CloseAudioDevice();
        Available = false;
    }
}
