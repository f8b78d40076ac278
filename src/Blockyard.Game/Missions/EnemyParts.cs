using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// What the level's enemies share: the hit on one of the vehicle's blocks, the turn towards a heading, the
/// pieces a body falls apart into (and how they are put back), and the sounds of their shots, hits and deaths.
/// </summary>
public static class EnemyParts
{
    /// <summary>Resource path of the crossbow bolt soldiers and towers shoot.</summary>
    public const string BoltPath = "Bullets/crossbowBolt";
    /// <summary>Resource path of the cannonball of a cannon soldier.</summary>
    public const string CannonballPath = "Bullets/cannonball";
    /// <summary>Layer of an enemy's pieces: they fall through the vehicle (one that rams a soldier is not thrown by its bits).</summary>
    public const int DebrisLayer = 15;
    /// <summary>Seconds a fired shot stays in the world.</summary>
    public const float ShotLife = 10f;

    /// <summary>
    /// One hit on a vehicle block (a bolt, a sword): its health drops by <paramref name="damage"/>; the hit that
    /// takes it to zero cuts the block loose (its joints and its neighbours' joints to it go), so it falls off
    /// while the rest of the vehicle stays joined. Health comes back when play stops.
    /// </summary>
    public static void DamageBlock(ConnectionPoints block, int damage)
    {
        if (!block.IsAlive() || block.Health <= 0 || damage <= 0) return;
        if (Building.scr.IsAlive() && !Building.scr.GetPlayGame) return;
        // The block's own hit: it also sets off a rocket or grenade and bursts a balloon.
        block.DamageBlock(damage);
    }

    /// <summary>The yaw (degrees) of the horizontal direction from one point to another.</summary>
    public static float Yaw(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Mathf.Wrap360(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg);
    }

    /// <summary>
    /// The frame's length in sixtieths of a second (1 at 60 frames a second): the enemies' walking, turning and
    /// righting are set a frame at that rate and scaled by this, so they keep their pace at any frame rate.
    /// </summary>
    public static float FrameShare => Time.Delta * 60f;

    /// <summary>A heading moved towards another by at most <paramref name="step"/> degrees, the shorter way round.</summary>
    public static float TurnTowards(float heading, float target, float step)
    {
        float delta = Mathf.DeltaAngle(heading, target);
        return Mathf.Wrap360(heading + Math.Clamp(delta, -step, step));
    }

    /// <summary>A rotation turned towards another by at most <paramref name="degrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float degrees)
    {
        float angle = Mathf.Angle(from, to);
        if (angle <= degrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, degrees / angle);
    }

    /// <summary>An angle in [0, 360) read as its distance from level (0 at 0 and 360, 180 at 180).</summary>
    public static float Tilt(float angle) => 180f - MathF.Abs(Mathf.Wrap360(angle) - 180f);

    /// <summary>Tipped more than 15 degrees about its pitch or its roll.</summary>
    public static bool Fallen(Vector3 euler) => Tilt(euler.X) > 15f || Tilt(euler.Z) > 15f;

    /// <summary>Records the start pose of each piece under <paramref name="fragments"/>.</summary>
    public static void RecordPieces(Transform? fragments, out Vector3[] positions, out Vector3[] angles, out Rigidbody?[] bodies)
    {
        int n = fragments.IsAlive() ? fragments.ChildCount : 0;
        positions = new Vector3[n];
        angles = new Vector3[n];
        bodies = new Rigidbody?[n];
        for (int i = 0; i < n; i++)
        {
            var piece = fragments!.GetChild(i);
            positions[i] = piece.LocalPosition;
            angles[i] = piece.LocalEulerAngles;
        }
    }

    /// <summary>
    /// Lets the pieces fly: each active one without a body of its own gets one (its collider switched on) and a
    /// push along its own forward of 2 to 10.
    /// </summary>
    public static void Scatter(Transform? fragments, Rigidbody?[] bodies, float drag)
    {
        if (!fragments.IsAlive()) return;
        Physics.IgnoreLayerCollision(DebrisLayer, ConnectionPoints.BlockLayer);
        for (int i = 0; i < fragments.ChildCount && i < bodies.Length; i++)
        {
            var piece = fragments.GetChild(i).Object;
            piece.Layer = DebrisLayer;
            if (!piece.ActiveSelf || piece.Get<Rigidbody>() != null) continue;
            var rb = piece.Add<Rigidbody>();
            rb.Mass = 1f;
            rb.Drag = drag;
            rb.AngularDrag = drag;
            if (piece.Get<Collider>() is { } c) c.Enabled = true;
            bodies[i] = rb;
            rb.AddRelativeForce(new Vector3(0f, 0f, 1f) * Rand.Range(2f, 10f), ForceMode.Impulse);
        }
    }

    /// <summary>Puts the pieces back: their added bodies go, their colliders rest, their start poses return.</summary>
    public static void Gather(Transform? fragments, Vector3[] positions, Vector3[] angles, Rigidbody?[] bodies)
    {
        if (!fragments.IsAlive()) return;
        for (int i = 0; i < fragments.ChildCount && i < positions.Length; i++)
        {
            var piece = fragments.GetChild(i);
            if (bodies[i].IsAlive()) SceneObject.Destroy(bodies[i]);
            bodies[i] = null;
            if (piece.Object.Get<Collider>() is { } c) c.Enabled = false;
            piece.LocalPosition = positions[i];
            piece.LocalEulerAngles = angles[i];
        }
    }

    /// <summary>The vehicle's first block, when there is a vehicle.</summary>
    public static Transform? CoreBlock(Building? building)
        => building.IsAlive() && building.listBlocks.Count > 0 && building.listBlocks[0].IsAlive() ? building.listBlocks[0].Transform : null;

    private static AudioClip[]? s_sounds;

    /// <summary>Shot and death sounds, by kind: 0 crossbow, 1 sword, 2 bomb, 3 cannon, 4 a soldier's death, 5 a bird's fall.</summary>
    public static AudioClip[] Sounds => s_sounds ??= MakeSounds();

    public static AudioClip Sound(int kind) => Sounds[Math.Clamp(kind, 0, Sounds.Length - 1)];

    private static AudioClip[] MakeSounds()
    {
        // A string let go: a bright falling twang.
        var crossbow = Synth.Sequence("Crossbow", Synth.Tone("snap", 2400f, 0.015f, 0.3f, Synth.Wave.Square),
            Synth.Sweep("twang", 620f, 240f, 0.16f, 0.45f, Synth.Wave.Triangle));
        // A blade through air and on wood.
        var sword = Synth.Sequence("Sword", Synth.Noise("swish", 0.09f, 0.3f, seed: 11),
            Synth.Sweep("clang", 1500f, 900f, 0.1f, 0.35f, Synth.Wave.Triangle));
        var bomb = Synth.Sequence("Bomb", Synth.Noise("blast", 0.45f, 0.7f, seed: 5),
            Synth.Sweep("rumble", 90f, 35f, 0.35f, 0.5f, Synth.Wave.Sine));
        var cannon = Synth.Sequence("Cannon", Synth.Sweep("boom", 160f, 45f, 0.22f, 0.65f, Synth.Wave.Sine),
            Synth.Noise("smoke", 0.18f, 0.3f, seed: 9));
        var death = Synth.Sequence("SoldierDown", Synth.Sweep("cry", 520f, 160f, 0.28f, 0.35f, Synth.Wave.Square),
            Synth.Noise("clatter", 0.15f, 0.35f, seed: 3));
        var bird = Synth.Sequence("BirdDown", Synth.Sweep("whine", 900f, 200f, 0.4f, 0.3f, Synth.Wave.Saw),
            Synth.Noise("crash", 0.12f, 0.35f, seed: 13));
        return [crossbow, sword, bomb, cannon, death, bird];
    }

    /// <summary>Plays a clip through the interface's action sound.</summary>
    public static void Play(AudioClip? clip) => UIgame.scr?.SndActionPlay(clip);
}
