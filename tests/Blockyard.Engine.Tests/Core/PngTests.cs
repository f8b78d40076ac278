/*
 * Checks that a texture keeps its pixels through PNG encoding and decoding, and that malformed
 * data raises InvalidDataException.
 */
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Core;

public class PngTests
{
    [Fact]
    public void A_picture_survives_encode_and_decode()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(2, 1, new Color(0, 0.5f, 1, 0.25f));
        var back = Png.Decode(Png.Encode(t));
        // Compares with the pixels the texture stored, not the colours passed to SetPixel.
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void A_broken_file_is_refused_with_a_reason(byte[] data)
        => Assert.Throws<InvalidDataException>(() => Png.Decode(data));
}
