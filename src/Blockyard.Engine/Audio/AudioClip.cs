/*
 * Holds decoded or generated samples together with the rate and channel count needed to play them.
 */
namespace Blockyard.Engine;

/// <summary>A sound in memory: mono or stereo floats in [-1, 1], interleaved.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    /// <summary>
    /// The caller's array is kept without copying, so later changes to it show here.
    /// </summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Seconds: 88200 stereo samples at 44100 Hz last 1 second.
    /// </summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);
    public object? BackendHandle { get; set; }
}
