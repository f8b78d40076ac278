using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Interactive scenery: a wall or beam that breaks into loose fragments when hit hard enough or caught in an
/// explosion, a sword stuck in stone that is freed by pulling it out, a box of stones that is only put back in
/// place, and a turning part (a crank or a screw) that completes an objective every few turns.
/// </summary>
public sealed class Beam : Component
{
    public enum SpecialObjects
    {
        none = 0,
        sword = 1,
        stoneBox = 2,
        Rotate = 3,
    }

    /// <summary>Layer of a freed sword (soldiers ignore it on contact).</summary>
    public const int FreedSwordLayer = 13;
    /// <summary>Layer of a sword stuck in its stone.</summary>
    public const int StuckSwordLayer = 14;
    /// <summary>How high (in its stone's frame) a sword must be pulled to come free.</summary>
    public const float SwordFreeHeight = 16f;

    public bool dontDisable;
    public bool destroy;
    public bool isKinematic;
    public bool dontDestroy;
    public SceneObject? fragments;
    public int Strength;
    public SceneObject[] objects = Array.Empty<SceneObject>();
    public SpecialObjects specialObjects;
    public Vector3 statrPosFragments;
    public bool RotateOneDirection;
    public bool screwing;
    public float angle;
    public int lastAngle;
    public int rotStep;
    public Vector3 lastRot;

    public bool SetDestroy { set => destroy = value; }

    protected override void Start()
    {
        if (fragments.IsAlive() && specialObjects == SpecialObjects.none)
        {
            if (fragments.Transform.ChildCount > 0) statrPosFragments = fragments.Transform.GetChild(0).LocalPosition;
        }
        else if (specialObjects == SpecialObjects.stoneBox && fragments.IsAlive())
        {
            statrPosFragments = fragments.Transform.LocalPosition;
        }
        if (Get<Rigidbody>() is { } rb) isKinematic = rb.IsKinematic;
        if (specialObjects == SpecialObjects.Rotate && fragments.IsAlive()) lastRot = fragments.Transform.LocalEulerAngles;
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Impulse.Length());

    /// <summary>A contact with this impulse: above <see cref="Strength"/> it breaks a breakable object (at the next step).</summary>
    internal void Hit(float impulse)
    {
        if (destroy || dontDestroy || specialObjects != SpecialObjects.none) return;
        if (impulse > Strength) destroy = true;
    }

    protected override void FixedUpdate()
    {
        if (destroy && !dontDestroy && specialObjects == SpecialObjects.none) DestroyBeam();
    }

    protected override void Update()
    {
        if (!Building.scr.IsAlive() || !Building.scr.GetPlayGame) return;
        switch (specialObjects)
        {
            case SpecialObjects.sword when !destroy && fragments.IsAlive():
                if (fragments.Transform.LocalPosition.Y >= SwordFreeHeight)
                {
                    fragments.Layer = FreedSwordLayer;
                    destroy = true;
                }
                break;
            case SpecialObjects.Rotate:
                RotareOblect();
                break;
        }
    }

    /// <summary>Counts the turning part's forward steps: one every 12 whole degrees or more, turned slowly; every fourth reports an objective.</summary>
    private void RotareOblect()
    {
        if (!fragments.IsAlive()) return;
        var part = fragments.Transform;
        float current = part.LocalEulerAngles.Y;
        angle = (lastRot.Y - current) * 50f;
        // Whole degrees, truncated; the angle read back from the rotation may fall a hair short of a whole number.
        int whole = (int)(current + 1e-3f);
        if (angle > -200f && angle < -5f && Math.Abs(whole - lastAngle) > 12)
        {
            lastAngle = whole;
            if (screwing && part.Parent != null) part.Parent.Position -= new Vector3(0f, 0.035f, 0f);
            if (rotStep >= 3)
            {
                Get<MissionChecker>()?.SetMission();
                rotStep = 0;
            }
            else rotStep++;
        }
        if (angle > 1000f) angle = -200f;
        if (RotateOneDirection && angle >= -5f) part.LocalEulerAngles = lastRot;
        else lastRot = part.LocalEulerAngles;
    }

    /// <summary>Breaks the object: hides it, reports its objective, throws its fragments apart and stops its own work.</summary>
    public void DestroyBeam()
    {
        if (Get<Collider>() is { } collider) collider.Enabled = false;
        if (Get<Rigidbody>() is { } rb) rb.IsKinematic = true;
        if (Get<MeshRenderer>() is { } mesh) mesh.Enabled = false;
        foreach (var o in objects)
        {
            if (o.IsAlive()) o.SetActive(false);
        }
        Get<MissionChecker>()?.SetMission();
        if (fragments.IsAlive())
        {
            fragments.SetActive(true);
            foreach (var piece in fragments.Transform.Children)
            {
                piece.Object.Get<Rigidbody>()?.AddForce(new Vector3(Rand.Range(0f, 1f), Rand.Range(0f, 1f), Rand.Range(0f, 1f)) * 5f, ForceMode.Impulse);
            }
        }
        if (!dontDisable) StartRoutine(SetBlocks());
        Enabled = false;
    }

    private IEnumerator SetBlocks()
    {
        yield return Wait.Seconds(Rand.Range(5f, 15f));
        if (destroy) Object.SetActive(false);
    }

    /// <summary>Puts the object back to its start state (the level is reset when play stops).</summary>
    public void DefaultObject()
    {
        switch (specialObjects)
        {
            case SpecialObjects.none:
                destroy = false;
                // A routine still waiting to hide the broken object must not hide the mended one.
                StopAllRoutines();
                Enabled = true;
                Object.SetActive(true);
                if (fragments.IsAlive())
                {
                    fragments.SetActive(false);
                    foreach (var piece in fragments.Transform.Children)
                    {
                        piece.LocalPosition = statrPosFragments;
                        piece.LocalEulerAngles = Vector3.Zero;
                        if (piece.Object.Get<Rigidbody>() is { } body) Still(body);
                    }
                }
                if (Get<Collider>() is { } collider) collider.Enabled = true;
                if (Get<Rigidbody>() is { } rb)
                {
                    rb.Sleep();
                    rb.IsKinematic = isKinematic;
                }
                if (Get<MeshRenderer>() is { } mesh) mesh.Enabled = true;
                foreach (var o in objects)
                {
                    if (o.IsAlive()) o.SetActive(true);
                }
                break;
            case SpecialObjects.sword:
                destroy = false;
                if (fragments.IsAlive())
                {
                    fragments.Transform.LocalPosition = Vector3.Zero;
                    fragments.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
                    fragments.Layer = StuckSwordLayer;
                    if (fragments.Get<Rigidbody>() is { } body) Still(body);
                }
                break;
            case SpecialObjects.stoneBox:
                if (fragments.IsAlive())
                {
                    fragments.Transform.LocalPosition = statrPosFragments;
                    fragments.Transform.LocalEulerAngles = new Vector3(0f, -180f, 0f);
                    if (fragments.Get<Rigidbody>() is { } body)
                    {
                        Still(body);
                        body.Sleep();
                    }
                }
                break;
            case SpecialObjects.Rotate:
                if (fragments.IsAlive())
                {
                    var e = fragments.Transform.LocalEulerAngles;
                    fragments.Transform.LocalEulerAngles = new Vector3(e.X, 0f, e.Z);
                    lastRot = fragments.Transform.LocalEulerAngles;
                    if (fragments.Get<Rigidbody>() is { } body) Still(body);
                }
                lastAngle = 0;
                rotStep = 0;
                break;
        }
    }

    private static void Still(Rigidbody body)
    {
        if (body.IsKinematic) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
