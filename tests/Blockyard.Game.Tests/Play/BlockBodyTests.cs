using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>The rigid bodies the block templates give in play: where their mass is and where they touch.</summary>
public sealed class BlockBodyTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static float TiltDegrees(Transform t) => MathF.Acos(Math.Clamp(t.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>A lone block set down on the ground as built stays on its face: its mass sits over it.</summary>
    [Theory]
    [InlineData("Cube")]
    [InlineData("Beam3")]
    [InlineData("Wedge")]
    [InlineData("Plate")]
    public void A_lone_block_rests_flat(string name)
    {
        // Its underside 1 cm above the ground.
        var block = _f.Place(name, new Vector3(0f, MapScene.GroundTop + 0.51f, 0f));
        _f.StartPlay();
        _f.Frames(240);
        var t = block.Transform;
        Assert.True(TiltDegrees(t) < 0.2f, $"{name} tilted {TiltDegrees(t)}°");
        Assert.True(MathF.Abs(t.Position.Y - (MapScene.GroundTop + 0.5f)) < 0.03f, $"{name} at {t.Position}");
        Assert.Equal(0f, t.Position.X, 0.02f);
    }

    [Fact]
    public void A_tower_on_the_cabin_has_its_mass_at_the_body_centres()
    {
        var cabin = _f.Place("Cabin", new Vector3(0f, 0.12f, 0f));
        var below = cabin;
        var blocks = new List<ConnectionPoints> { cabin };
        for (int i = 0; i < 4; i++)
        {
            below = _f.Attach("Cube", below, i == 0 ? "Top" : "Back");
            blocks.Add(below);
        }
        _f.StartPlay();
        _f.Frames(32);
        var host = cabin.Get<Rigidbody>()!;
        Assert.All(blocks, b => Assert.Same(host.Body, b.Get<Rigidbody>()!.Body));
        // The cabin (2 kg) centred at 0.12, each cube (1 kg) a whole cube above the last.
        var expected = (2f * cabin.Transform.Position + blocks.Skip(1).Aggregate(Vector3.Zero, (s, b) => s + BodyCentre(b))) / 6f;
        Assert.Equal(0.12f + 10f / 6f, expected.Y, 0.01f);
        var com = host.Body!.Position;
        Assert.True(Vector3.Distance(new Vector3(com.X, com.Y, com.Z), expected) < 0.01f, $"group's centre of mass at {com}, blocks' at {expected}");
        foreach (var b in blocks)
            Assert.True(Vector3.Distance(b.Get<Rigidbody>()!.WorldCenterOfMass, BodyCentre(b)) < 0.01f, b.Name);
    }

    /// <summary>The block's body centre from its template's collision-box centre.</summary>
    private static Vector3 BodyCentre(ConnectionPoints b) => b.correctPos!.Position;

    /// <summary>
    /// A wheel moved slowly into a wall, along its axle (the tyre's side first) or across it (the tread first),
    /// stops where its tyre meets the wall. Tyres: (-0.35 .. -0.05, radius 0.45) and (-0.45 .. -0.05, radius 0.6).
    /// </summary>
    [Theory]
    [InlineData("WheelSmall", true, 0.35f)]
    [InlineData("WheelSmall", false, 0.53f)]
    [InlineData("WheelLarge", true, 0.45f)]
    [InlineData("WheelLarge", false, 0.6f)]
    public void A_wheel_meets_a_wall_with_its_tyre(string name, bool alongAxle, float reach)
    {
        const float face = 2f;
        var towards = alongAxle ? -Vector3.UnitX : Vector3.UnitZ;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 3f, 0f) + towards * (face + 1f);
        wall.Add<BoxCollider>().Size = new Vector3(2f, 10f, 2f);
        var wheel = _f.Place(name, new Vector3(0f, 3f, 0f));
        _f.Frames(1);
        var body = wheel.Get<Rigidbody>()!;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = towards * 0.5f;
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 300; i++)
        {
            _f.Frames(1);
            closest = MathF.Min(closest, face - Vector3.Dot(wheel.Transform.Position, towards) - reach);
        }
        Assert.True(MathF.Abs(closest) <= 0.02f, $"{name}'s tyre stopped {closest:0.000} from the wall");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }
}
