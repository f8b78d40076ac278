/*
 * Converts between PNG files and RGBA pixel arrays, four bytes per pixel, top row first. Decoding
 * walks the chunks to collect the header, palette and compressed data, checks that the combination
 * is supported, inflates everything at once, then undoes the row filters one row at a time while
 * expanding each pixel to RGBA. Encoding goes the other way with a single fixed layout, 8-bit RGBA
 * with unfiltered rows, so it needs none of the format cases. The only shared state is the
 * signature and the checksum table, both built once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Blockyard.Engine;

/// <summary>PNG reading and writing for pictures: 8-bit grey, grey+alpha, RGB, RGBA and palette images, no interlacing.</summary>
public static class Png
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static Texture2D Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(s_signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, so the body
        // starts 8 bytes in and the next chunk 12 + len bytes on.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The length is read as signed, so a stored value of 2^31 or more shows up as negative
            // here.
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    // The interlace flag is the last header byte, body[12], hence at least 13
                    // bytes.
                    if (len < 13) throw new InvalidDataException("header chunk is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // One compressed stream may be split over several IDAT chunks at arbitrary points,
                // so the pieces are joined before inflating.
                case "IDAT": idat.Write(body); break;
                // Moving pos to the end stops the loop; bytes after IEND are ignored.
                case "IEND": pos = data.Length; continue;
            }
            pos += 12 + len;
        }
        // Also catches a file without an IHDR chunk, since width and height then stay 0.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException($"bad size {width}x{height}");
        // A picture of more than 16 million pixels would take hundreds of megabytes before a single row is checked.
        if ((long)width * height > 16L * 1024 * 1024) throw new InvalidDataException($"{width}x{height} is larger than a picture of the game may be");
        if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not supported");
        if (interlace != 0) throw new InvalidDataException("interlaced pictures are not supported");
        // With 8 bits per sample this is also the number of bytes per pixel; a palette picture
        // stores one index byte.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette missing");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 2x2 RGB picture has stride 6 and takes (6 +
        // 1) * 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            // Read may return fewer bytes than asked for, so it is repeated until raw is full; 0
            // means the stream ended early.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data is cut short");
            read += n;
        }

        // The row above the first one counts as all zeros. After each row the two buffers swap, so
        // prev holds the restored bytes, not the filtered ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int i = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[i]; rgba[o + 3] = cur[i + 1]; break;
                    case 2: rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = 255; break;
                    case 6: rgba[o] = cur[i]; rgba[o + 1] = cur[i + 1]; rgba[o + 2] = cur[i + 2]; rgba[o + 3] = cur[i + 3]; break;
                    case 3:
                        int p = cur[i];
                        // Index 2 uses palette bytes 6 to 8, so the palette must hold at least 9
                        // bytes.
                        if (p * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                        rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                        // The tRNS chunk may list fewer entries than the palette; the remaining
                        // colours are opaque.
                        rgba[o + 3] = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Texture2D(width, height, rgba);
    }

    /// <summary>
    /// Restores one row in place by adding a prediction from neighbouring bytes. Sums wrap at 256,
    /// as the format requires: 200 + 100 gives 44. Going left to right matters, because cur[i -
    /// bpp] must already be restored when it is used.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The average is taken in int, before the cast: (200 + 100) / 2 is 150, where a
                // byte sum would have wrapped first.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c, with
                    // ties going to a, then b. For a = 10, b = 20, c = 12: p = 18, the distances
                    // are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>Encodes a texture as an RGBA PNG.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            raw[y * (stride + 1)] = 0;
            Array.Copy(texture.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        }
        using var compressed = new MemoryStream();
        // Disposing the ZLibStream writes its last bytes, so it has to close before compressed is
        // copied into the IDAT chunk.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var ms = new MemoryStream();
        ms.Write(s_signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Depth 8 and colour type 6 (RGBA); the last three header bytes stay 0, which means
        // standard compression and filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        WriteChunk(ms, "IDAT", compressed.ToArray());
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length field counts the body alone, while the checksum covers type and body but not the
    /// length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc(typeBytes, body);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] s_crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Advances the remainder by one bit per step, lowest bit first, so that Crc can handle
            // a whole byte with one lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs over both arrays as if they were joined, which spares copying type and body together.
    /// The register starts with all bits set and is inverted at the end, as PNG prescribes.
    /// </summary>
    private static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = s_crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = s_crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
