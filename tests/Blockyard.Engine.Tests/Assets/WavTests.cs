/*
 * Checks that a sound keeps its rate, channels, name and samples through WAV encoding and
 * decoding, and that headers with unsupported settings are refused with a message naming the
 * cause.
 */
namespace Blockyard.Engine.Tests.Assets;

public class WavTests
{
    [Fact]
    public void A_stereo_sound_survives_encode_and_decode()
    {
        var clip = new AudioClip("beep", [0f, 1f, -1f, 0.25f], 22050, channels: 2);
        var back = Wav.Decode(Wav.Encode(clip), "beep");
        Assert.Equal((22050, 2, "beep"), (back.SampleRate, back.Channels, back.Name));
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        // PCM stores whole numbers, so a value such as 0.25 may come back slightly rounded.
        for (int i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 0.001f);
    }

    [Theory]
    [InlineData(8, 1, 1, "8-bit samples are not supported")]
    [InlineData(16, 3, 1, "format 3 is not PCM")]
    [InlineData(16, 1, 6, "6 channels are not supported")]
    public void An_unsupported_sound_is_refused_with_a_reason(int bits, int format, int channels, string reason)
    {
        var data = Wav.Encode(new AudioClip("x", [0f, 0f], 8000));
        // Overwrites the low bytes of three little-endian header fields: format tag at 20, channel
        // count at 22, bits per sample at 34.
        data[20] = (byte)format;
        data[22] = (byte)channels;
        data[34] = (byte)bits;
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => Wav.Decode(data)).Message);
    }
}
