/*
 * Plays palette drags pixel by pixel against a cabin at the origin and checks what becomes of the
 * block in hand. A drag selects a name, presses on the strip and moves off it. From then on
 * createBlock holds the block, cpScript its connection points, and trPoint the free points of the
 * block under the pointer. Releasing either installs the block in listBlocks or discards it, and
 * both outcomes leave createBlock null. Tests that expect a discard run one more frame before
 * asking IsAlive.
 */
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

public sealed class PlacementTests
{
    /// <summary>
    /// Off the face's centre on purpose: a snapped block lands on the connection point at (0, 0.5,
    /// 0), so a result equal to the pointer's own hit point would show that no snap took place.
    /// </summary>
    private static readonly Vector3 CabinTop = new(0f, 0.5f, 0.1f);
    private static readonly Vector3 CabinFront = new(0.1f, 0.1f, 0.5f);

    [Fact]
    public void A_cube_dragged_from_the_palette_snaps_turns_red_where_it_collides_and_installs_on_release()
    {
        using var f = new ConstructionFixture();
        var b = f.Building;
        // Something that is not a block stands right in front of the cabin.
        var wall = new SceneObject("Wall");
        // The wall spans z 1.2 to 2.2. A cube snapped to the front point reaches from about 0.51
        // to 1.49 and so stands in it, while one on top stays within z 0.49 and is clear.
        wall.Transform.Position = new Vector3(0f, 0f, 1.7f);
        wall.Add<BoxCollider>().Size = new Vector3(3f, 3f, 1f);

        f.DragFromPalette("Cube", CabinFront);
        var hand = b.createBlock;
        Assert.NotNull(hand);
        Assert.Equal("Cube", hand.Object.Name);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), hand.Position);
        Assert.True(b.intersection);
        Assert.True(b.cpScript!.boxRed!.Object.ActiveSelf);

        // Over the top the cube fits and the highlight goes.
        var top = f.ScreenOf(CabinTop);
        f.Move(top);
        f.Move(top + new Vector2(1f, 0f));
        Assert.Equal(new Vector3(0f, 0.5f, 0f), hand.Position);
        Assert.False(b.intersection);
        Assert.False(b.cpScript!.boxRed!.Object.ActiveSelf);

        // Releases at the spot of the last move, so what gets installed is the placement just
        // checked.
        f.Up(top + new Vector2(1f, 0f));
        Assert.Null(b.createBlock);
        Assert.Equal("", b.createNameBlock);
        Assert.Equal(2, b.listBlocks.Count);
        // The cabin holds index 0, and an installed block is appended after it.
        Assert.Same(hand.Object.Get<ConnectionPoints>(), b.listBlocks[1]);
        Assert.True(hand.Object.Get<Collider>()!.Enabled);
    }

    [Fact]
    public void A_red_block_released_is_thrown_away()
    {
        using var f = new ConstructionFixture();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 1.7f);
        wall.Add<BoxCollider>().Size = new Vector3(3f, 3f, 1f);
        f.DragFromPalette("Cube", CabinFront);
        var hand = f.Building.createBlock!;
        f.Up(f.ScreenOf(CabinFront) + new Vector2(1f, 0f));
        // One frame passes between the release and the check that the block is gone.
        f.Frames(1);
        Assert.False(hand.IsAlive());
        Assert.Single(f.Building.listBlocks);
    }

    [Theory]
    [InlineData(true)]   // back onto the palette strip
    [InlineData(false)]  // let go over empty space
    public void A_drag_back_onto_the_strip_or_into_empty_space_discards_the_block(bool ontoStrip)
    {
        using var f = new ConstructionFixture();
        f.DragFromPalette("Cube", CabinTop);
        var hand = f.Building.createBlock!;
        if (ontoStrip)
        {
            // No release follows here: coming back over the strip is enough to discard the block,
            // with the button still down.
            f.Move(ConstructionFixture.Strip);
        }
        else
        {
            f.Move(ConstructionFixture.AboveStrip);
            // With nothing under the pointer the block hangs 5 units from the camera, so it exists
            // and is visible before the release throws it away.
            Assert.Equal(5f, Vector3.Distance(f.Camera.Transform.Position, hand.Position), 3);
            f.Up(ConstructionFixture.AboveStrip);
        }
        f.Frames(1);
        Assert.False(hand.IsAlive());
        Assert.Null(f.Building.createBlock);
        Assert.Equal("", f.Building.createNameBlock);
        Assert.Single(f.Building.listBlocks);
    }

    [Fact]
    public void Pressing_a_palette_cell_and_letting_go_on_the_strip_creates_nothing()
    {
        using var f = new ConstructionFixture();
        // The name is chosen as a cell press would choose it, but the pointer never leaves the
        // strip, so no block may be made and the name must be cleared again.
        f.Building.ChangeNameBlock("Cube");
        f.Down(ConstructionFixture.Strip);
        f.Up(ConstructionFixture.Strip);
        Assert.Null(f.Building.createBlock);
        Assert.Equal("", f.Building.createNameBlock);
    }

    [Fact]
    public void Over_a_block_with_no_free_point_the_block_in_hand_floats_and_is_not_installed()
    {
        using var f = new ConstructionFixture();
        var b = f.Building;
        // A small neighbour 0.05 off every point of the cabin takes them all.
        foreach (var p in f.Core.pointsConnect!.Children)
        {
            var n = new SceneObject("Neighbour") { Layer = 9 };
            // A point's outward direction is its local -X. The neighbour's centre is 0.15 out and
            // its half size 0.1, which leaves a gap of 0.05.
            n.Transform.Position = p.Position + p.TransformDirection(-Vector3.UnitX) * 0.15f;
            n.Add<BoxCollider>().Size = new Vector3(0.2f);
        }
        b.ChangeNameBlock("Cube");
        f.Down(ConstructionFixture.Strip);
        f.Move(ConstructionFixture.AboveStrip);
        // Near a corner of the top face, clear of the neighbour over its middle, so the ray still
        // meets the cabin itself.
        var screen = f.ScreenOf(new Vector3(0.4f, 0.5f, -0.4f));
        f.Move(screen);
        f.Move(screen + new Vector2(1f, 0f));
        // The cabin is recognised under the pointer even though it offers no point. That tells
        // this case from empty space.
        Assert.Equal(f.Core.Object.Id, b.instanceId);
        Assert.Empty(b.trPoint);
        var hand = b.createBlock!;
        var ray = f.Camera.ScreenPointToRay(screen + new Vector2(1f, 0f));
        Assert.Equal(ray.GetPoint(Building.FloatDistance), hand.Position);
        f.Up(screen + new Vector2(1f, 0f));
        f.Frames(1);
        Assert.False(hand.IsAlive());
        Assert.Single(b.listBlocks);
    }

    [Theory]
    [InlineData(0.10f, false)]
    [InlineData(0.14f, false)]
    [InlineData(0.16f, true)]
    public void A_point_whose_outward_ray_meets_a_block_within_reach_is_not_offered(float gap, bool offered)
    {
        using var f = new ConstructionFixture();
        var front = f.Core.pointsConnect!.Find("Front")!;
        var n = new SceneObject("Neighbour") { Layer = 9 };
        // Puts the neighbour's near face exactly gap away from the front point: for 0.14 the
        // centre is at z 1.14 and the face at 0.64. The cases place the limit of reach between
        // 0.14 and 0.16.
        n.Transform.Position = new Vector3(0f, 0f, 0.5f + gap + 0.5f);
        n.Add<BoxCollider>().Size = new Vector3(1f);

        f.Building.ChangeNameBlock("Cube");
        f.Down(ConstructionFixture.Strip);
        f.Move(ConstructionFixture.AboveStrip);
        // The pointer is on the top face, yet the front point is judged too: the points are
        // gathered for the whole block, not for the face pointed at.
        f.Move(f.ScreenOf(new Vector3(0f, 0.5f, -0.3f)));
        Assert.Equal(f.Core.Object.Id, f.Building.instanceId);
        Assert.Equal(offered, f.Building.trPoint.Contains(front));
        Assert.Contains(f.Core.pointsConnect.Find("Top")!, f.Building.trPoint);
    }

    [Fact]
    public void Of_two_points_at_the_same_distance_the_first_is_chosen()
    {
        using var f = new ConstructionFixture();
        var b = f.Building;
        var hand = ConstructionFixture.Spawn("Cube", new Vector3(0f, 10f, 0f));
        // Sets the hand and the offered points directly, without the pointer, because the order of
        // trPoint is what this test controls.
        b.createBlock = hand.Transform;
        b.cpScript = hand;
        var points = f.Core.pointsConnect!;
        var top = points.Find("Top")!;
        var front = points.Find("Front")!;
        b.trPoint.AddRange([front, top]);
        // This spot is 0.5 from both Top (0, 0.5, 0) and Front (0, 0, 0.5), so only list order can
        // decide, and reversing the list must reverse the choice.
        b.SnapNearest(new Vector3(0f, 0.5f, 0.5f));
        Assert.Equal(front.Position, hand.Transform.Position);
        b.trPoint.Reverse();
        b.SnapNearest(new Vector3(0f, 0.5f, 0.5f));
        Assert.Equal(top.Position, hand.Transform.Position);
    }
}
