/*
 * Runs one enemy soldier frame by frame. Update drives everything: outside play it only holds
 * attacks back, and in play it turns stored impact damage into lost strength, then moves the
 * soldier, looks for a target and calls the attack methods, of which the one matching typeAI acts.
 * InputMove leaves distToTarget and fire for those attacks and works with the target found on an
 * earlier frame, so the order of calls matters. DamageBlock leads to the falling apart, and
 * Default undoes it from the poses Start recorded, so it relies on Start having run.
 */
using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// An enemy soldier of the campaign: a small wheeled or walking figure that picks the nearest living block of
/// the player's vehicle, turns to it, closes in to its attack distance and attacks it with crossbow bolts, a
/// sword, the bomb it carries or cannonballs. Impacts, bolts and fire wear its strength down; at zero it falls
/// apart, reports its objective and vanishes a few seconds later. It acts only in play; the level reset brings
/// it back whole.
/// </summary>
public sealed class InfantryAI : Component
{
    /// <summary>
    /// A member's number is also its index into EnemyParts.Sound for the attack clip, and Start
    /// takes index 4 for the fall, so renumbering changes what is heard.
    /// </summary>
    public enum TypeAI
    {
        Crossbow = 0,
        Sword = 1,
        Bomb = 2,
        Cannon = 3,
    }

    /// <summary>Contacts with objects on this layer (a freed sword) do no harm.</summary>
    public const int HarmlessLayer = Beam.FreedSwordLayer;

    public TypeAI typeAI;
    public float distAttack = 8f;
    /// <summary>
    /// Measured to the core block, not to the target: SearchTarget drops the target once the core
    /// is this far away or farther.
    /// </summary>
    public float distFollow = 40f;
    public float moveSpeed = 0.5f;
    public float fireRate = 3f;
    /// <summary>
    /// Game time after which the next attack is allowed; all the attack methods share it and move
    /// it on by fireRate.
    /// </summary>
    public float fireRateTemp;
    public float powerRot = 1f;
    public float timerResp = 5f;
    /// <summary>
    /// Heading kept apart from the transform: InputMove steps it towards the target and writes it
    /// over the body's Y angle, so a turn from a collision does not last while an upright soldier
    /// has a target.
    /// </summary>
    public float rotYGunRotate;
    public float timerSearchTarget;
    public float timeTime;
    public float forwardAngle;
    public float damageTaken;
    public float timerDamage;
    public float distToTarget;
    public int strength = 3;
    /// <summary>
    /// Strength left in this attempt, refilled from strength by Start and Default.
    /// </summary>
    public int strengthTemp;
    public bool dontBalance;
    /// <summary>
    /// Filled from the level's AiMove list. True keeps the soldier on its spot, though it still
    /// turns. InputMove then returns before it sets fire, which stays true, so distAttack does not
    /// hold back bolts or cannonballs.
    /// </summary>
    public bool NoMove;
    public bool fire = true;
    public bool dest;
    public Transform[] wheel = Array.Empty<Transform>();
    public Transform? pointSpawnBullet;
    public Transform? objFragments;
    /// <summary>Push of the carried bomb's blast and its reach.</summary>
    public float bombForce = 600f;
    public float bombRadius = 5f;
    /// <summary>A bomber's blast, hidden until its bomb goes off.</summary>
    public SceneObject? blastEffect;
    public Transform? target;
    public Transform? coreBlock;
    public Quaternion rotDef = Quaternion.Identity;
    public Vector3 lastPos;
    public AudioClip[] sndWorkBlock = Array.Empty<AudioClip>();
    /// <summary>Legs swung by walking (a walking soldier has legs instead of wheels).</summary>
    public Transform[] legs = Array.Empty<Transform>();
    /// <summary>The arm that swings the sword.</summary>
    public Transform? swordArm;

    public Transform? myTransform;
    public Rigidbody? myRigidbody;
    public Building? building;
    public Vector3[] listBlockPos = Array.Empty<Vector3>();
    public Vector3[] listBlockRot = Array.Empty<Vector3>();
    public Rigidbody?[] listRig = Array.Empty<Rigidbody?>();
    public Animator? myAnim;

    private ConnectionPoints? _targetBlock;
    private Collider? _collider;
    private Vector3 _armRest;
    /// <summary>
    /// Progress of the sword's chop from 0 to 1; below zero no chop is running.
    /// </summary>
    private float _swing = -1f;

    /// <summary>The impulse a crossbow bolt gets for a target this far away.</summary>
    public static float BoltImpulse(float distToTarget, float distAttack)
        => Mathf.Clamp(distToTarget * 0.95f + 0.9f / (distToTarget / distAttack), 1f, 500f);

    protected override void Start()
    {
        myTransform = Transform;
        myRigidbody = Get<Rigidbody>();
        myAnim = GetInChildren<Animator>(true);
        building = Building.scr;
        _collider = Get<Collider>();
        EnemyParts.RecordPieces(objFragments, out listBlockPos, out listBlockRot, out listRig);
        if (swordArm.IsAlive()) _armRest = swordArm.LocalEulerAngles;
        // Slot 0 is the attack sound and slot 1 the fall; an array with fewer than two clips is
        // replaced as a pair.
        if (sndWorkBlock.Length < 2)
            sndWorkBlock = [EnemyParts.Sound((int)typeAI), EnemyParts.Sound(4)];
        strengthTemp = strength;
        timerSearchTarget = Time.Elapsed + 3f;
        coreBlock = EnemyParts.CoreBlock(building);
        fire = true;
        rotYGunRotate = Transform.EulerAngles.Y;
        lastPos = Transform.Position;
    }

    private bool PlayGame => building.IsAlive() && building.GetPlayGame;

    protected override void Update()
    {
        timeTime = Time.Elapsed;
        // The vehicle is built after the level: its first block is looked for again until play starts.
        if (!PlayGame || !coreBlock.IsAlive()) coreBlock = EnemyParts.CoreBlock(building);
        if (!coreBlock.IsAlive() || !PlayGame || dest)
        {
            // Pushed ahead on every idle frame, so the first attack comes about three seconds
            // after play starts at the earliest, and Default need not reset it.
            fireRateTemp = timeTime + 3f;
            return;
        }
        // Default leaves the body kinematic so it rests between attempts; play hands it back to
        // physics.
        if (myRigidbody.IsAlive() && myRigidbody.IsKinematic) myRigidbody.IsKinematic = false;
        // Strength is a whole number, so only the whole part is spent: 2.6 costs 2 strength and
        // leaves 0.6 to add to the next hit. Exactly 1 waits, as the test is strict.
        if (damageTaken > 1f)
        {
            int whole = (int)damageTaken;
            damageTaken -= whole;
            DamageBlock(whole);
            if (dest) return;
        }
        InputMove();
        SearchTarget();
        FireBolt();
        FireCannon();
        HitSword();
        DetonationBomb();
        SwingArm();
    }

    public bool CheckFall() => EnemyParts.Fallen(Transform.EulerAngles);

    private void InputMove()
    {
        bool fallen = CheckFall();
        if (!fallen)
        {
            powerRot = 1f;
            timerResp = 5f;
        }
        else
        {
            // After five seconds fallen the righting speed rises from 1 to 4; standing again puts
            // both values back.
            timerResp -= Time.Delta;
            if (timerResp <= 0f) powerRot = 4f;
        }
        if (!dontBalance)
        {
            // Upright with the present yaw, so righting takes out pitch and roll without turning
            // the soldier.
            rotDef = Mathf.Euler(0f, Transform.EulerAngles.Y, 0f);
            Transform.Rotation = EnemyParts.RotateTowards(Transform.Rotation, rotDef, powerRot * EnemyParts.FrameShare);
        }
        if (!target.IsAlive() || fallen) return;
        distToTarget = Vector3.Distance(Transform.Position, target.Position);
        rotYGunRotate = EnemyParts.TurnTowards(rotYGunRotate, EnemyParts.Yaw(Transform.Position, target.Position), 3f * EnemyParts.FrameShare);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, rotYGunRotate, e.Z);
        if (NoMove) return;
        fire = distToTarget < distAttack;
        var forward = Transform.Forward;
        forward.Y = 0f;
        // Inside distAttack the step goes backwards, so the soldier hovers around that distance
        // instead of running into the vehicle.
        var step = forward * (moveSpeed * (fire ? -0.1f : 0.1f) * EnemyParts.FrameShare);
        Transform.Position += step;
        RotationWheel();
    }

    private void RotationWheel()
    {
        // After a step forward the old position lies behind, so d is negative and the factor of
        // -40 makes the angle grow: 0.05 forward on an unscaled body adds 2 degrees.
        float d = Transform.InverseTransformPoint(lastPos).Z;
        lastPos = Transform.Position;
        forwardAngle += d * 10f * -4f;
        for (int i = 0; i < wheel.Length; i++)
        {
            if (wheel[i].IsAlive()) wheel[i].LocalEulerAngles = new Vector3(forwardAngle, 0f, i == 0 ? 0f : 180f);
        }
        // Legs swing up to 30 degrees, even and odd ones opposite; a full stride takes 600 degrees
        // of forwardAngle.
        float swing = MathF.Sin(forwardAngle * Mathf.Deg2Rad * 0.6f) * 30f;
        for (int i = 0; i < legs.Length; i++)
        {
            if (legs[i].IsAlive()) legs[i].LocalEulerAngles = new Vector3(i % 2 == 0 ? swing : -swing, 0f, 0f);
        }
    }

    private void SearchTarget()
    {
        // A block cut loose from the vehicle is no longer worth a shot: look again at once.
        bool lost = _targetBlock != null && (!_targetBlock.IsAlive() || _targetBlock.Health <= 0);
        if (!(timerSearchTarget < timeTime) && !lost) return;
        timerSearchTarget = timeTime + 3f;
        if (!coreBlock.IsAlive() || !building.IsAlive() || Vector3.Distance(Transform.Position, coreBlock.Position) >= distFollow)
        {
            target = null;
            // Cleared with the target, or a dead block would count as lost and start a search
            // every frame.
            _targetBlock = null;
            return;
        }
        var blocks = building.listBlocks;
        float best = 9999f;
        int bestIndex = 0;
        var here = Transform.Position;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (!b.IsAlive() || b.Health <= 0) continue;
            float d = Vector3.Distance(here, b.Transform.Position);
            if (d < best)
            {
                best = d;
                bestIndex = i;
            }
        }
        _targetBlock = blocks.Count > 0 ? blocks[bestIndex] : null;
        target = _targetBlock.IsAlive() ? _targetBlock.Transform : null;
    }

    private void FireBolt()
    {
        if (typeAI != TypeAI.Crossbow || !target.IsAlive() || CheckFall()) return;
        var muzzle = pointSpawnBullet;
        // A shot hides the muzzle object, and it shows again once the wait is over, even with the
        // target out of range.
        if (muzzle.IsAlive() && fireRateTemp < timeTime && !muzzle.Object.ActiveSelf) muzzle.Object.SetActive(true);
        if (!fire || !(fireRateTemp < timeTime)) return;
        fireRateTemp = timeTime + fireRate;
        EnemyParts.Play(sndWorkBlock.Length > 0 ? sndWorkBlock[0] : null);
        if (!muzzle.IsAlive()) return;
        muzzle.Object.SetActive(false);
        // With distAttack 8, a target at 8 gets 7.6 + 0.9 = 8.5 and one at 4 gets 3.8 + 1.8 = 5.6.
        Shots.Fire(EnemyParts.BoltPath, muzzle.Position, muzzle.Rotation, muzzle.Forward, BoltImpulse(distToTarget, distAttack), target.Position);
    }

    private void FireCannon()
    {
        if (typeAI != TypeAI.Cannon || !target.IsAlive() || CheckFall() || !fire || !(fireRateTemp < timeTime)) return;
        fireRateTemp = timeTime + fireRate;
        EnemyParts.Play(sndWorkBlock.Length > 0 ? sndWorkBlock[0] : null);
        var muzzle = pointSpawnBullet.IsAlive() ? pointSpawnBullet : Transform;
        Shots.Fire(EnemyParts.CannonballPath, muzzle.Position, muzzle.Rotation, muzzle.Forward, 120f, target.Position);
    }

    private void HitSword()
    {
        if (typeAI != TypeAI.Sword || !target.IsAlive() || CheckFall()) return;
        // Beyond twice the attack distance the wait keeps restarting: with distAttack 8 and
        // fireRate 3, the first blow falls no sooner than 3 seconds after coming within 16.
        if (distToTarget > 2f * distAttack) fireRateTemp = timeTime + fireRate;
        if (!(timeTime > fireRateTemp) || !fire) return;
        EnemyParts.Play(sndWorkBlock.Length > 0 ? sndWorkBlock[0] : null);
        myAnim?.Play(Animator.Hit);
        _swing = 0f;
        fireRateTemp = timeTime + fireRate;
        // The block is damaged at once, without any contact between sword and block.
        if (_targetBlock.IsAlive()) EnemyParts.DamageBlock(_targetBlock, 1);
    }

    /// <summary>The sword arm's chop: up, down hard and back, over a third of a second.</summary>
    private void SwingArm()
    {
        if (_swing < 0f || !swordArm.IsAlive()) return;
        _swing += Time.Delta / 0.35f;
        if (_swing >= 1f)
        {
            _swing = -1f;
            swordArm.LocalEulerAngles = _armRest;
            return;
        }
        float s = _swing;
        // The angle goes to -70 at 0.3, to 60 at 0.6 and back to 0 at 1; the parts meet, so the
        // arm does not jump. At 0.45 it is -70 + 65 = -5.
        float a = s < 0.3f ? -70f * (s / 0.3f) : s < 0.6f ? -70f + 130f * ((s - 0.3f) / 0.3f) : 60f * (1f - (s - 0.6f) / 0.4f);
        swordArm.LocalEulerAngles = _armRest + new Vector3(a, 0f, 0f);
    }

    private void DetonationBomb()
    {
        if (typeAI != TypeAI.Bomb || !target.IsAlive() || CheckFall()) return;
        if (distToTarget > 2f * distAttack) fireRateTemp = timeTime + fireRate;
        // A distance of 0 means none has been measured yet: InputMove runs before SearchTarget, so
        // a first target is measured one frame later.
        if (!(distToTarget > 0f) || !(fireRateTemp < timeTime) || !fire) return;
        // The bomber falls apart the same way as a beaten soldier, so its objective is reported
        // too; only the sign of the remaining strength matters.
        DamageBlock(999);
        EnemyParts.Play(sndWorkBlock.Length > 0 ? sndWorkBlock[0] : null);
        fireRateTemp = timeTime + fireRate;
        if (blastEffect.IsAlive()) blastEffect.SetActive(true);
        Blast();
    }

    /// <summary>The carried bomb goes off: every vehicle body in reach is thrown away from the soldier.</summary>
    private void Blast()
    {
        if (!building.IsAlive()) return;
        var centre = Transform.Position;
        foreach (var b in building.listBlocks)
        {
            if (!b.IsAlive() || b.Get<Rigidbody>() is not { IsKinematic: false } rb) continue;
            if (Vector3.Distance(centre, b.Transform.Position) <= bombRadius) rb.AddExplosionForce(bombForce, centre, bombRadius, 1f, ForceMode.Impulse);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (dest || collision.Object.Layer == HarmlessLayer || timeTime < timerDamage || !PlayGame) return;
        float hit = collision.Impulse.Length();
        // A light touch is dropped before the one-second pause starts, so it cannot shield the
        // soldier from a hard hit right after.
        if (hit < 1f) return;
        timerDamage = timeTime + 1f;
        damageTaken += hit;
    }

    /// <summary>Lowers the soldier's strength; at zero it falls apart and its objective is reported.</summary>
    public void DamageBlock(int damage)
    {
        // Stops a second fall, so the objective is reported once per attempt.
        if (strengthTemp <= 0 || !PlayGame) return;
        strengthTemp -= damage;
        UIgame.scr?.SndPlay(TypeSnd.DamageBlock);
        if (strengthTemp > 0) return;
        dest = true;
        EnemyParts.Play(sndWorkBlock.Length > 1 ? sndWorkBlock[1] : null);
        if (myRigidbody.IsAlive())
        {
            myRigidbody.Sleep();
            myRigidbody.IsKinematic = true;
        }
        // The whole body's collider gives way to the pieces' own.
        if (_collider.IsAlive()) _collider.Enabled = false;
        CreateRigidbody();
        StartRoutine(OffBlocks());
        Get<MissionChecker>()?.SetMission();
    }

    private void CreateRigidbody() => EnemyParts.Scatter(objFragments, listRig, 0.5f);

    private IEnumerator OffBlocks()
    {
        yield return Wait.Seconds(Rand.Range(5f, 15f));
        if (strengthTemp <= 0) Object.SetActive(false);
    }

    /// <summary>Back to the start (the level reset, once its pose is put back).</summary>
    public void Default()
    {
        // Must end a pending OffBlocks, which belongs to the attempt just over.
        StopAllRoutines();
        strengthTemp = strength;
        Object.SetActive(true);
        target = null;
        _targetBlock = null;
        damageTaken = 0f;
        timerDamage = 0f;
        if (myRigidbody.IsAlive()) myRigidbody.IsKinematic = true;
        if (_collider.IsAlive()) _collider.Enabled = true;
        EnemyParts.Gather(objFragments, listBlockPos, listBlockRot, listRig);
        if (pointSpawnBullet.IsAlive()) pointSpawnBullet.Object.SetActive(true);
        if (blastEffect.IsAlive()) blastEffect.SetActive(false);
        if (swordArm.IsAlive()) swordArm.LocalEulerAngles = _armRest;
        _swing = -1f;
        dest = false;
        fire = true;
        powerRot = 1f;
        timerResp = 5f;
        // Read from the pose Mission.DefaultObjects has just put back; taken earlier, it would be
        // the heading at the attempt's end.
        rotYGunRotate = Transform.EulerAngles.Y;
        // Otherwise the jump back to the start would count as distance travelled and spin the
        // wheels.
        lastPos = Transform.Position;
    }
}
