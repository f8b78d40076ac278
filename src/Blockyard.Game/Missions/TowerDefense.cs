using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A fixed crossbow tower: while the player's vehicle is within 30 m it picks one of the vehicle's blocks at
/// random every three seconds, swings its turret round to it and shoots bolts at it. Breaking the tower (which
/// switches its collider off) silences it.
/// </summary>
public sealed class TowerDefense : Component
{
    /// <summary>The tower watches a vehicle whose first block is nearer than this.</summary>
    public const float WatchDistance = 30f;

    public SceneObject? pointSpawnBullet;
    public Transform? rotObject;
    public Transform? target;
    public Transform? coreBlock;
    public float fireRate = 3f;
    public float fireRateTemp;
    public float timerSearchTarget;
    public float rotYGunRotate;
    public float timeTime;
    public Building? building;
    public Transform? myTransform;
    public Collider? myCollider;

    /// <summary>The push a tower's bolt gets for a target this far away.</summary>
    public static float BoltImpulse(float distance) => 1.05f * distance;

    protected override void Start()
    {
        building = Building.scr;
        myTransform = Transform;
        myCollider = Get<Collider>();
        timerSearchTarget = Time.Elapsed + 3f;
        coreBlock = EnemyParts.CoreBlock(building);
    }

    private bool PlayGame => building.IsAlive() && building.GetPlayGame;

    protected override void Update()
    {
        timeTime = Time.Elapsed;
        // The vehicle is built after the level: its first block is looked for again until play starts.
        if (!PlayGame || !coreBlock.IsAlive()) coreBlock = EnemyParts.CoreBlock(building);
        if (coreBlock.IsAlive() && PlayGame && (myCollider == null || myCollider.Enabled))
        {
            SearchTarget();
            Turn();
            Fire();
        }
        else
        {
            fireRateTemp = timeTime + 5f;
            target = null;
        }
    }

    private void SearchTarget()
    {
        if (!(timerSearchTarget < timeTime)) return;
        timerSearchTarget = timeTime + 3f;
        if (coreBlock.IsAlive() && building.IsAlive() && Vector3.Distance(Transform.Position, coreBlock.Position) < WatchDistance)
        {
            var blocks = building.listBlocks;
            // The last block of a longer list is never drawn; a single block is the core.
            var pick = blocks.Count > 0 ? blocks[Rand.Range(0, blocks.Count - 1)] : null;
            target = pick.IsAlive() ? pick.Transform : null;
        }
        else target = null;
    }

    private void Turn()
    {
        if (!target.IsAlive() || !rotObject.IsAlive()) return;
        rotYGunRotate = EnemyParts.TurnTowards(rotYGunRotate, EnemyParts.Yaw(rotObject.Position, target.Position), 2f * EnemyParts.FrameShare);
        var e = rotObject.EulerAngles;
        rotObject.EulerAngles = new Vector3(e.X, rotYGunRotate, e.Z);
    }

    private void Fire()
    {
        if (pointSpawnBullet.IsAlive() && fireRateTemp < timeTime && !pointSpawnBullet.ActiveSelf) pointSpawnBullet.SetActive(true);
        if (!target.IsAlive() || !(fireRateTemp < timeTime)) return;
        fireRateTemp = timeTime + fireRate;
        if (!pointSpawnBullet.IsAlive()) return;
        pointSpawnBullet.SetActive(false);
        var muzzle = pointSpawnBullet.Transform;
        EnemyParts.Play(EnemyParts.Sound((int)InfantryAI.TypeAI.Crossbow));
        Shots.Fire(EnemyParts.BoltPath, muzzle.Position, muzzle.Rotation, muzzle.Forward, BoltImpulse(Vector3.Distance(Transform.Position, target.Position)), target.Position);
    }
}
