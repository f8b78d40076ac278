using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A flying target: it bobs up and down and, given a flight radius, circles round a centre with its propellers
/// spinning. Any contact or hit in play brings it down in pieces and reports its objective; the level reset
/// puts it back in the air.
/// </summary>
public sealed class AI_bird : Component
{
    public Transform[] propeller = Array.Empty<Transform>();
    public Transform? posFly;
    public Transform? objFragments;
    public SceneObject? objOff;
    public float radius;
    public float speedFly = 25f;
    public float swingInHeight = 1f;
    public float sppedHeight;
    public float posY;
    public bool shotDown;
    public Vector3 pointRot;
    public Building? building;
    public Vector3[] listBlockPos = Array.Empty<Vector3>();
    public Vector3[] listBlockRot = Array.Empty<Vector3>();
    public Rigidbody?[] listRig = Array.Empty<Rigidbody?>();
    public Transform? myTransform;

    private Collider? _collider;

    protected override void Start()
    {
        myTransform = Transform;
        building = Building.scr;
        _collider = Get<Collider>();
        // The level's radius is the circle's: the centre stands that far to the bird's right.
        if (radius != 0f && posFly.IsAlive()) posFly.LocalPosition = new Vector3(radius, 0f, 0f);
        pointRot = posFly.IsAlive() ? posFly.Position : Transform.Position;
        EnemyParts.RecordPieces(objFragments, out listBlockPos, out listBlockRot, out listRig);
        speedFly = Rand.Range(15, 30);
        swingInHeight = radius != 0f ? Rand.Range(1f, 3f) : Rand.Range(0.5f, 1f);
        sppedHeight = Rand.Range(0.5f, 1f);
        posY = Transform.Position.Y;
    }

    private bool PlayGame => building.IsAlive() && building.GetPlayGame;

    protected override void Update()
    {
        if (!PlayGame || shotDown) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, posY + MathF.Sin((float)Time.ElapsedDouble * sppedHeight) * swingInHeight, p.Z);
        if (radius != 0f) Transform.RotateAround(pointRot, Vector3.UnitY, Time.Delta * speedFly);
        for (int i = 0; i < propeller.Length; i++)
        {
            if (propeller[i].IsAlive()) propeller[i].Rotate(Vector3.UnitX, 10f * EnemyParts.FrameShare);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!shotDown) DamageBlock();
    }

    /// <summary>The bird's own collider is a trigger (a vehicle flies through its fall, not into a wall): any solid thing entering it counts as a touch.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!shotDown && !other.IsTrigger) DamageBlock();
    }

    /// <summary>Shoots the bird down (in play only, once).</summary>
    public void DamageBlock()
    {
        if (shotDown || !PlayGame) return;
        UIgame.scr?.SndPlay(TypeSnd.DamageBlock);
        EnemyParts.Play(EnemyParts.Sound(5));
        shotDown = true;
        if (objOff.IsAlive()) objOff.SetActive(false);
        if (_collider.IsAlive()) _collider.Enabled = false;
        EnemyParts.Scatter(objFragments, listRig, 0.1f);
        Get<MissionChecker>()?.SetMission();
    }

    /// <summary>Back in the air (the level reset, once its pose is put back).</summary>
    public void Default()
    {
        Object.SetActive(true);
        if (objOff.IsAlive()) objOff.SetActive(true);
        if (_collider.IsAlive()) _collider.Enabled = true;
        EnemyParts.Gather(objFragments, listBlockPos, listBlockRot, listRig);
        shotDown = false;
    }
}
