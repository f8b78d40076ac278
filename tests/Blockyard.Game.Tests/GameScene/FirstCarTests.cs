using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.GameScene;

/// <summary>The first car a newcomer builds from the palette: it drives.</summary>
public sealed class FirstCarTests : IDisposable
{
    private readonly MapDriver _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// A cube in front of the cabin and one behind, a wheel on each side of each cube; the camera is turned with
    /// the right button to face each side before a block is put there, as a player would.
    /// </summary>
    private void BuildCar(string wheel)
    {
        var c = _d.Cabin.Transform.Position;
        var cubes = new List<ConnectionPoints>();
        foreach (var ahead in new[] { Vector3.UnitZ, -Vector3.UnitZ })
        {
            _d.LookTowards(MapDriver.HeadingFacing(ahead));
            var cube = _d.PlaceFromPalette("Cube", c + ahead * 0.5f + new Vector3(0.05f, 0.05f, 0f));
            Assert.True(cube != null, $"a cube {ahead} of the cabin was refused: {_d.UI.refusalNote!.Shown}");
            cubes.Add(cube!);
        }
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX })
        {
            _d.LookTowards(MapDriver.HeadingFacing(side));
            foreach (var cube in cubes)
            {
                var m = cube.correctPos!.Position;
                var placed = _d.PlaceFromPalette(wheel, m + side * 0.5f + new Vector3(0f, 0.05f, 0.05f));
                Assert.True(placed != null, $"{wheel} on the {side} side of a cube was refused: {_d.UI.refusalNote!.Shown}");
            }
        }
    }

    [Theory]
    [InlineData("WheelSmall")]
    [InlineData("WheelLarge")]
    public void Cabin_two_cubes_and_four_wheels_drive_more_than_five_metres_in_ten_seconds(string wheel)
    {
        BuildCar(wheel);
        Assert.Equal(7, _d.B.listBlocks.Count);
        var cabin = _d.Cabin.Transform;
        _d.Move(MapDriver.SceneCentre);
        _d.Key(Key.Space);
        _d.Frames(90);
        Assert.True(_d.B.checkBlocksConnect);
        var start = cabin.Position;
        _d.Frame(s => s.SetKey(Key.W, true));
        _d.Frames(600);
        _d.Frame(s => s.SetKey(Key.W, false));
        var moved = cabin.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 5f, $"moved {moved}");
        Assert.True(cabin.Up.Y > 0.9f, $"up {cabin.Up}");
    }
}
