using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using static Blockyard.Engine.PhysicsWorld;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// A step of the welded groups: forces on grouped blocks act on their group, the contacts and outside joints that
/// reach each block are gathered over the substeps, and after the solve each group's load model reads its welds.
/// </summary>
internal sealed partial class WeldGroups
{
    private readonly List<Joint> _live = new();
    private readonly List<WeldCluster> _unhealthy = new();

    /// <summary>
    /// The joints with solver parts (as of the last step's start): those the solver holds, whose settings, impulses
    /// and breaks the world looks after every step. The welds a group holds are not among them.
    /// </summary>
    public List<Joint> LiveJoints
    {
        get
        {
            if (_outsideStale) RefreshOutside();
            return _live;
        }
    }

    /// <summary>The groups.</summary>
    public List<WeldCluster> Clusters => _clusters;

    /// <summary>Lists for every group the joints that pull on it from outside, and every joint the solver holds; marks the joints read each substep.</summary>
    private void RefreshOutside()
    {
        _outsideStale = false;
        foreach (var cl in _clusters) cl.Outside.Clear();
        _jointsOn.Clear();
        _live.Clear();
        int most = 0;
        foreach (var j in _physics.Joints)
        {
            j.Sampled = false;
            if (!j.Built || j.Inside || j.Parts.Count == 0) continue;
            _live.Add(j);
            most = Math.Max(most, Math.Max(CountJoint(j.Body1), CountJoint(j.Body2)));
            var a = j.BuiltBody?.Cluster;
            var b = j.BuiltConnected?.Cluster;
            if (a != null) a.Outside.Add(j);
            if (b != null && b != a) b.Outside.Add(j);
            j.Sampled = a != null || b != null;
        }
        _crowded = most > CrowdedBody;
    }

    /// <summary>Counts a joint on a solver body (not the world's); returns the body's count so far.</summary>
    private int CountJoint(JBody? body)
    {
        if (body == null || body == _physics.Solver.NullBody) return 0;
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_jointsOn, body, out _);
        return ++count;
    }

    public void BeforeSolve()
    {
        if (_outsideStale) RefreshOutside();
        foreach (var cl in _clusters)
        {
            cl.StepForce = cl.StepTorque = Vector3.Zero;
            cl.Forced = cl.Suspect = false;
            cl.Loads.BeginStep();
        }
    }

    /// <summary>A grouped body's step begins (once for each, after <see cref="BeforeSolve"/>): its forces of this step act on its group, at its place.</summary>
    public void ForceOn(Rigidbody rb, float dt)
    {
        var cl = rb.Cluster!;
        // What reached it from outside during the frame (springs pulling, pushes) starts its load of this step.
        rb.LoadImpulse = rb.FrameImpulse;
        rb.LoadMoment = rb.FrameMoment;
        rb.FrameImpulse = rb.FrameMoment = Vector3.Zero;
        if (rb.Suspect)
        {
            cl.Suspect = true;
            rb.Suspect = false;
        }
        if (!rb.IsDynamic) return;
        if (rb.DampingDt != dt)
        {
            rb.DampingDt = dt;
            cl.DampingDt = -1f;
        }
        if (!rb.HasPending) return;
        var f = rb.PendingForce;
        var arm = CentreOf(rb) - cl.Host.Data.Position.ToNumerics();
        cl.StepForce += f;
        cl.StepTorque += rb.PendingTorque + Vector3.Cross(arm, f);
        cl.Forced = true;
        rb.LoadImpulse += f * dt;
        rb.LoadMoment += (Vector3.Cross(arm, f) + rb.PendingTorque) * dt;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPending = false;
    }

    public void AfterForces(float dt)
    {
        List<WeldCluster>? broken = null;
        foreach (var cl in _clusters)
        {
            if (cl.DampingDt != dt)
            {
                cl.DampingDt = dt;
                float lin = 0f, ang = 0f;
                foreach (var m in cl.Members)
                {
                    lin += m.Mass * DragFactor(m.Drag, dt);
                    ang += m.Mass * DragFactor(m.AngularDrag, dt);
                }
                cl.Host.Damping = (lin / cl.Mass, ang / cl.Mass);
            }
            if (cl.Suspect && !Healthy(cl.Host)) (broken ??= new()).Add(cl);
        }
        // Frozen after the look: freezing makes the group's blocks bodies of their own.
        if (broken != null) foreach (var cl in broken) FreezeGroup(cl);
    }

    public void PreSubStep(float h)
    {
        foreach (var cl in _clusters)
        {
            if (!cl.Forced || cl.Removed) continue;
            var host = cl.Host;
            if (cl.StepForce != Vector3.Zero) host.ApplyImpulse((cl.StepForce * h).ToJitter());
            if (cl.StepTorque != Vector3.Zero) host.AngularVelocity += InverseInertiaTimes(host, cl.StepTorque * h).ToJitter();
        }
    }

    /// <summary>Gives each group's load model the contact impulses of the last substep, by block and by the body touched.</summary>
    public void PostSubStep()
    {
        foreach (var cl in _clusters)
        {
            var host = cl.Host;
            if (!host.IsActive) continue;
            var tag = (BodyTag)host.Tag!;
            foreach (var arb in host.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                int used = (int)((cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll);
                if (used == 0) continue;
                var member = tag.ColliderOf(cd.Key.Key1, cd.Key.Key2)?.Owner;
                if (member == null || member.Cluster != cl) continue;
                // A positive impulse pushes the pair's second body along the normal, the first against it.
                bool second = arb.Body2 == host;
                var p = new Push();
                if ((used & ContactData.MaskContact0) != 0) p.Add(ref cd.Contact0, second);
                if ((used & ContactData.MaskContact1) != 0) p.Add(ref cd.Contact1, second);
                if ((used & ContactData.MaskContact2) != 0) p.Add(ref cd.Contact2, second);
                if ((used & ContactData.MaskContact3) != 0) p.Add(ref cd.Contact3, second);
                if (p.Weight == 0f) continue;
                // Static geometry is one support however many colliders it is made of (a beam on two supports).
                var other = second ? arb.Body1 : arb.Body2;
                cl.Loads.AddSupport(member.ClusterIndex, other.MotionType == MotionType.Static ? WeldLoads.StaticSet : other, p.Sum, p.Moment, p.WeightedArm, p.Weight);
            }
        }
    }

    /// <summary>The contact points' impulses on the group (normal and friction), their turning about the group's centre and where they are.</summary>
    private struct Push
    {
        public Vector3 Sum, Moment, WeightedArm;
        public float Weight;

        public void Add(ref ContactData.Contact c, bool second)
        {
            var j = c.Normal.ToNumerics() * c.Impulse + c.Tangent1.ToNumerics() * c.TangentImpulse1 + c.Tangent2.ToNumerics() * c.TangentImpulse2;
            if (!second) j = -j;
            var arm = (second ? c.RelativePosition2 : c.RelativePosition1).ToNumerics();
            Sum += j;
            Moment += Vector3.Cross(arm, j);
            // Where the block touches, whatever share of the push the solver happened to give this point.
            WeightedArm += arm;
            Weight += 1f;
        }
    }

    /// <summary>After the solve: a group's spin limit and health; then the loads of its welds, and the welds that broke.</summary>
    public void AfterSolve(float dt)
    {
        foreach (var cl in _clusters)
        {
            if (cl.Removed) continue;
            var host = cl.Host;
            if (!host.IsActive) continue;
            // Freezing a group makes groups again: that waits until the walk is over.
            if (!Healthy(host)) { _unhealthy.Add(cl); continue; }
            var w = host.Data.AngularVelocity;
            float len2 = w.LengthSquared();
            float max = cl.MaxAngularVelocity;
            if (len2 > max * max) host.AngularVelocity = w * (max / MathF.Sqrt(len2));
            cl.GoodPosition = host.Data.Position.ToNumerics();
            cl.GoodRotation = host.Data.Orientation.ToNumerics();
        }
        foreach (var cl in _unhealthy)
        {
            if (!cl.Removed) FreezeGroup(cl);
        }
        _unhealthy.Clear();
        // The outside joints' pull of the whole step, on each end that is in a group.
        foreach (var cl in _clusters)
        {
            if (cl.Removed || !cl.Host.IsActive) continue;
            foreach (var j in cl.Outside)
            {
                if (!j.Built || j.Parts.Count == 0) continue;
                // The pull acts at the joint's anchor; its torque (a hinge's motor, a weld's angular part) as is. A
                // spring's pull is its own; what rigid joints hold is one support set, shared as the load model shares it.
                var arm = JointAnchor(j) - cl.Host.Data.Position.ToNumerics();
                var pull = Vector3.Cross(arm, j.StepLinear);
                bool spring = j is SpringJoint;
                if (j.BuiltBody?.Cluster == cl)
                {
                    var m = j.BuiltBody;
                    m.LoadMoment += j.StepAngular;
                    if (spring) { m.LoadImpulse += j.StepLinear; m.LoadMoment += pull; }
                    else cl.Loads.AddSupport(m.ClusterIndex, WeldLoads.JointSet, j.StepLinear, pull, arm, 1f);
                }
                if (j.BuiltConnected?.Cluster == cl)
                {
                    var m = j.BuiltConnected;
                    m.LoadMoment -= j.StepAngular;
                    if (spring) { m.LoadImpulse -= j.StepLinear; m.LoadMoment -= pull; }
                    else cl.Loads.AddSupport(m.ClusterIndex, WeldLoads.JointSet, -j.StepLinear, -pull, arm, 1f);
                }
            }
            cl.Loads.Estimate(cl, dt, _physics.Gravity);
        }
    }

    /// <summary>Where a joint holds its body now: its anchor in this body's frame, placed by the body's pose.</summary>
    private static Vector3 JointAnchor(Joint j)
    {
        var (p, q) = PoseOf(j.BuiltBody!);
        return j.HasReference ? p + Vector3.Transform(j.RefAnchor, q) : p;
    }

    public void EndStep()
    {
        foreach (var cl in _clusters)
        {
            cl.EndVelocity = cl.Host.Data.Velocity.ToNumerics();
            cl.EndAngular = cl.Host.Data.AngularVelocity.ToNumerics();
        }
    }

}
