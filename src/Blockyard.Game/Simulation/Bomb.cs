using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Something that explodes: a bomb block on the vehicle, a bomb or a mine of the level. A hard hit (impulse above
/// 2) sets it off at the next physics step, a mine goes off once moved more than 0.1, another blast sets it off a
/// step later. The blast pushes every body in reach, lights burnable ones, sets off other bombs and brings down
/// destructible structures. Bombs explode in play only.
/// </summary>
public sealed class Bomb : Component
{
    /// <summary>Impulse a hit must exceed to set a bomb off.</summary>
    public const float ArmImpulse = 2f;

    /// <summary>How far a mine may be moved from where it lies before it goes off.</summary>
    public const float MineTravel = 0.1f;

    /// <summary>
    /// Seconds after the bomb's body is let go (play start) in which a touch that begins slower than
    /// <see cref="SettleSpeed"/> is the bomb settling onto what it rests on, or the vehicle's weight coming onto it
    /// through the ground: that is no hit, however heavy the load. A body that falls or is struck meets faster.
    /// </summary>
    public const float SettleTime = 1f;

    /// <summary>Meeting speed (m/s) below which a touch in the settling time does not count as a hit.</summary>
    public const float SettleSpeed = 1f;

    public SceneObject? Explosion;
    public int ExplosionPower = 25;
    public int radiusForce = 8;
    public bool touchExplosion;
    private bool expl;
    private bool fire;
    private bool exploded;
    private Vector3 startPos;
    private Vector3 startRot;
    private Transform? myTransform;
    public AudioClip? sndBomb;

    /// <summary>Sets the bomb off at its next physics step.</summary>
    public bool SetExpl
    {
        set
        {
            // Set off during a physics step (by a blast, a bolt, a flame), it goes off at the step after; setting
            // it off again while it waits (a flame does every step) does not put that off.
            if (value && !expl) _armedAt = Time.InFixedStep ? Time.ElapsedDouble : double.NegativeInfinity;
            expl = value;
        }
    }

    private double _armedAt = double.NegativeInfinity;

    /// <summary>The bomb's body was held (kinematic or none) at the last physics step.</summary>
    private bool _held = true;

    /// <summary>Game time up to which slow touches are the settling after release.</summary>
    private double _settleUntil = double.NegativeInfinity;

    public bool IsArmed => expl;
    public bool HasExploded => exploded;

    /// <summary>The game time of the physics step the bomb exploded in, or -1 while it has not.</summary>
    public double ExplodedAt { get; private set; } = -1;

    protected override void Awake()
    {
        myTransform = Transform;
        startPos = Transform.Position;
        startRot = Transform.EulerAngles;
    }

    protected override void FixedUpdate()
    {
        var held = Get<Rigidbody>() is not { IsKinematic: false };
        if (_held && !held) _settleUntil = Time.ElapsedDouble + SettleTime;
        _held = held;
        if (expl && _armedAt < Time.ElapsedDouble) ExplosionBomb();
        if (touchExplosion && !exploded && Vector3.Distance(startPos, Position) > MineTravel) ExplosionBomb();
    }

    private Vector3 Position
    {
        get
        {
            var body = Get<Rigidbody>();
            return body != null && !body.IsKinematic ? body.Position : (myTransform ?? Transform).Position;
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Impulse, collision.RelativeVelocity.Length());

    /// <summary>
    /// A hit with the given impulse, the bodies meeting at the given speed: one above 2 arms the bomb (once),
    /// unless it is the slow settling just after release; a mine ignores hits.
    /// </summary>
    public void Hit(Vector3 impulse, float meetingSpeed = float.PositiveInfinity)
    {
        if (fire || touchExplosion) return;
        if (impulse.Length() <= ArmImpulse) return;
        if (meetingSpeed < SettleSpeed && Time.ElapsedDouble <= _settleUntil) return;
        SetExpl = true;
        fire = true;
    }

    /// <summary>The blast (in play only, once until reset).</summary>
    public void ExplosionBomb()
    {
        var building = Building.scr;
        if (!building.IsAlive() || !building.GetPlayGame || exploded) return;
        exploded = true;
        expl = false;
        ExplodedAt = Time.ElapsedDouble;
        var centre = Position;
        var body = Get<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        SetShown(false);
        if (Explosion.IsAlive()) Explosion.SetActive(true);
        UIgame.scr?.SndActionPlay(sndBomb ?? WeaponSounds.Blast);
        foreach (var c in Physics.OverlapSphere(centre, radiusForce))
        {
            c.Object.Get<Beam>()?.DestroyBeam();
            if (c.Object.Get<Bomb>() is { } other) other.SetExpl = true;
            var hit = c.AttachedRigidbody;
            if (hit == null) continue;
            hit.Object.Get<Burning>()?.StartFire();
            hit.AddExplosionForce(ExplosionPower, centre, radiusForce, 0f, ForceMode.Impulse);
        }
    }

    private void SetShown(bool shown) => ShowBody(Object, shown);

    /// <summary>Shows or hides an object's own look and switches its own collider with it.</summary>
    internal static void ShowBody(SceneObject obj, bool shown)
    {
        var renderer = obj.Get<MeshRenderer>();
        if (renderer != null) renderer.Enabled = shown;
        var collider = obj.Get<Collider>();
        if (collider != null) collider.Enabled = shown;
    }

    /// <summary>Puts the bomb back where it lay, whole and quiet.</summary>
    public void DefaultBomb()
    {
        var body = Get<Rigidbody>();
        body?.Sleep();
        var t = myTransform ?? Transform;
        t.Position = startPos;
        t.EulerAngles = startRot;
        expl = fire = exploded = false;
        ExplodedAt = -1;
        _settleUntil = double.NegativeInfinity;
        if (Explosion.IsAlive()) Explosion.SetActive(false);
        SetShown(true);
        if (body != null) body.IsKinematic = !touchExplosion;
    }
}
