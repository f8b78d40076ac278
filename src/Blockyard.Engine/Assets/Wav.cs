/*
 * Converts between WAV bytes and the float clips the engine plays. Decode checks the RIFF header,
 * then walks the chunks in file order, remembering the format fields until it reaches the sound
 * data, which it turns into an AudioClip and returns at once. Encode goes the other way and writes
 * one fixed 44-byte header followed by the samples. Neither keeps state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Blockyard.Engine;

/// <summary>Reads WAV sounds: uncompressed 16-bit PCM, mono or stereo.</summary>
public static class Wav
{
    /// <summary>Decodes a WAV file; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static AudioClip Decode(byte[] data, string name = "")
    {
        if (data.Length < 12 || Ascii(data, 0) != "RIFF" || Ascii(data, 8) != "WAVE") throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            string id = Ascii(data, pos);
            int len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            if (len < 0) throw new InvalidDataException($"chunk {id} has a negative length");
            // The loop condition leaves the eight header bytes inside the array, so body is at
            // most data.Length and available below cannot go negative.
            int body = pos + 8;
            // A data chunk cut short by a broken writer still holds whole samples up to the end of the file.
            int available = Math.Min(len, data.Length - body);
            if (id == "fmt ")
            {
                if (available < 16) throw new InvalidDataException("format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // Format 0xFFFE is the extensible layout, which keeps the real format code at
                // offset 24, so 26 bytes must be present. A shorter chunk keeps 0xFFFE and is
                // refused later as not PCM.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("sound data comes before its format");
                if (format != 1) throw new InvalidDataException($"format {format} is not PCM");
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples are not supported (16-bit only)");
                if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported (mono or stereo only)");
                if (rate <= 0) throw new InvalidDataException($"bad sample rate {rate}");
                // Integer division drops an incomplete last frame: 7 bytes of stereo give 7 / 4 =
                // 1 frame, so two samples are read and three bytes ignored.
                int frames = available / (2 * channels);
                var samples = new float[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 2 * i)) / 32768f;
                return new AudioClip(name, samples, rate, channels);
            }
            // Chunks start on even offsets, so an odd length is followed by a padding byte: a
            // length of 5 moves on by 6.
            pos = body + len + (len & 1);
        }
        throw new InvalidDataException("no sound data");
    }

    /// <summary>Encodes a clip as 16-bit PCM (sounds made in code, test fixtures).</summary>
    public static byte[] Encode(AudioClip clip)
    {
        int dataLen = clip.Samples.Length * 2;
        var b = new byte[44 + dataLen];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Clamping comes first because a sample beyond 1 would not fit a short once scaled.
            // Full scale becomes 32767, which Decode divides by 32768, so 1 returns as about
            // 0.99997.
            float s = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)MathF.Round(s * 32767f));
        }
        return b;
    }

    private static string Ascii(byte[] d, int at) => Encoding.ASCII.GetString(d, at, 4);
}
