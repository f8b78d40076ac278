using System.Numerics;
using Blockyard.Engine;
using Blockyard.Engine.Raylib;

namespace Blockyard.Window.Tests;

/// <summary>
/// A box part's face lying wholly on a face of another box of the same colour, facing the same way, draws nothing
/// that face does not: it is left out of the baked shape. Nothing else is, so no hole opens.
/// </summary>
public class HiddenBoxFaceTests
{
    private static MeshPart Box(Vector3 size, Vector3 offset, Color colour) => new(PrimitiveKind.Box, size, colour) { Offset = offset };

    /// <summary>The faces left out of each part, as the baker finds them.</summary>
    private static int[] Hidden(params MeshPart[] parts)
    {
        var faces = Shape.BoxFaces(parts, shadow: false);
        return parts.Select((_, i) => faces == null ? 0 : Shape.HiddenFaces(faces, i)).ToArray();
    }

    [Fact]
    public void A_bar_ending_on_the_side_of_another_loses_only_that_end()
    {
        // Two bars of a frame meeting at a corner, as the highlight box's edges do.
        var along = Box(new Vector3(1.09f, 0.05f, 0.05f), new Vector3(0f, 0.52f, 0.52f), Color.White);
        var up = Box(new Vector3(0.05f, 1.09f, 0.05f), new Vector3(0.52f, 0f, 0.52f), Color.White);
        var hidden = Hidden(along, up);
        Assert.Equal(1 << 1, hidden[0]); // the +X end lies on the upright bar's +X side
        Assert.Equal(1 << 3, hidden[1]); // the +Y end lies on the first bar's +Y side
    }

    public static TheoryData<string, Vector3, Color, int> Pairs => new()
    {
        { "the same box twice", Vector3.Zero, Color.White, 1 },
        { "another colour", Vector3.Zero, Color.Grey, 0 },
        { "half a box away", new Vector3(0.5f, 0f, 0f), Color.White, 0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_face_goes_only_when_another_shows_the_same_pixels(string second, Vector3 offset, Color colour, int copiesHidden)
    {
        var hidden = Hidden(Box(Vector3.One, Vector3.Zero, Color.White), Box(Vector3.One, offset, colour));
        // Of two faces that are one, exactly one is drawn: the first box keeps all of its own.
        Assert.True(hidden[0] == 0, $"{second}: the first box lost faces {hidden[0]}");
        Assert.True(System.Numerics.BitOperations.PopCount((uint)hidden[1]) == copiesHidden * 6, $"{second}: the second box lost faces {hidden[1]}");
    }
}
