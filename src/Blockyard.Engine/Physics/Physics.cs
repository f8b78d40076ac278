using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blockyard.Engine;

/// <summary>
/// Queries and settings of the running game's physics world. Queries take a layer mask (bit n = layer n) and see
/// every move made earlier in the frame; disabled colliders are invisible to them.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but layer 2 (the layer the game keeps out of queries).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;

    private static PhysicsWorld World
    {
        get
        {
            var w = Runtime.Current.Physics;
            w.Sync();
            return w;
        }
    }

    public static Vector3 Gravity
    {
        get => Runtime.Current.Physics.Gravity;
        set => Runtime.Current.Physics.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.SolverIterations"/>
    public static int SolverIterations
    {
        get => Runtime.Current.Physics.SolverIterations;
        set => Runtime.Current.Physics.SolverIterations = value;
    }

    /// <summary>Whether queries find trigger colliders too.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Ray(origin, direction, maxDistance, out var dir, out float max)) return false;
        var w = World;
        var filter = QueryFilter.For(w, layerMask);
        bool found = w.Solver.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), max,
            filter.Ray, null, out var proxy, out var normal, out float lambda);
        if (!found || proxy is not RigidBodyShape s || BodyTag.Of(s) is not { } c) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToNumerics(), Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>Every collider along a ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Ray(origin, direction, maxDistance, out var dir, out float max)) return Array.Empty<RaycastHit>();
        var w = World;
        bool hits = QueriesHitTriggers;
        var found = new List<RaycastHit>();
        w.Solver.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), max,
            p => w.Accepts(p, layerMask, hits),
            r =>
            {
                if (r.Entity is RigidBodyShape s && BodyTag.Of(s) is { } c)
                    found.Add(new RaycastHit { Point = origin + dir * r.Lambda, Normal = r.Normal.ToNumerics(), Distance = r.Lambda, Collider = c });
                return false; // keep looking: every hit is wanted
            },
            out _, out _, out _);
        found.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return found.ToArray();
    }

    private static bool Ray(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = float.IsPositiveInfinity(maxDistance) ? 1e30f : maxDistance;
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || float.IsNaN(maxDistance) || !(max > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        return true;
    }

    /// <summary>Every collider whose shape overlaps a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
        => Copy(OverlapSphere(center, radius, Scratch(), layerMask));

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, into a list of the caller's (cleared first), so a query every step costs no garbage.</summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        if (!JitterConvert.IsFinite(center) || !(radius > 0f) || !float.IsFinite(radius)) return results;
        var query = SupportPrimitives.CreateSphere(radius);
        Overlap(query, center, Quaternion.Identity, layerMask, results);
        return results;
    }

    /// <summary>Every collider whose shape overlaps an oriented box (exact shapes, not only their bounds).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
        => Copy(OverlapBox(center, halfExtents, orientation, Scratch(), layerMask));

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>As <see cref="OverlapBox(Vector3, Vector3, Quaternion, int)"/>, into a list of the caller's (cleared first), so a query every step costs no garbage.</summary>
    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        if (!JitterConvert.IsFinite(center) || !JitterConvert.IsFinite(halfExtents)) return results;
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        var query = SupportPrimitives.CreateBox(he.ToJitter());
        Overlap(query, center, NormalizeOrIdentity(orientation), layerMask, results);
        return results;
    }

    private static void Overlap<T>(T query, Vector3 center, Quaternion rotation, int layerMask, List<Collider> found) where T : ISupportMappable
    {
        var w = World;
        var rot = rotation.ToJitter();
        var pos = center.ToJitter();
        ShapeHelper.CalculateBoundingBox(query, rot, pos, out JBoundingBox box);
        var filter = QueryFilter.For(w, layerMask);
        var candidates = filter.Candidates;
        candidates.Clear();
        w.Solver.DynamicTree.Query(candidates, box);
        foreach (var p in candidates)
        {
            if (!filter.Accepts(p) || p is not RigidBodyShape s) continue;
            var body = s.RigidBody;
            if (!NarrowPhase.Overlap(query, s, rot, body.Orientation, pos, body.Position)) continue;
            if (BodyTag.Of(s) is { } c && !found.Contains(c)) found.Add(c);
        }
        candidates.Clear();
    }

    private static List<Collider> Scratch() => QueryFilter.Current.Found;

    private static Collider[] Copy(List<Collider> found)
    {
        var array = found.Count == 0 ? Array.Empty<Collider>() : found.ToArray();
        found.Clear();
        return array;
    }

    /// <summary>
    /// What a query lets through (its world, layers and whether triggers count), with the solver's filter delegates
    /// made once per thread: a query passes its settings here instead of capturing them in a new closure each call.
    /// </summary>
    private sealed class QueryFilter
    {
        [ThreadStatic] private static QueryFilter? t_current;

        public static QueryFilter Current => t_current ??= new QueryFilter();

        private PhysicsWorld _world = null!;
        private int _layerMask;
        private bool _hitTriggers;

        public readonly DynamicTree.RayCastFilterPre Ray;
        public readonly DynamicTree.SweepCastFilterPre Sweep;
        public readonly List<IDynamicTreeProxy> Candidates = new();
        public readonly List<Collider> Found = new();

        private QueryFilter()
        {
            Ray = Accepts;
            Sweep = Accepts;
        }

        public static QueryFilter For(PhysicsWorld world, int layerMask)
        {
            var f = Current;
            f._world = world;
            f._layerMask = layerMask;
            f._hitTriggers = QueriesHitTriggers;
            return f;
        }

        public bool Accepts(IDynamicTreeProxy proxy) => _world.Accepts(proxy, _layerMask, _hitTriggers);
    }

    /// <summary>
    /// Sweeps an oriented box along <paramref name="direction"/> and reports the first collider it would touch within
    /// <paramref name="maxDistance"/>. A collider the box already overlaps is hit at distance 0.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!JitterConvert.IsFinite(halfExtents) || !Ray(center, direction, maxDistance, out var dir, out float max)) return false;
        var w = World;
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f)).ToJitter();
        var rot = NormalizeOrIdentity(orientation).ToJitter();
        var pos = center.ToJitter();
        var d = dir.ToJitter();
        var filter = QueryFilter.For(w, layerMask);
        bool found = w.Solver.DynamicTree.SweepCastBox(he, rot, pos, d, max,
            filter.Sweep, null, out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (!found || proxy is not RigidBodyShape s || BodyTag.Of(s) is not { } c) return false;
        hit = new RaycastHit { Point = pointB.ToNumerics(), Normal = -normal.ToNumerics(), Distance = lambda, Collider = c };
        return true;
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit)
        => BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Stops (or, with false, restores) collisions between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        Runtime.Current.Physics.SetIgnored(a, b, ignore);
    }

    /// <summary>Stops (or restores) collisions between every collider of two bodies.</summary>
    public static void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        Runtime.Current.Physics.SetIgnored(a, b, ignore);
    }

    /// <summary>
    /// <see cref="IgnoreCollision(Rigidbody, Rigidbody, bool)"/> for many pairs at once (a vehicle's touching blocks
    /// at play start): the world is brought up to date once, not once a pair.
    /// </summary>
    public static void IgnoreCollisions(IReadOnlyList<(Rigidbody, Rigidbody)> pairs, bool ignore = true)
        => Runtime.Current.Physics.SetIgnored(pairs, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => Runtime.Current.Physics.IsIgnored(a, b);

    /// <summary>
    /// Brings the solver up to date with the scene now (colliders, moved transforms, joints made), as a query would,
    /// instead of at the next step: work spread over frames is then done in the frame that asked for it.
    /// </summary>
    public static void SyncTransforms() => Runtime.Current.Physics.Sync();

    /// <summary>
    /// Counts every collider added, enabled, changed, disabled or removed in the scene: unchanged between two looks,
    /// every collider is as it was (what was worked out from them still stands, while their bodies stay put).
    /// </summary>
    public static long ColliderChanges => Runtime.Current.Physics.ColliderChanges;

    /// <summary>
    /// Starts the solver's threads now, where the world may step on them, rather than in the first step that does
    /// (16 to 19 ms: a big vehicle's first threaded step is the one its first welds break in).
    /// </summary>
    public static void PrepareThreads() => Runtime.Current.Physics.PrepareThreads();

    /// <summary>
    /// Works out the inertia a body brings to the welded group it is about to join (it stands still until then),
    /// so that the group is made without it: a vehicle's blocks during the wait before play starts.
    /// </summary>
    public static void PrepareToGroup(Rigidbody body) => WeldGroups.KnowOwnInertia(body);

    /// <summary>Stops (or restores) collisions between everything on two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Log.Warn($"Layer collision {layer1}/{layer2}: layers run from 0 to 31; nothing changed.");
            return;
        }
        Runtime.Current.Physics.SetLayerCollision(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && !Runtime.Current.Physics.Filter.LayersCollide(layer1, layer2);
}
