using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Rigid body and joints of a block, made when play starts.</summary>
public sealed partial class ConnectionPoints
{
    /// <summary>Break force of the joints that hold a vehicle together (hinges on bodies, fixed joints).</summary>
    public const float JointBreakForce = 1500f;

    /// <summary>How close two connection points (or a point and a block's origin) must be to count as one place.</summary>
    public const float ConnectDistance = 0.1f;

    /// <summary>
    /// The coincidence test in squared units. Points placed exactly 0.1 apart come out a few millionths longer in
    /// single precision (0.6f - 0.5f is 0.10000002), so the test allows for rounding well below any gap a player
    /// could make; 0.11 stays well outside.
    /// </summary>
    internal const float ConnectDistanceSq = (ConnectDistance + 1e-4f) * (ConnectDistance + 1e-4f);

    public static readonly Color FlashColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Gives the block its rigid body and makes it kinematic.</summary>
    public void CreateRigidbody()
    {
        var body = Get<Rigidbody>();
        if (body == null)
        {
            body = Object.Add<Rigidbody>();
            body.Mass = Mass;
            float drag = HasLooseBehaviour() ? 0f : 0.1f;
            body.Drag = drag;
            body.AngularDrag = drag;
            body.Interpolate = true;
        }
        body.IsKinematic = true;
    }

    /// <summary>
    /// Blocks whose own physics keep every bit of motion (bombs, springs, flight blocks, braces) get no drag.
    /// Those components come with later blocks, so they are known here by name.
    /// </summary>
    private bool HasLooseBehaviour()
        => FindComponent("Bomb") != null || FindComponent("Spring") != null
           || FindComponent("FlyingControl") != null || FindComponent("Brace") != null;

    /// <summary>
    /// Makes this block's joints to the neighbours it touches (unless they were made already, during the wait
    /// before the joining), starts its behaviour, shows its play-only parts.
    /// </summary>
    public void CheckConnect(bool jointsMade = false)
    {
        ChangeMaterial(FlashColor);
        StartRoutine(DefMaterial(1f));

        if (!jointsMade) MakeJoints();

        var behaviour = BlockBehaviours.Find(Object);
        if (behaviour != null) behaviour.SetWork = true;
        if (Object.IsAlive()) Get<Brace>()?.CreateFixedJoint();
        ActiveObjectList(true);
    }

    /// <summary>Makes this block's joints to the neighbours it touches, through the play start's point index when it has one.</summary>
    internal void MakeJoints()
    {
        var building = Building.scr;
        if (!building.IsAlive()) return;
        // Looked up once for all the joints the block makes now (a block built into others makes hundreds).
        _loosePull = IsLoosePull();
        try
        {
            var search = building.assemblySearch;
            if (search != null && search.Covers(building.listBlocks)) search.Connect(this);
            else JointSearch.ConnectAllPairs(this, building.listBlocks);
        }
        finally
        {
            _loosePull = null;
        }
    }

    /// <summary>
    /// Whether the joints this block makes at play start may be made before the joining: only the search makes its
    /// joints, not its spring or brace end (which joins by itself once play starts, and may remove its block).
    /// </summary>
    internal bool JoinsAhead => Get<LinkEnd>() == null;

    /// <summary>Takes away the joints made for play (before the joining, a join given up).</summary>
    internal void DestroyPlayJoints()
    {
        DestroyJoints(listFixedJoints);
        DestroyJoints(listHingeJoints);
        DestroyJoints(listConfigurableJoint);
        DestroyJoints(listSpringJoint);
    }

    /// <summary>Springs and braces hold with unbreakable fixed joints; known for the joints being made, else null.</summary>
    private bool? _loosePull;

    private bool IsLoosePull() => FindComponent("Spring") != null || FindComponent("Brace") != null;

    private Component? FindComponent(string typeName)
    {
        foreach (var c in Object.Components)
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>The block's connection points: the direct children of <see cref="pointsConnect"/>.</summary>
    internal int PointCount => pointsConnect.IsAlive() ? pointsConnect.ChildCount : 0;

    internal Vector3 PointPosition(int i) => pointsConnect!.GetChild(i).Position;

    /// <summary>Makes one joint from this block to the block that owns <paramref name="_rig"/>.</summary>
    public void CreateJoint(Rigidbody _rig, bool _bodyConnection)
    {
        if (!_rig.IsAlive()) return;
        var other = _rig.Get<ConnectionPoints>();
        if (other != null && other.lockCreateLink) return;

        if (createHingeJoint && _bodyConnection)
        {
            var hinge = Object.Add<HingeJoint>();
            hinge.ConnectedBody = _rig;
            hinge.Anchor = Vector3.Zero;
            hinge.Axis = hingleAxis;
            hinge.BreakForce = JointBreakForce;
            listHingeJoints.Add(hinge);
        }
        else if (createConfigurableJoint)
        {
            listConfigurableJoint.Add(AxisJoint<ConfigurableJoint>(_rig));
        }
        else if (createSpringJoint)
        {
            listSpringJoint.Add(AxisJoint<SpringJoint>(_rig));
        }
        else
        {
            var joint = Object.Add<FixedJoint>();
            joint.ConnectedBody = _rig;
            if (!(_loosePull ?? IsLoosePull())) joint.BreakForce = JointBreakForce;
            listFixedJoints.Add(joint);
        }
        Building.scr?.CountJointMade();
    }

    /// <summary>An unbreakable joint to <paramref name="rig"/> at the block's origin, about its hinge axis.</summary>
    private T AxisJoint<T>(Rigidbody rig) where T : Joint, new()
    {
        var joint = Object.Add<T>();
        joint.ConnectedBody = rig;
        joint.Anchor = Vector3.Zero;
        joint.Axis = hingleAxis;
        return joint;
    }

    protected override void OnJointBreak(float breakForce)
    {
        // Torn metal: a shower of sparks and a puff of dust where the block came away.
        ImpactEffects.Strike(Transform.Position, 1.5f, sparks: true);
        Building.scr?.CountJointBroken();
    }
}
