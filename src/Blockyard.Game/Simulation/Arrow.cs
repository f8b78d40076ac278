using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A crossbow bolt in flight: it turns along its velocity and looks a little ahead every physics step; what it
/// strikes it sticks in (a block loses 1 health, an enemy takes a hit) or sets off (a bomb, and the bolt is gone).
/// </summary>
public sealed class Arrow : Component
{
    /// <summary>How far ahead of the bolt's origin the look-ahead ray starts, and how long it is.</summary>
    public const float RayStart = 1.2f, RayLength = 1f;

    /// <summary>Half extents of the box that finds what the bolt struck, 1 ahead of where it stops.</summary>
    public static readonly Vector3 StrikeBox = new(0.1f, 0.1f, 0.65f);

    public bool shot;
    private Transform? myTransform;
    private Rigidbody? myRigidbody;

    /// <summary>What the bolt stuck in or set off, once it has struck.</summary>
    public SceneObject? StruckObject { get; private set; }

    protected override void Start()
    {
        myTransform = Transform;
        myRigidbody = Get<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (shot) return;
        var body = myRigidbody.IsAlive() ? myRigidbody : myRigidbody = Get<Rigidbody>();
        if (body == null) return;
        var velocity = body.Velocity;
        if (velocity == Vector3.Zero) return;
        var t = myTransform ?? Transform;
        var forward = Vector3.Normalize(velocity);
        var rotation = Mathf.LookRotation(forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        t.Rotation = rotation;
        var position = body.Position;
        if (!Physics.Raycast(position + forward * RayStart, forward, out _, RayLength)) return;
        Strike(body, position + forward, rotation, forward);
    }

    private void Strike(Rigidbody body, Vector3 stop, Quaternion rotation, Vector3 forward)
    {
        var collider = Get<Collider>();
        if (collider != null) collider.Enabled = false;
        shot = true;
        body.IsKinematic = true;
        var t = myTransform ?? Transform;
        t.SetPositionAndRotation(stop, rotation);
        var found = Physics.OverlapBox(stop + forward, StrikeBox);
        if (found.Length == 0) return;
        var first = found[0];
        StruckObject = first.Object;
        ImpactEffects.Strike(stop + forward * 0.5f, 0.6f, first.Object.Get<ConnectionPoints>() != null);
        if (first.Object.Get<Bomb>() is { } bomb)
        {
            bomb.SetExpl = true;
            Object.SetActive(false);
            return;
        }
        if (first.Object.Get<ConnectionPoints>() is { } block)
        {
            t.SetParent(first.Transform);
            block.DamageBlock(1);
            return;
        }
        var owner = first.AttachedRigidbody;
        if (owner?.Object.Get<InfantryAI>() is { } soldier)
        {
            t.SetParent(owner.Transform);
            soldier.DamageBlock(1);
        }
        else if (owner?.Object.Get<AI_bird>() is { } bird)
        {
            t.SetParent(owner.Transform);
            bird.DamageBlock();
        }
    }
}
