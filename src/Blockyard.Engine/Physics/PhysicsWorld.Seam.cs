using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blockyard.Engine;

/// <summary>
/// What the per-block world gives its welded groups (<see cref="WeldGroups"/>): solver bodies made and dropped,
/// joints' solver parts taken out and made again, the bodies and joints of the world, and every body's pose and
/// velocity whether it has a solver body of its own or is one block of a group.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly WeldGroups _groups;

    /// <summary>
    /// Solve dynamic bodies welded to each other as one rigid body (true, the default). Off, every weld is a
    /// solver constraint between two bodies, as stiff as the solver makes it.
    /// </summary>
    public bool MergeWelds
    {
        get => _groups.MergeWelds;
        set => _groups.MergeWelds = value;
    }

    internal int GroupCount => _groups.Count;

    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal List<Joint> Joints => _joints;

    internal bool Disposed => _disposed;

    /// <summary>
    /// Fewest moving solver bodies, or moving shapes, for which a step uses the solver's threads: a vehicle of a
    /// few hundred blocks (a group or two and its wheels) steps faster on one thread than the threads take to hand
    /// over (0.15 against 0.4 ms a step at 200 blocks), while the collision stages over a few thousand shapes gain.
    /// </summary>
    internal const int ThreadedBodies = 32, ThreadedShapes = 512;

    private int _movingSolverBodies, _movingShapes;

    /// <summary>Starts the solver's threads (once for the process) unless the world steps on one thread.</summary>
    internal void PrepareThreads()
    {
        if (MultiThreaded) _ = Jitter2.Parallelization.ThreadPool.Instance;
    }

    /// <summary>The compiling of the groups' code, once for the process, while it runs or once it ran.</summary>
    private static Task? s_groupCode;

    /// <summary>
    /// Compiles the code that makes and steps welded groups on a thread of its own, once for the process, when the
    /// first world is made: a play start is the first time a game runs most of it, and compiling it then (the load
    /// model's loops are compiled optimised at once, not first as quick code that runs slowly) put 20 to 40 ms on
    /// the frame that releases a big vehicle. A method still being compiled when a step calls it is waited for,
    /// never compiled twice.
    /// </summary>
    internal static void PrepareGroupCode()
    {
        s_groupCode ??= Task.Run(() =>
        {
            foreach (var type in new[] { typeof(WeldGroups), typeof(WeldLoads), typeof(WeldCluster), typeof(PhysicsWorld) })
                Prepare(type);
        });
    }

    private static void Prepare(Type type)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { }
        }
        foreach (var nested in type.GetNestedTypes(all)) if (!nested.ContainsGenericParameters) Prepare(nested);
    }

    /// <summary>Whether the next step uses the solver's threads.</summary>
    internal bool StepsThreaded => MultiThreaded && !_groups.Crowded
        && (_movingSolverBodies >= ThreadedBodies || _movingShapes >= ThreadedShapes);


    /// <summary>A body's pose in the solver, without bringing the world up to date.</summary>
    internal static (Vector3 position, Quaternion rotation) PoseOf(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return (rb.Transform.Position, rb.Transform.Rotation);
        var p = jb.Data.Position.ToNumerics();
        var q = jb.Data.Orientation.ToNumerics();
        // The solver body sits at the centre of mass: a body of its own is only moved from it, not turned.
        if (rb.Cluster == null) return (rb.LocalPosition == Vector3.Zero ? p : p + Vector3.Transform(rb.LocalPosition, q), q);
        return (p + Vector3.Transform(rb.LocalPosition, q), Quaternion.Normalize(q * rb.LocalRotation));
    }

    /// <summary>A body's centre of mass in the solver, world space, without bringing the world up to date.</summary>
    internal static Vector3 CentreOf(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return rb.Transform.Position + Vector3.Transform(rb.CentreOffset, rb.Transform.Rotation);
        var p = jb.Data.Position.ToNumerics();
        return rb.Cluster == null ? p : p + Vector3.Transform(rb.LocalCentre, jb.Data.Orientation.ToNumerics());
    }

    internal static (Vector3 position, Quaternion rotation) CurrentPose(Rigidbody rb) => rb.PoseOverride ?? PoseOf(rb);

    internal static (Vector3 linear, Vector3 angular) VelocityOf(Rigidbody rb)
    {
        var jb = rb.Body;
        if (jb == null) return (Vector3.Zero, Vector3.Zero);
        var v = jb.Data.Velocity.ToNumerics();
        var w = jb.Data.AngularVelocity.ToNumerics();
        if (rb.Cluster != null) v += Vector3.Cross(w, CentreOf(rb) - jb.Data.Position.ToNumerics());
        return (v, w);
    }

    /// <summary>A grouped body's own inertia times a world vector, in the world frame.</summary>
    internal static Vector3 OwnInertiaTimes(Rigidbody rb, Vector3 v)
    {
        var q = rb.Body!.Orientation.ToNumerics();
        return Vector3.Transform(GroupInertiaTimes(rb, Vector3.Transform(v, Quaternion.Conjugate(q))), q);
    }

    /// <summary>A grouped body's own inertia times a vector given in its group's frame, in that frame.</summary>
    internal static Vector3 GroupInertiaTimes(Rigidbody rb, Vector3 local) => WeldGroups.Times(rb.GroupInertia, local);

    internal static Vector3 InverseInertiaTimes(JBody body, Vector3 v)
    {
        var q = body.Orientation.ToNumerics();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)).ToJitter();
        var r = JVector.Transform(local, body.InverseInertia);
        return Vector3.Transform(r.ToNumerics(), q);
    }

    /// <summary>Takes a joint's solver parts out without changing what the game sees of it.</summary>
    internal void DetachParts(Joint j)
    {
        foreach (var part in j.Parts)
        {
            if (part.IsValid && !_disposed) _world.Remove(part);
        }
        j.Parts.Clear();
        j.OnUnbuilt();
        j.Body1 = j.Body2 = null;
        j.Inside = false;
        if (j is FixedJoint fj) fj.Merged = false;
    }

    /// <summary>
    /// Steps for which a solver body made again by a change of groups (always awake) is not heard of touching
    /// slowly: its contacts start without the old body's, and a resting group settles a millimetre or two onto
    /// what it rests on over the first steps. That is no collision.
    /// </summary>
    private const int FreshSteps = 50;

    /// <summary>Below this relative speed (m/s) a fresh body's new contact is its old one going on.</summary>
    private const float FreshTouchSpeed = 0.5f;

    /// <summary>Fresh solver bodies and the step their freshness ends at (cleared once all have ended).</summary>
    private readonly Dictionary<JBody, long> _fresh = new();
    private long _steps, _freshUntil;

    internal void MarkFresh(JBody body)
    {
        _freshUntil = _steps + FreshSteps;
        _fresh[body] = _freshUntil;
    }

    private bool QuietTouch(JBody a, JBody b, Vector3 relativeVelocity)
    {
        if (_fresh.Count == 0) return false;
        if (_steps >= _freshUntil) { _fresh.Clear(); return false; }
        return (_fresh.GetValueOrDefault(a) > _steps || _fresh.GetValueOrDefault(b) > _steps)
               && relativeVelocity.LengthSquared() < FreshTouchSpeed * FreshTouchSpeed;
    }

    /// <summary>Ends every contact of a solver body (its shapes changed place within it).</summary>
    internal void DropContacts(JBody jb)
    {
        ForgetContacts(jb);
        if (_disposed) return;
        foreach (var arb in jb.Contacts.ToArray()) _world.Remove(arb);
    }

    internal void DropSolverBody(JBody jb)
    {
        ForgetContacts(jb);
        jb.BeginCollide -= _onBegin;
        jb.EndCollide -= _onEnd;
        _fresh.Remove(jb);
        if (!_disposed) _world.Remove(jb);
    }

    internal JBody NewSolverBody(object tag, Vector3 position, Quaternion rotation, bool gravity)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = tag;
        jb.Position = position.ToJitter();
        jb.Orientation = rotation.ToJitter();
        jb.Friction = 0.6f;
        jb.AffectedByGravity = gravity;
        // Sleep below 0.1 m/s and 0.1 rad/s held for a second, about the kinetic energy at which the game's
        // design expects a body to rest (the solver's own default, 0.316, puts slow springs to sleep early).
        jb.DeactivationThreshold = (0.1f, 0.1f);
        jb.BeginCollide += _onBegin;
        jb.EndCollide += _onEnd;
        return jb;
    }

    /// <summary>A body leaves its group (or changes its own solver body) for one of its own, moving as it did.</summary>
    internal void MakeOwnBody(Rigidbody rb, in WeldGroups.MemberState s)
    {
        var jb = NewSolverBody(new BodyTag(rb, null), s.Position + Vector3.Transform(rb.CentreOffset, s.Rotation), s.Rotation, rb.UseGravity);
        MarkFresh(jb);
        rb.Body = jb;
        rb.Cluster = null;
        rb.LocalPosition = -rb.CentreOffset;
        rb.LocalRotation = Quaternion.Identity;
        rb.DampingDt = -1f;
        if (rb.PoseOverride != null)
        {
            rb.PrevPosition = rb.CurPosition = s.Position;
            rb.PrevRotation = rb.CurRotation = s.Rotation;
            rb.PoseOverride = null;
        }
        RebuildShapes(rb);
        var want = rb.IsDynamic ? MotionType.Dynamic : MotionType.Kinematic;
        jb.MotionType = want;
        if (want == MotionType.Dynamic)
        {
            jb.Velocity = s.Velocity.ToJitter();
            jb.AngularVelocity = s.Angular.ToJitter();
        }
        // Made again because something changed: awake, as a body of its own is after a change (a wake asked for
        // just before only shows in the solver at the next step).
        jb.SetActivationState(true);
    }

}
