using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The block component every placed block carries: its category, joint flags, connection points, health and
/// mass, collision and highlight boxes, and the joints it owns in play.
/// </summary>
public sealed partial class ConnectionPoints : Component
{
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
    }

    /// <summary>True when the block may not stay where it is.</summary>
    public bool CollisionCheck() => false;

    public void ChangeMaterial(Color colorVal)
    {
    }

    public IEnumerator DefMaterial(float _timer)
    {
        yield break;
    }

    public void DefaultMaterial()
    {
    }

    public void ActiveObjectList(bool _active)
    {
    }

    public void DefaultParameters()
    {
    }
}
