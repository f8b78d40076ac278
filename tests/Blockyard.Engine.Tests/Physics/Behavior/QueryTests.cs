/*
 * Checks ray, sweep and overlap queries: what they find, what layers and distances leave out, and
 * that the calls made every step allocate nothing. Most tests query right after building the
 * scene, without running a frame, so a query must see objects as they stand at that moment. The
 * expected distances follow from unit cubes, whose faces lie 0.5 from their centres. The alias P
 * is needed because the bare name Physics means the tests' own namespace here.
 */
using System.Numerics;
using Blockyard.Engine;
using P = Blockyard.Engine.Physics;

namespace Blockyard.Engine.Tests.Physics.Behavior;

public class QueryTests
{
    [Fact]
    public void RayAgainstLayerNineOnlyIgnoresANearerBodyOnAnotherLayer()
    {
        using var rt = new TestRuntime();
        var near = PhysicsScene.Box("Near", new Vector3(3f, 0f, 0f), kinematic: true);
        var block = PhysicsScene.Box("Block", new Vector3(6f, 0f, 0f), kinematic: true, layer: 9);

        // The last argument is a bit mask of layers: 1 << 9 lets only layer 9 through, so the
        // nearer box on the default layer is skipped. The hit is on the near face, 6 - 0.5 = 5.5
        // away.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, 1 << 9));
        Assert.Same(block, hit.Rigidbody);
        Assert.Same(block.Transform, hit.Transform);
        Assert.InRange(hit.Distance, 5.499f, 5.501f);
        Assert.InRange(Vector3.Distance(hit.Point, new Vector3(5.5f, 0f, 0f)), 0f, 1e-3f);
        Assert.InRange(Vector3.Distance(hit.Normal, -Vector3.UnitX), 0f, 1e-3f);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(near, hit.Rigidbody);
        // The nearest face is 2.5 away, so a ray of length 2 ends short of it.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out _, 2f));
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, Vector3.UnitX).Length);
    }

    [Fact]
    public void DefaultQueryLayersLeaveOutLayerTwoAndDisabledCollidersAreInvisible()
    {
        using var rt = new TestRuntime();
        var hidden = PhysicsScene.Box("Hidden", new Vector3(3f, 0f, 0f), kinematic: true, layer: 2);
        var off = PhysicsScene.Box("Off", new Vector3(5f, 0f, 0f), kinematic: true);
        off.Object.Get<BoxCollider>()!.Enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // The same ray with every layer let in finds the box on layer 2, so it was the default
        // mask that hid it.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, P.AllLayers));
        Assert.Same(hidden, hit.Rigidbody);
        // The sphere lies wholly inside the disabled box, so an empty result can only come from
        // its being disabled.
        Assert.Empty(P.OverlapSphere(new Vector3(5f, 0f, 0f), 0.4f));
    }

    /// <summary>
    /// Turned by 45°, the unit box reaches 0.707 from its centre, to x = 1.293 and z = 0.707. The
    /// first query ends at x = 1.5 and starts at z = 0.5; that corner is 0.5 + 0.5 = 1 from the
    /// centre in |x| + |z|, beyond the 0.707 of the slanted face. The second reaches x = 1.4, past
    /// the tip.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1.0f, 0.9f, false)] // inside the rotated box's bounds, clear of the box itself
    [InlineData(1.2f, 0.0f, 0.2f, true)]  // touches the corner that points at the query
    public void OrientedBoxOverlapTestsTheExactShapes(float x, float z, float halfX, bool expected)
    {
        using var rt = new TestRuntime();
        var o = new SceneObject("Diamond");
        o.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        var diamond = o.Add<BoxCollider>();
        var bounds = diamond.Bounds;
        var centre = new Vector3(x, 0f, z);
        var half = new Vector3(halfX, 0.5f, 0.5f);
        // Only the two sides facing the queries are compared; their positions already make the
        // bounds overlap on the others.
        bool boundsOverlap = bounds.Min.X < centre.X + half.X && bounds.Max.Z > centre.Z - half.Z;
        Assert.True(boundsOverlap, "the bounds alone would report an overlap");
        var found = P.OverlapBox(centre, half, Quaternion.Identity);
        Assert.Equal(expected, found.Contains(diamond));
    }

    public enum Steady { Raycast, BoxCast, OverlapBoxIntoAList, OverlapSphereIntoAList, SetActiveOffAndOn }

    /// <summary>What game code does every step (a bolt's look-ahead, a grabber's sweep, a flame's box, a muzzle shown and hidden) allocates nothing.</summary>
    [Theory]
    [InlineData(Steady.Raycast)]
    [InlineData(Steady.BoxCast)]
    [InlineData(Steady.OverlapBoxIntoAList)]
    [InlineData(Steady.OverlapSphereIntoAList)]
    [InlineData(Steady.SetActiveOffAndOn)]
    public void Calls_made_every_step_allocate_nothing(Steady call)
    {
        using var rt = new TestRuntime();
        var target = PhysicsScene.Box("Target", new Vector3(2f, 0f, 0f), kinematic: true);
        var muzzle = new SceneObject("Muzzle");
        // The muzzle gets a child so that switching it off and on has to pass through a hierarchy,
        // not just one object.
        new SceneObject("Flash").Transform.SetParent(muzzle.Transform);
        muzzle.Add<BoxCollider>();
        // One list serves all calls. A count of exactly 1 each time also shows that the query
        // empties the list before filling it.
        var found = new List<Collider>();
        // Each call finds the target (or, for SetActive, leaves the muzzle on); counted outside, as asserts allocate.
        bool Once() => call switch
        {
            Steady.Raycast => P.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f),
            Steady.BoxCast => P.BoxCast(Vector3.Zero, new Vector3(0.2f), Vector3.UnitX, out _, Quaternion.Identity, 10f),
            Steady.OverlapBoxIntoAList => P.OverlapBox(new Vector3(2f, 0f, 0f), new Vector3(0.2f), Quaternion.Identity, found).Count == 1,
            Steady.OverlapSphereIntoAList => P.OverlapSphere(new Vector3(2f, 0f, 0f), 0.2f, found).Count == 1,
            _ => Toggle(muzzle),
        };
        // A first call outside the measured span takes the one-time costs, such as the list
        // growing to hold its first item.
        Assert.True(Once());
        int hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) hits += Once() ? 1 : 0;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This check keeps the zero above honest: calls that found nothing might allocate nothing
        // too.
        Assert.Equal(100, hits);
        Assert.True(target.IsAlive());
    }

    /// <summary>
    /// Leaves the object switched on, so it can be called again and again, and returns true only if
    /// it really is active again.
    /// </summary>
    private static bool Toggle(SceneObject o)
    {
        o.SetActive(false);
        o.SetActive(true);
        return o.ActiveInHierarchy;
    }

    [Fact]
    public void RotatingTheQueryBoxChangesWhatItFinds()
    {
        using var rt = new TestRuntime();
        // The target's near face is at x = 1. The box reaches 0.1 along x as it stands and 1.5
        // once turned.
        var target = PhysicsScene.Box("Target", new Vector3(1.5f, 0f, 0f), kinematic: true).Object.Get<BoxCollider>()!;
        // A long thin box along z misses the target; turned 90° it reaches along x into it.
        var half = new Vector3(0.1f, 0.1f, 1.5f);
        Assert.Empty(P.OverlapBox(Vector3.Zero, half, Quaternion.Identity));
        Assert.Contains(target, P.OverlapBox(Vector3.Zero, half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)));
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformIsFoundByARayInTheSameFrame()
    {
        using var rt = new TestRuntime();
        var rb = PhysicsScene.Box("Block", new Vector3(0f, 0f, 5f), kinematic: true);
        rt.Frames(2);
        // No frame runs between this move and the rays, so the query itself has to take up the new
        // transform.
        rb.Transform.Position = new Vector3(10f, 0f, 5f);
        Assert.True(P.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // The old place must be empty as well, or the body would be found in two places.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void BoxSweepReportsTheFirstHitWithinItsDistance()
    {
        using var rt = new TestRuntime();
        var wall = PhysicsScene.Box("Wall", new Vector3(5f, 0f, 0f), kinematic: true, layer: 9);
        Assert.True(P.BoxCast(Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, out var hit, Quaternion.Identity, 10f, 1 << 9));
        Assert.Same(wall, hit.Rigidbody);
        // The distance is how far the box travels, not how far its centre is from the wall: its
        // front face is 0.25 ahead, so it stops after 4.5 - 0.25 = 4.25. The sweep of 4 further
        // down therefore ends short.
        Assert.InRange(hit.Distance, 4.24f, 4.26f);
        Assert.InRange(hit.Point.X, 4.49f, 4.51f);
        Assert.InRange(Vector3.Distance(hit.Normal, -Vector3.UnitX), 0f, 1e-3f);
        Assert.False(P.BoxCast(Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, out _, Quaternion.Identity, 4f, 1 << 9));
    }

    [Fact]
    public void SphereOverlapFindsEveryColliderItTouches()
    {
        using var rt = new TestRuntime();
        var a = PhysicsScene.Box("A", new Vector3(1f, 0f, 0f)).Object.Get<BoxCollider>()!;
        var b = PhysicsScene.Box("B", new Vector3(-1f, 0f, 0f)).Object.Get<BoxCollider>()!;
        PhysicsScene.Box("C", new Vector3(5f, 0f, 0f));
        // The spheres's edge at 0.6 passes the near faces at 0.5 but not the centres at 1, so
        // touching a shape is enough to be found. The third box starts at 4.5.
        var found = P.OverlapSphere(Vector3.Zero, 0.6f);
        Assert.Equal(2, found.Length);
        Assert.Contains(a, found);
        Assert.Contains(b, found);
    }
}
