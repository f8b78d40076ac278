/*
 * Supplies component types whose fields cover enums, numbers, vectors, assets, scene references,
 * lists and nested types, so a test can set each kind and read it back. TestPart copies two of its
 * fields in Awake, which tells values set before waking from values set after.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.Assets;

/// <summary>
/// The numbers jump from 1 to 6, so a member's value is not its position: Core is third but equals
/// 6.
/// </summary>
public enum PartKind { Blocks = 0, Locomotion = 1, Core = 6 }

public sealed class PartSettings
{
    public float speed;
    public int[] keys = [];
}

public struct Limits
{
    public float min;
    public float max { get; set; }
}

/// <summary>A component with one field of every kind a template can set.</summary>
public sealed class TestPart : Component
{
    public PartKind typeBlock;
    public bool onlyPointBlock;
    public int Health;
    public float Mass = 1f;
    public double precise;
    public byte small;
    public string label = "";
    public Vector3 hingleAxis;
    public Vector2 size2;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Sprite? IconBlock;
    public Texture2D? picture;
    public AudioClip[] sndWorkBlock = [];
    public TextAsset? notes;
    public Template? bullet;
    public Transform? pointsConnect;
    public SceneObject[] objectsList = [];
    public List<Transform> points = new();
    public TestPart? partner;
    public Marker? marker;
    public PartSettings settings = new();
    public Limits limits;
    public List<float> curve = new();
    public int? maybe;
    public float Speed { get; set; }
    public int ReadOnly => 1;

    /// <summary>What the fields held when the component woke.</summary>
    public int HealthAtAwake = -1;
    /// <summary>
    /// Null both before Awake and when pointsConnect was unset then; the -1 in HealthAtAwake tells
    /// these apart.
    /// </summary>
    public Transform? PointsAtAwake;

    protected internal override void Awake()
    {
        HealthAtAwake = Health;
        PointsAtAwake = pointsConnect;
    }
}

public sealed class Marker : Component
{
    public int id;
}
