using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The fighting of a weapon block: the saw and the drill turn their hinge motor, the cannon and the crossbow shoot
/// projectiles, the flame thrower sets fire to what is in front of it, the rocket flies off under its own thrust
/// and explodes, the grenade explodes where it sits.
/// </summary>
public sealed partial class WeaponryControl
{
    /// <summary>
    /// Resource paths of the projectiles. The cannon's shell is light: the cannon takes the shell's momentum back
    /// as recoil, and the level's heavy cannonball fired as far would tear the vehicle apart.
    /// </summary>
    public const string CannonballPath = "Bullets/shell", BoltPath = "Bullets/bolt";

    /// <summary>Seconds a cannonball and a bolt stay in the world.</summary>
    public const float CannonballLife = 5f, BoltLife = 10f;

    /// <summary>Emission of a flame that burns, particles per second.</summary>
    public const float FlameEmission = 15f;

    /// <summary>Emission of a flying rocket's exhaust, particles per second.</summary>
    public const float RocketExhaust = 60f;

    /// <summary>Reach of a rocket's or grenade's blast.</summary>
    public const float BlastReach = 3f;

    private HingeJoint? hJoint;
    private bool isWork;
    private bool OnForward, OnBack, OnTemp;
    private float inputUse_1, inputUse_2, inputResult;
    private float fireRateTemp;
    private float fireEmmision, fireEmmisionTemp;
    private float timeActionTemp;
    public int shots = 1;
    private int curShots;
    public Transform? pointSpawnBullet;
    public ParticleEmitter[] fire = Array.Empty<ParticleEmitter>();
    public SceneObject? Explosive;
    public Vector3 halfFire = new(0.5f, 0.5f, 0.5f);
    public float distFire = 1.5f;
    private Transform? myTransform;
    private Rigidbody? myRigidbody;
    private ButtonControl? btnCtrl;

    public bool IsWorking => isWork;
    public int ShotsLeft => curShots;
    public float TimeLeft => timeActionTemp;
    public float InputResult => inputResult;
    public bool Launched => OnTemp;
    public bool Exploded => Explosive.IsAlive() && Explosive.ActiveSelf;
    public HingeJoint? Hinge => hJoint.IsAlive() ? hJoint : null;

    /// <summary>Where the flame's fire box stands now, and its half extents and orientation.</summary>
    public (Vector3 Centre, Vector3 HalfExtents, Quaternion Rotation) FireBox
    {
        get
        {
            var (pos, rot) = Pose();
            return (pos - Vector3.Transform(Vector3.UnitX, rot) * distFire, halfFire, rot);
        }
    }

    public bool SetWork
    {
        set
        {
            isWork = value;
            if (value)
            {
                OnTemp = OnForward = OnBack = false;
                curShots = shots;
                timeActionTemp = timeAction;
                fireRateTemp = 0f;
                fireEmmision = fireEmmisionTemp = 0f;
                if (pointSpawnBullet.IsAlive() && !pointSpawnBullet.Object.ActiveSelf) pointSpawnBullet.Object.SetActive(true);
                if (!myRigidbody.IsAlive()) myRigidbody = Get<Rigidbody>();
                hJoint = Get<HingeJoint>();
                if (hJoint != null) hJoint.UseMotor = true;
                if (typeWeaponry == TypeWeaponry.Flame)
                {
                    foreach (var e in fire)
                    {
                        if (e.IsAlive()) e.Lifetime = factor;
                    }
                }
            }
            if (Explosive.IsAlive()) Explosive.SetActive(false);
            Show(true);
            if (typeWeaponry is TypeWeaponry.Flame or TypeWeaponry.Rocket) SetEmission(0f);
            if (typeWeaponry == TypeWeaponry.Flame && pointSpawnBullet.IsAlive()) pointSpawnBullet.Object.SetActive(isWork);
        }
    }

    protected override void Start()
    {
        myTransform = Transform;
        btnCtrl = ButtonControl.scr;
    }

    protected override void Update()
    {
        ReadInput();
        if (!isWork || typeWeaponry != TypeWeaponry.Flame) return;
        float rate = inputResult > 0f && timeActionTemp > 0f ? FlameEmission : 0f;
        fireEmmision = rate;
        if (fireEmmision != fireEmmisionTemp)
        {
            PlayWork(0);
            SetEmission(fireEmmision);
        }
        if (inputResult > 0f) timeActionTemp -= Time.Delta;
    }

    private void SetEmission(float rate)
    {
        fireEmmisionTemp = rate;
        foreach (var e in fire)
        {
            if (e.IsAlive()) e.Rate = rate;
        }
    }

    /// <summary>The bound inputs of this frame, combined, with the on/off latches.</summary>
    private void ReadInput()
    {
        var controls = DrivingBlock.Controls(ref btnCtrl, isWork, idControl);
        if (controls == null)
        {
            inputUse_1 = inputUse_2 = inputResult = 0f;
            return;
        }
        inputUse_1 = controls.ReadInput(idControl, btnUse_1);
        inputUse_2 = controls.ReadInput(idControl, btnUse_2);
        inputResult = automatically ? 1f : inputUse_1 - inputUse_2;
        if (!modeOnOff || automatically) return;
        if (inputResult > 0f && !OnTemp)
        {
            OnBack = false;
            OnTemp = true;
            OnForward = !OnForward;
        }
        else if (inputResult < 0f && !OnTemp)
        {
            OnTemp = true;
            OnForward = false;
            OnBack = !OnBack;
        }
        else if (inputResult == 0f)
        {
            OnTemp = false;
        }
        if (OnForward) inputResult = 1f;
        else if (OnBack) inputResult = -1f;
    }

    protected override void FixedUpdate()
    {
        if (!isWork) return;
        switch (typeWeaponry)
        {
            case TypeWeaponry.Circular:
                if (Get<HingeJoint>() != null && hJoint.IsAlive()) hJoint.Motor = new JointMotor(force * factor, force, freeSpin: false);
                break;
            case TypeWeaponry.Drill:
                if (Get<HingeJoint>() != null && hJoint.IsAlive())
                    hJoint.Motor = new JointMotor(force * factor * inputResult, autoBrake ? force : force * MathF.Abs(inputResult), freeSpin: false);
                break;
            case TypeWeaponry.Cannon:
                if (curShots > 0 && inputUse_1 == 1f) FireCannon();
                break;
            case TypeWeaponry.Crossbow:
                Crossbow();
                break;
            case TypeWeaponry.Flame:
                if (inputResult > 0f && timeActionTemp > 0f) Ignite();
                break;
            case TypeWeaponry.Grenade:
                if (!OnTemp && inputResult > 0f)
                {
                    OnTemp = true;
                    Spend();
                    Explosion();
                }
                break;
            case TypeWeaponry.Rocket:
                Rocket();
                break;
        }
    }

    private void FireCannon()
    {
        curShots--;
        PlayWork(0);
        var muzzle = pointSpawnBullet ?? Transform;
        var dir = muzzle.Forward;
        var ball = Spawn(CannonballPath, muzzle.Position, muzzle.Rotation);
        ball?.Get<Rigidbody>()?.AddForce(dir * (force * factor), ForceMode.Impulse);
        if (ball != null) SceneObject.Destroy(ball, CannonballLife);
        Body()?.AddForce(-dir * (force * factor), ForceMode.Impulse);
        // A flash of fire and a puff of smoke at the muzzle (each emitter's pool caps its share).
        if (_muzzleEmitters == null)
        {
            _muzzleEmitters = new List<ParticleEmitter>();
            muzzle.Object.GetAllInChildren(_muzzleEmitters);
        }
        foreach (var e in _muzzleEmitters) if (e.IsAlive()) e.Emit(24);
    }

    private List<ParticleEmitter>? _muzzleEmitters;

    private void Crossbow()
    {
        if (curShots <= 0) return;
        float now = Time.Elapsed;
        bool ready = now >= fireRateTemp;
        if (ready && pointSpawnBullet.IsAlive() && !pointSpawnBullet.Object.ActiveSelf) pointSpawnBullet.Object.SetActive(true);
        if (inputUse_1 != 1f || !ready) return;
        curShots--;
        fireRateTemp = now + 1f / MathF.Max(0.01f, fireRate);
        var muzzle = pointSpawnBullet ?? Transform;
        var (pos, rot, dir) = (muzzle.Position, muzzle.Rotation, muzzle.Forward);
        if (pointSpawnBullet.IsAlive()) pointSpawnBullet.Object.SetActive(false);
        PlayWork(0);
        var bolt = Spawn(BoltPath, pos, rot);
        bolt?.Get<Rigidbody>()?.AddForce(dir * (force * factor), ForceMode.Impulse);
        if (bolt != null) SceneObject.Destroy(bolt, BoltLife);
        Body()?.AddForce(-dir, ForceMode.Impulse);
    }

    // What the fire box found this step (kept: the flame thrower looks every step while it burns).
    private readonly List<Collider> _inFire = new();

    /// <summary>Every burnable body in the fire box catches fire; a bomb there is set off.</summary>
    private void Ignite()
    {
        var (centre, half, rot) = FireBox;
        foreach (var c in Physics.OverlapBox(centre, half, rot, _inFire, Physics.DefaultRaycastLayers))
        {
            var body = c.AttachedRigidbody;
            if (body == null) continue;
            var burning = body.Object.Get<Burning>();
            if (burning != null) burning.StartFire();
            else if (body.Object.Get<Bomb>() is { } bomb) bomb.SetExpl = true;
        }
    }

    private void Rocket()
    {
        if (!OnTemp)
        {
            if (inputResult <= 0f) return;
            OnTemp = true;
            PlayWork(1);
            // The rocket leaves its rack: its joints and its neighbours' joints to it go.
            Get<ConnectionPoints>()?.CutLoose();
            SetEmission(RocketExhaust);
        }
        if (timeActionTemp <= 0f) return;
        Body()?.AddRelativeForce(new Vector3(0f, 0f, force * 10f), ForceMode.Force);
        timeActionTemp -= Time.Delta;
        if (timeActionTemp > 0f) return;
        SetEmission(0f);
        Spend();
        Explosion();
    }

    /// <summary>A spent rocket or grenade: it stops moving and is no longer seen or touched.</summary>
    private void Spend()
    {
        var body = Body();
        if (body != null) body.IsKinematic = true;
        Show(false);
    }

    private void Show(bool shown) => Bomb.ShowBody(Object, shown);

    /// <summary>
    /// A rocket's or grenade's blast, once per play: bodies within reach are pushed away; a grenade also brings
    /// down destructible structures and sets off bombs there.
    /// </summary>
    public void Explosion()
    {
        if (Exploded || (typeWeaponry != TypeWeaponry.Rocket && typeWeaponry != TypeWeaponry.Grenade)) return;
        if (Explosive.IsAlive()) Explosive.SetActive(true);
        PlayWork(0);
        bool grenade = typeWeaponry == TypeWeaponry.Grenade;
        var centre = Transform.Position;
        foreach (var c in Physics.OverlapSphere(centre, BlastReach))
        {
            if (grenade)
            {
                c.Object.Get<Beam>()?.DestroyBeam();
                if (c.Object.Get<Bomb>() is { } bomb) bomb.SetExpl = true;
            }
            c.AttachedRigidbody?.AddExplosionForce(factor * 5f, centre, grenade ? 5f : 3f, grenade ? 0.6f : 2f, ForceMode.Impulse);
        }
    }

    private Rigidbody? Body() => myRigidbody.IsAlive() ? myRigidbody : myRigidbody = Get<Rigidbody>();

    private (Vector3, Quaternion) Pose()
    {
        var body = Body();
        if (body != null && !body.IsKinematic) return (body.Position, body.Rotation);
        var t = myTransform ?? Transform;
        return (t.Position, t.Rotation);
    }

    private static SceneObject? Spawn(string path, Vector3 position, Quaternion rotation)
    {
        var template = Assets.TryLoad<Template>(path);
        if (template == null) return null;
        return template.Instantiate(position, rotation);
    }

    /// <summary>Plays one of the block's work sounds: its template's, else the weapon's own.</summary>
    private void PlayWork(int index)
    {
        var ui = UIgame.scr;
        if (!ui.IsAlive()) return;
        var own = Get<ConnectionPoints>()?.sndWorkBlock;
        ui.SndActionPlay(own != null && index < own.Length ? own[index] : WeaponSounds.For(typeWeaponry, index));
    }
}
