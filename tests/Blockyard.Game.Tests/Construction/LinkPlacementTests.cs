using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

/// <summary>Spring and brace ends placed from the palette: they pair up in the order placed, and go in pairs.</summary>
public sealed class LinkPlacementTests
{
    /// <summary>Points on the cabin's faces, a little off their centres so the pointer meets the face.</summary>
    private static readonly Vector3[] Faces =
    [
        new(0.1f, 0.5f, 0.1f), new(0.1f, 0.1f, 0.5f), new(0.5f, 0.1f, 0.1f),
    ];

    private static LinkEnd Place(ConstructionFixture f, string name, int face)
    {
        f.DragFromPalette(name, Faces[face]);
        var hand = f.Building.createBlock!;
        f.Up(f.ScreenOf(Faces[face]) + new Vector2(1f, 0f));
        Assert.Null(f.Building.createBlock);
        return hand.Object.Get<LinkEnd>()!;
    }

    [Fact]
    public void Ends_pair_with_the_end_of_their_own_kind_placed_before_them()
    {
        using var f = new ConstructionFixture();
        var s1 = Place(f, "SpringEnd", 0);
        var b1 = Place(f, "BraceEnd", 1);
        Assert.True(s1.GetFirtsPoint);
        Assert.Null(s1.GetAttachmentPoint);
        Assert.Same(b1.Transform, f.Building.contractPointBrace);
        var s2 = Place(f, "SpringEnd", 2);
        Assert.Same(s2.Transform, s1.GetAttachmentPoint);
        Assert.Same(s1.Transform, s2.GetAttachmentPoint);
        Assert.False(s2.GetFirtsPoint);
        Assert.Null(f.Building.contractPointSpring);
        Assert.Null(b1.GetAttachmentPoint);

        // Deleting one end in the editor deletes its partner too; the vehicle list loses both.
        f.Building.createBlock = s2.Transform;
        f.Building.cpScript = s2.Get<ConnectionPoints>();
        f.Building.EditBlock(2);
        f.Frames(10);
        Assert.False(s1.IsAlive());
        Assert.False(s2.IsAlive());
        Assert.True(b1.IsAlive());
        Assert.Equal(2, f.Building.listBlocks.Count);
        Assert.DoesNotContain(f.Building.listBlocks, b => !b.IsAlive());

        // The next spring end starts a new pair; the brace still waits for its partner.
        var s3 = Place(f, "SpringEnd", 0);
        Assert.True(s3.GetFirtsPoint);
        Assert.Null(s3.GetAttachmentPoint);
        var b2 = Place(f, "BraceEnd", 2);
        Assert.Same(b1.Transform, b2.GetAttachmentPoint);
        Assert.Same(b2.Transform, b1.GetAttachmentPoint);
    }
}
