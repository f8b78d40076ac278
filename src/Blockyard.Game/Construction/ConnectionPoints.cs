using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Whether a block may stay where it stands, and what is in its way when it may not.</summary>
public enum BlockFit { Fits, OverlapsBlock, TouchesGround, OutsideArea }

/// <summary>
/// The block component every placed block carries: its category, joint flags, connection points, health and
/// mass, collision and highlight boxes, and the joints it owns in play.
/// </summary>
public sealed partial class ConnectionPoints : Component
{
    /// <summary>The layer of every block.</summary>
    public const int BlockLayer = 9;

    /// <summary>The ray-cast mask that sees blocks only (layer 9).</summary>
    public const int BlockMask = 1 << BlockLayer;

    /// <summary>Half extents of the campaign's build volume around the origin.</summary>
    public static readonly Vector3 BuildVolume = new(8f, 4.5f, 8f);

    /// <summary>In the sandbox a block may go anywhere above this height.</summary>
    public const float SandboxFloor = -4.5f;

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public BlockType typeBlock;
    public bool createHingeJoint;
    public bool createConfigurableJoint;
    public bool createSpringJoint;
    public Vector3 hingleAxis;
    public bool onlyPointBlock;
    public bool lockCreateLink;
    public bool lockCreateLinkBody;
    public Sprite? IconBlock;
    public float Mass = 1f;
    public int Health;
    public int HealthTemp;
    public AudioClip[] sndWorkBlock = Array.Empty<AudioClip>();
    public Transform? pointsConnect;
    public Transform? boxRed;
    public List<FixedJoint> listFixedJoints = new();
    public List<HingeJoint> listHingeJoints = new();
    public List<ConfigurableJoint> listConfigurableJoint = new();
    public List<SpringJoint> listSpringJoint = new();
    public bool showDraw;
    public Vector3 sizeDraw;
    public Transform? correctPos;
    public Transform? PointerRot;
    public SceneObject[] objectsList = Array.Empty<SceneObject>();
    public bool disableObj;
    public Transform? myTransform;

    public float GetHealth => Health;
    public bool GetLockCreateLink => lockCreateLink;

    protected override void Start()
    {
        myTransform = Transform;
        Object.Layer = BlockLayer;
        HealthTemp = Health;
        CreateRigidbody();
    }

    // What the fit test found (kept: a block in the hand is tested at every point it moves to).
    [ThreadStatic] private static List<Collider>? t_fitHits;

    /// <summary>True when the block may not stay where it is.</summary>
    public bool CollisionCheck() => FitCheck() != BlockFit.Fits;

    /// <summary>
    /// Whether the block may stay where it is, and if not, why (what the player is told). With
    /// <paramref name="withoutBlocks"/> other blocks are not looked at (the whole vehicle moved as one, which
    /// changes nothing between its blocks).
    /// </summary>
    public BlockFit FitCheck(bool withoutBlocks = false)
    {
        var pos = Transform.Position;
        if (Building.scr.IsAlive() && Building.scr.GetModeGame != 0) return pos.Y < SandboxFloor ? BlockFit.OutsideArea : BlockFit.Fits;

        var centre = correctPos.IsAlive() ? correctPos.Position : pos;
        var hits = Physics.OverlapBox(centre, sizeDraw, Transform.Rotation, t_fitHits ??= new(), Physics.AllLayers);
        bool ground = false;
        foreach (var hit in hits)
        {
            if (hit.Object.Layer != BlockLayer) ground = true;
            else if (!withoutBlocks) return BlockFit.OverlapsBlock;
        }
        if (ground) return BlockFit.TouchesGround;
        bool outside = MathF.Abs(pos.X) > BuildVolume.X || MathF.Abs(pos.Y) > BuildVolume.Y || MathF.Abs(pos.Z) > BuildVolume.Z;
        return outside ? BlockFit.OutsideArea : BlockFit.Fits;
    }

    /// <summary>Tints the highlight box and shows it.</summary>
    public void ChangeMaterial(Color colorVal)
    {
        if (!boxRed.IsAlive()) return;
        var renderer = boxRed.Object.Get<MeshRenderer>();
        if (renderer != null) renderer.Tint = colorVal;
        if (!boxRed.Object.ActiveSelf) boxRed.Object.SetActive(true);
    }

    /// <summary>Hides the highlight box after <paramref name="_timer"/> seconds.</summary>
    public IEnumerator DefMaterial(float _timer)
    {
        yield return Wait.Seconds(_timer);
        DefaultMaterial();
    }

    /// <summary>Hides the highlight box.</summary>
    public void DefaultMaterial()
    {
        if (boxRed.IsAlive() && boxRed.Object.ActiveSelf) boxRed.Object.SetActive(false);
    }

    /// <summary>Shows the play-only parts (or, with <see cref="disableObj"/>, the building-only ones).</summary>
    public void ActiveObjectList(bool _active)
    {
        foreach (var obj in objectsList)
        {
            if (obj.IsAlive()) obj.SetActive(_active != disableObj);
        }
    }

    /// <summary>Brings the block back from play to building; its pose is restored by the building controller.</summary>
    public void DefaultParameters()
    {
        var body = Object.Get<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        Health = HealthTemp;
        ActiveObjectList(false);
        DestroyPlayJoints();
        var behaviour = BlockBehaviours.Find(Object);
        if (behaviour != null) behaviour.SetWork = false;
        Get<Brace>()?.DestFixedJoint();
        Get<Burning>()?.DefaultBlock();
        Get<Bomb>()?.DefaultBomb();
    }

    private static void DestroyJoints<T>(List<T> joints) where T : Component
    {
        foreach (var joint in joints)
        {
            if (joint.IsAlive()) SceneObject.Destroy(joint);
        }
        joints.Clear();
    }
}
