using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// One end of a link made of two separately placed blocks (a spring or a brace). The end placed first draws the
/// link's model toward the other end and makes the link joint in play; the second end only holds on to the block
/// it sits on. Deleting either end deletes the other.
/// </summary>
public abstract class LinkEnd : Component
{
    /// <summary>How many frames the first end waits for the second to take hold before giving up.</summary>
    public const int LinkChecks = 100;

    /// <summary>Half size of the box in which the second end looks for what to hold on to.</summary>
    public static readonly Vector3 HoldBox = new(0.25f);

    private Transform? attachmentPoint;
    private bool firstPoint;
    protected Transform? myTransform;
    /// <summary>The second end's own hold on the body it touches.</summary>
    public FixedJoint? fixedJoint;
    /// <summary>Current distance between the two ends (first end).</summary>
    public float dist;
    private Routine? _linking;

    /// <summary>The other end of the link; empty while unpaired.</summary>
    public Transform? GetAttachmentPoint => attachmentPoint.IsAlive() ? attachmentPoint : null;

    public Transform? SetAttachmentPoint
    {
        set
        {
            attachmentPoint = value;
            _partner = value.IsAlive() ? value.Object.Get<LinkEnd>() : null;
        }
    }

    private LinkEnd? _partner;

    /// <summary>The coil or rod this end draws (first end) or is drawn to (second end).</summary>
    protected abstract Transform? Model { get; }

    /// <summary>Where the link model ends at the other end: the tip of its mount, else its origin.</summary>
    protected Vector3 OtherTip(Transform other)
    {
        var tip = _partner.IsAlive() ? _partner.Model : null;
        return tip.IsAlive() ? tip.Position : other.Position;
    }

    /// <summary>Draws the link model from this end's tip to the other end's.</summary>
    protected void DrawTo(Transform model, Transform other)
    {
        var target = OtherTip(other);
        Draw(model, target, Vector3.Distance(model.Position, target));
    }

    /// <summary>This end was placed first.</summary>
    public bool GetFirtsPoint => firstPoint;

    public bool SetFirtsPoint
    {
        set => firstPoint = value;
    }

    protected override void Start()
    {
        myTransform = Transform;
    }

    /// <summary>A spring or brace end without its partner; such an end is not saved and does not take part in play.</summary>
    public static bool IsUnpaired(SceneObject block)
        => block.Get<LinkEnd>() is { } end && end.GetAttachmentPoint == null;

    /// <summary>
    /// Pairs a newly placed (or loaded) end: with no end waiting it becomes the first end and waits; otherwise the
    /// waiting end and this one become each other's attachment point and the next end starts a new pair.
    /// </summary>
    public static void Pair<T>(T end, ref Transform? waiting) where T : LinkEnd
    {
        var first = waiting.IsAlive() ? waiting.Object.Get<T>() : null;
        if (first == null || ReferenceEquals(first, end))
        {
            end.SetFirtsPoint = true;
            waiting = end.Transform;
            return;
        }
        first.SetAttachmentPoint = end.Transform;
        end.SetAttachmentPoint = first.Transform;
        waiting = null;
    }

    /// <summary>Turns the link model toward the other end and stretches it over the distance.</summary>
    private static void Draw(Transform model, Vector3 target, float length)
    {
        if (!model.Object.ActiveSelf) model.Object.SetActive(true);
        var from = model.Position;
        var dir = target - from;
        if (dir.LengthSquared() > 1e-8f)
        {
            // Looking straight up or down needs another up direction.
            var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(dir), Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            model.LookAt(target, up);
        }
        model.LocalScale = new Vector3(1f, 1f, length);
    }

    protected static void Hide(Transform? model)
    {
        if (model.IsAlive() && model.Object.ActiveSelf) model.Object.SetActive(false);
    }

    /// <summary>The second end: holds on to the first other body its box overlaps, unless it holds one already.</summary>
    protected void HoldOnToNeighbour()
    {
        if (Get<FixedJoint>() != null) return;
        var t = myTransform ?? Transform;
        foreach (var c in Physics.OverlapBox(t.Position, HoldBox, t.Rotation))
        {
            if (ReferenceEquals(c.Transform, t)) continue;
            var body = c.AttachedRigidbody;
            if (body.IsAlive() && !ReferenceEquals(body.Object, Object))
            {
                fixedJoint = Object.Add<FixedJoint>();
                fixedJoint.ConnectedBody = body;
            }
            return;
        }
    }

    /// <summary>The first end: waits up to <see cref="LinkChecks"/> frames for both ends to hold, then makes the link.</summary>
    protected void StartLinking() => _linking = StartRoutine(Linking());

    private IEnumerator Linking()
    {
        for (int i = 0; i < LinkChecks; i++)
        {
            if (i > 0) yield return null;
            var other = GetAttachmentPoint;
            if (other == null) yield break;
            var theirs = other.Object.Get<FixedJoint>();
            var mine = Get<FixedJoint>();
            if (theirs == null || mine == null) continue;
            var a = mine.ConnectedBody;
            var b = theirs.ConnectedBody;
            if (!a.IsAlive() || !b.IsAlive()) continue;
            if (ReferenceEquals(a, b))
            {
                // Both ends on one body: nothing to link.
                Log.Once("link-same-body:" + Object.Id, LogLevel.Info, $"{Object.Name}: both ends sit on one block; the link joins nothing.");
                yield break;
            }
            MakeLink(a, b, (myTransform ?? Transform).Position, other.Position);
            yield break;
        }
    }

    /// <summary>Makes the link joint between the two bodies the ends sit on.</summary>
    protected abstract void MakeLink(Rigidbody a, Rigidbody b, Vector3 ownEnd, Vector3 otherEnd);

    /// <summary>Play stop: the first end's link joint goes, or the second end's own hold.</summary>
    protected void Unlink<TJoint>(ref TJoint? link) where TJoint : Joint
    {
        if (_linking != null) StopRoutine(_linking);
        _linking = null;
        if (GetFirtsPoint)
        {
            if (link.IsAlive()) SceneObject.Destroy(link);
            link = null;
        }
        else
        {
            if (fixedJoint.IsAlive()) SceneObject.Destroy(fixedJoint);
            fixedJoint = null;
        }
    }

    protected override void OnDestroy()
    {
        // A link never survives with one end.
        var other = attachmentPoint;
        attachmentPoint = null;
        if (other.IsAlive())
        {
            var end = other.Object.Get<LinkEnd>();
            if (end != null) end.attachmentPoint = null;
            SceneObject.Destroy(other.Object);
        }
    }
}

/// <summary>An end of a spring link: a spring joint between the blocks the two ends sit on, which can be drawn tight.</summary>
public sealed class Spring : LinkEnd
{
    /// <summary>Strength of a compressed spring.</summary>
    public const float CompressedStrength = 101f;

    /// <summary>Distance a compressed spring pulls its ends to.</summary>
    public const float CompressedDistance = 0.1f;

    /// <summary>The coil model, drawn from the first end toward the second.</summary>
    public Transform? spring;

    protected override Transform? Model => spring;
    /// <summary>The link joint (first end only).</summary>
    public SpringJoint? sJoint;
    /// <summary>Strength of the relaxed link.</summary>
    public float curPowerSpring;
    /// <summary>Distance between the ends when the link was first drawn.</summary>
    public float startMinDist;
    private Rigidbody? _ownBody;

    protected override void Update()
    {
        var other = GetAttachmentPoint;
        if (!GetFirtsPoint) return;
        if (other == null)
        {
            Hide(spring);
            return;
        }
        dist = Vector3.Distance((myTransform ?? Transform).Position, other.Position);
        if (!spring.IsAlive()) return;
        if (!spring.Object.ActiveSelf) startMinDist = dist;
        DrawTo(spring, other);
    }

    /// <summary>Play start: the first end links the two ends' blocks, the second holds on to its own.</summary>
    public void CreateSpringJoint(float strength)
    {
        if (GetAttachmentPoint == null) return;
        curPowerSpring = strength;
        if (GetFirtsPoint) StartLinking();
        else HoldOnToNeighbour();
    }

    protected override void MakeLink(Rigidbody a, Rigidbody b, Vector3 ownEnd, Vector3 otherEnd)
    {
        // The spring runs between the two ends, each fixed in the frame of the block it sits on.
        var joint = a.Object.Add<SpringJoint>();
        joint.ConnectedBody = b;
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = a.Transform.InverseTransformPoint(ownEnd);
        joint.ConnectedAnchor = b.Transform.InverseTransformPoint(otherEnd);
        joint.MinDistance = dist > 0f ? dist : Vector3.Distance(ownEnd, otherEnd);
        joint.Spring = curPowerSpring;
        sJoint = joint;
    }

    /// <summary>Draws the spring tight (strength 101, distance 0.1) or lets it back to its relaxed strength and length.</summary>
    public void CompressSpring(bool compress)
    {
        if (!sJoint.IsAlive()) return;
        if (compress)
        {
            if (sJoint.Spring == CompressedStrength) return;
            sJoint.Spring = CompressedStrength;
            sJoint.MinDistance = CompressedDistance;
        }
        else
        {
            if (sJoint.Spring == curPowerSpring) return;
            sJoint.Spring = curPowerSpring;
            sJoint.MinDistance = startMinDist;
        }
        var body = _ownBody.IsAlive() ? _ownBody : _ownBody = Get<Rigidbody>();
        body?.AddForce(Vector3.UnitY, ForceMode.Force);
    }

    /// <summary>Play stop: the first end's link and the second end's hold go.</summary>
    public void DestSpringJoint() => Unlink(ref sJoint);

    protected override void OnDisable() => DestSpringJoint();
}

/// <summary>An end of a brace link: a rigid joint between the blocks the two ends sit on.</summary>
public sealed class Brace : LinkEnd
{
    /// <summary>The rod model, drawn from the first end toward the second.</summary>
    public Transform? line;

    protected override Transform? Model => line;
    /// <summary>The link joint (first end only).</summary>
    public FixedJoint? fJoint;
    /// <summary>The last distance the rod was drawn at.</summary>
    public float distTemp;

    protected override void Update()
    {
        if (!GetFirtsPoint) return;
        var other = GetAttachmentPoint;
        if (other == null)
        {
            Hide(line);
            distTemp = 0f;
            return;
        }
        dist = Vector3.Distance((myTransform ?? Transform).Position, other.Position);
        if (dist == distTemp || !line.IsAlive()) return;
        distTemp = dist;
        DrawTo(line, other);
    }

    /// <summary>Play start, after the block's joints: an unpaired end goes; the first end links, the second holds.</summary>
    public void CreateFixedJoint()
    {
        if (GetAttachmentPoint == null)
        {
            SceneObject.Destroy(Object);
            return;
        }
        if (GetFirtsPoint) StartLinking();
        else HoldOnToNeighbour();
    }

    protected override void MakeLink(Rigidbody a, Rigidbody b, Vector3 ownEnd, Vector3 otherEnd)
    {
        fJoint = a.Object.Add<FixedJoint>();
        fJoint.ConnectedBody = b;
    }

    /// <summary>Play stop: the first end's link and the second end's hold go.</summary>
    public void DestFixedJoint() => Unlink(ref fJoint);

    protected override void OnDisable() => DestFixedJoint();
}
