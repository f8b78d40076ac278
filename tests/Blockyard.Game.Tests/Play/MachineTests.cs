using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Play;

/// <summary>Whole machines with mechanical blocks, saved to a vehicle file, loaded back and played.</summary>
public sealed class MachineTests : IDisposable
{
    private readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Height of the frame's centre line when the large wheels stand on the ground.</summary>
    private const float Axle = MapScene.GroundTop + 0.6f;

    /// <summary>
    /// A car: a frame of cubes three wide and two long, the cabin on top, a large wheel at each corner, each on a
    /// suspension block or straight on the frame.
    /// </summary>
    private void BuildCar(bool suspension, float lift)
    {
        // A suspension holds its wheel 0.15 below the frame.
        float y = Axle + lift + (suspension ? 0.15f : 0f);
        var cabin = new Vector3(0.5f, y + 1f, 0f);
        if (_f.Building.listBlocks.Count == 0) _f.Place("Cabin", cabin);
        else _f.Building.listBlocks[0].Transform.Position = cabin;
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                _f.Place("Cube", new Vector3(c, y, r));
        for (int r = 0; r < 2; r++)
        {
            Wheel(new Vector3(-1f, y, r), Quaternion.Identity, false, suspension);
            Wheel(new Vector3(2f, y, r), HalfTurn, true, suspension);
        }
    }

    private void Wheel(Vector3 at, Quaternion rotation, bool right, bool suspension)
    {
        if (suspension)
        {
            var s = _f.Place("Suspension", at, rotation);
            at = s.pointsConnect!.Find("Far")!.Position;
        }
        var w = _f.Place("WheelLarge", at, rotation).Get<WheelControl>()!;
        w.SetReverse = right;
    }

    /// <summary>Saves what is built, clears the scene back to the cabin and loads the file: the machine that plays is the loaded one.</summary>
    private void SaveAndReload(string name)
    {
        _f.Frames(1);
        Assert.Equal(SaveStep.Write, _f.Files.SaveVehicle(name));
        var saved = _f.Files.BuildRecord();
        Assert.True(_f.Files.LoadNameOrFile(name));
        for (int i = 0; i < 120 && _f.Files.IsRebuilding; i++) _f.Frames(1);
        Assert.False(_f.Files.IsRebuilding);
        var loaded = _f.Files.BuildRecord();
        Assert.Equal(saved.nameBlock, loaded.nameBlock);
        Assert.Equal(saved.blockSetting, loaded.blockSetting);
    }

    private Transform Cabin => _f.Building.listBlocks[0].Transform;

    [Fact]
    public void A_suspension_car_dropped_half_a_metre_bounces_and_settles_without_a_weld_breaking()
    {
        BuildCar(suspension: true, lift: 0.5f);
        SaveAndReload("sprung");
        _f.StartPlay();
        _f.Frames(32);
        float lowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            _f.Frames(1);
            lowest = MathF.Min(lowest, Cabin.Position.Y);
        }
        _f.Frames(150);
        float rest = Cabin.Position.Y;
        var body = Cabin.Object.Get<Rigidbody>()!;
        Assert.Equal(0, _f.Building.jointsBroken);
        // It sank below where it comes to rest (the springs gave) and has come to rest.
        Assert.True(lowest < rest - 0.02f, $"lowest {lowest}, rest {rest}");
        Assert.True(MathF.Abs(body.Velocity.Y) < 0.05f, $"still moving at {body.Velocity.Y}");
        Assert.InRange(rest, Axle + 0.9f, Axle + 1.3f);
    }

    /// <summary>A row of 10 cm bumps across the road, 1.3 apart, both ways from the car.</summary>
    private static void Bumps()
    {
        for (int i = 1; i <= 10; i++)
            foreach (float side in new[] { -1f, 1f })
            {
                var bump = new SceneObject("Bump");
                bump.Transform.Position = new Vector3(0.5f, MapScene.GroundTop + 0.05f, 0.5f + side * (0.6f + i * 1.3f));
                bump.Add<BoxCollider>().Size = new Vector3(6f, 0.1f, 0.3f);
            }
    }

    /// <summary>Drives a car over the bumps and gives the spread of its cabin's height and how far it went.</summary>
    private (float Spread, float Travel) OverBumps(bool suspension)
    {
        BuildCar(suspension, lift: 0f);
        SaveAndReload(suspension ? "sprung" : "rigid");
        _f.StartPlay();
        _f.Frames(32 + 60); // joined, released and settled on its wheels
        var start = Cabin.Position;
        _f.Hold(TypeControl.btnForward);
        var heights = new List<float>();
        for (int i = 0; i < 360; i++)
        {
            _f.Frames(1);
            heights.Add(Cabin.Position.Y);
        }
        _f.Hold(TypeControl.btnForward, false);
        float mean = heights.Average();
        float spread = MathF.Sqrt(heights.Sum(h => (h - mean) * (h - mean)) / heights.Count);
        Assert.Equal(0, _f.Building.jointsBroken);
        float travel = MathF.Abs(Cabin.Position.Z - start.Z);
        _f.Building.ReturnToBuilding();
        _f.Frames(2);
        _f.Building.DeleteAllBlocks();
        _f.Frames(2);
        return (spread, travel);
    }

    [Fact]
    public void Over_a_row_of_bumps_the_sprung_cabin_rides_steadier_than_the_rigid_one()
    {
        Bumps();
        var (sprung, sprungTravel) = OverBumps(suspension: true);
        var (rigid, rigidTravel) = OverBumps(suspension: false);
        Assert.True(sprungTravel > 6f && rigidTravel > 6f, $"travel sprung {sprungTravel}, rigid {rigidTravel}");
        Assert.True(sprung < rigid, $"height spread sprung {sprung}, rigid {rigid}");
    }

    /// <summary>The point of a block whose face looks most along a world direction, the farthest along another of those that do.</summary>
    private static string PointFacing(ConnectionPoints block, Vector3 outward, Vector3 prefer)
        => block.pointsConnect!.Children
            .Where(p => Vector3.Dot(p.TransformDirection(-Vector3.UnitX), outward) > 0.9f)
            .OrderByDescending(p => Vector3.Dot(p.Position, prefer))
            .First().Object.Name;

    [Fact]
    public void A_crane_lifts_a_cube_with_its_piston_and_grabber_and_drops_it_on_command()
    {
        // A tower of three cubes on the cabin, an arm along +z, a piston hanging down from its far end, the
        // grabber under the piston looking down.
        var cabin = _f.Place("Cabin", Vector3.Zero);
        var tower = cabin;
        for (int i = 0; i < 3; i++) tower = _f.Attach("Cube", tower, PointFacing(tower, Vector3.UnitY, Vector3.UnitY));
        var arm = _f.Attach("Beam3", tower, PointFacing(tower, Vector3.UnitZ, Vector3.UnitZ));
        var piston = _f.Attach("Piston", arm, PointFacing(arm, -Vector3.UnitY, Vector3.UnitZ));
        var grabber = _f.Attach("Grabber", piston, "Far");
        piston.Get<MechanicalControl>()!.btnUse_1 = TypeControl.btnUse_1;
        grabber.Get<MechanicalControl>()!.btnUse_1 = TypeControl.btnUse_3;
        SaveAndReload("crane");
        var g = _f.Building.listBlocks[^1].Transform.Position;

        // The cube waits on the ground under the claws, in reach once the piston is out.
        var cube = new SceneObject("Cube") { Layer = 14 };
        cube.Transform.Position = new Vector3(g.X, MapScene.GroundTop + 0.25f, g.Z);
        cube.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = cube.Add<Rigidbody>();
        body.Mass = 1f;
        _f.Frames(1);

        _f.StartPlay();
        _f.Frames(32);
        // The crane is anchored: its cabin stands fixed where it was built.
        _f.Building.listBlocks[0].Get<Rigidbody>()!.IsKinematic = true;
        _f.Frames(30);
        float onGround = cube.Transform.Position.Y;

        _f.Hold(TypeControl.btnUse_1);   // piston out...
        _f.Hold(TypeControl.btnUse_3);   // ...with the grabber's input held
        _f.Frames(120);
        var grab = _f.Building.listBlocks[^1].Get<MechanicalControl>()!;
        Assert.NotNull(grab.Hold);
        _f.Hold(TypeControl.btnUse_3, false);
        _f.Hold(TypeControl.btnUse_1, false); // piston in: the cube comes up with it
        _f.Frames(150);
        Assert.True(cube.Transform.Position.Y > onGround + 0.5f, $"cube at {cube.Transform.Position.Y}, was {onGround}");

        _f.Hold(TypeControl.btnUse_3);   // let go
        _f.Frames(2);
        _f.Hold(TypeControl.btnUse_3, false);
        Assert.Null(grab.Hold);
        _f.Frames(90);
        Assert.InRange(cube.Transform.Position.Y, onGround - 0.05f, onGround + 0.1f);
        Assert.Equal(0, _f.Building.jointsBroken);
    }

    [Fact]
    public void A_loaded_spinner_arm_turns_a_full_turn_in_the_time_its_speed_gives()
    {
        var cabin = _f.Place("Cabin", Vector3.Zero);
        var spinner = _f.Attach("Spinner", cabin, PointFacing(cabin, Vector3.UnitY, Vector3.UnitY));
        _f.Attach("Beam2", spinner, "Far");
        spinner.Get<MechanicalControl>()!.factor = 0.5f;
        SaveAndReload("spinner");
        var hinge = _f.Building.listBlocks[1].Get<MechanicalControl>()!;
        _f.StartPlay();
        _f.Frames(32);
        _f.Building.listBlocks[0].Get<Rigidbody>()!.IsKinematic = true;
        _f.Frames(30);
        // 125 degrees a second: a full turn in 2.88 s.
        Assert.InRange(MathF.Abs(Turned(_f, hinge.Hinge!, (int)MathF.Round(2.88f * 60f))), 345f, 375f);
    }

    /// <summary>How far a hinge turns over some frames, in degrees, counted through its wrap at ±180.</summary>
    internal static float Turned(PlayFixture f, HingeJoint hinge, int frames)
    {
        float turned = 0f, last = hinge.Angle;
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            float a = hinge.Angle, d = a - last;
            turned += d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            last = a;
        }
        return turned;
    }
}
