using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blockyard.Engine;

/// <summary>
/// Decides which shape pairs may touch: the 32×32 layer matrix, body pairs held by joints or exempted by the
/// game, collider pairs exempted by the game; trigger shapes are recorded instead of colliding. The tables only
/// change between steps; during a step they are only read (possibly from several threads).
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly uint[] _collides = new uint[32];
    private readonly Dictionary<long, int> _bodyPairs = new(PairKeyComparer.Instance);
    private readonly HashSet<long> _colliderPairs = new(PairKeyComparer.Instance);
    private readonly INarrowPhaseFilter? _inner;
    private readonly object _gate = new();
    private HashSet<(Collider trigger, Collider other)> _now = new(), _before = new();

    public CollisionFilter(INarrowPhaseFilter? inner)
    {
        _inner = inner;
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>
    /// Hashes a pair key by mixing all its bits. The default hash of a long (high half xor low half) sends the
    /// pairs of neighbouring blocks, whose ids differ in a few low bits, into a handful of buckets, and the broad
    /// phase asks about every touching pair of a vehicle every step.
    /// </summary>
    internal sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    public bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Counts one more reason for two bodies not to collide (a joint, or the game's wish).</summary>
    public void IgnoreBodies(int a, int b)
    {
        long k = Key(a, b);
        _bodyPairs[k] = _bodyPairs.GetValueOrDefault(k) + 1;
    }

    public void UnignoreBodies(int a, int b)
    {
        long k = Key(a, b);
        if (!_bodyPairs.TryGetValue(k, out int n)) return;
        if (n <= 1) _bodyPairs.Remove(k);
        else _bodyPairs[k] = n - 1;
    }

    public bool BodiesIgnored(int a, int b) => _bodyPairs.ContainsKey(Key(a, b));

    private readonly HashSet<long> _wishedPairs = new(PairKeyComparer.Instance);

    /// <summary>Room for <paramref name="more"/> wishes beyond those there are, so that many made at once do not grow the tables step by step.</summary>
    public void EnsureWishes(int more)
    {
        _wishedPairs.EnsureCapacity(_wishedPairs.Count + more);
        _bodyPairs.EnsureCapacity(_bodyPairs.Count + more);
    }

    /// <summary>
    /// The game's own wish for a pair is a switch, not a count: asking twice is asking once, and taking back a wish
    /// never made leaves the joints' reasons alone. True when the switch changed.
    /// </summary>
    public bool SetWish(int a, int b, bool ignore)
    {
        long k = Key(a, b);
        if (ignore ? !_wishedPairs.Add(k) : !_wishedPairs.Remove(k)) return false;
        if (ignore) IgnoreBodies(a, b);
        else UnignoreBodies(a, b);
        return true;
    }

    public void SetCollidersIgnored(Collider a, Collider b, bool ignore)
    {
        long k = Key(a.ColliderId, b.ColliderId);
        if (ignore) _colliderPairs.Add(k);
        else _colliderPairs.Remove(k);
    }

    public bool CollidersIgnored(Collider a, Collider b) => _colliderPairs.Contains(Key(a.ColliderId, b.ColliderId));

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ta = sa.RigidBody.Tag as BodyTag;
        var tb = sb.RigidBody.Tag as BodyTag;
        if (ta == null || tb == null) return true;
        var ca = ta.ColliderOf(sa.ShapeId);
        var cb = tb.ColliderOf(sb.ShapeId);
        if (ca == null || cb == null) return true;
        if ((_collides[ca.Object.Layer] & (1u << cb.Object.Layer)) == 0) return false;
        if (_bodyPairs.Count > 0)
        {
            // Pair rules belong to the game's bodies, which a welded group holds several of: ask the colliders.
            int ka = ca.Owner?.PairKey ?? 0, kb = cb.Owner?.PairKey ?? 0;
            if (ka != 0 && kb != 0 && _bodyPairs.ContainsKey(Key(ka, kb))) return false;
        }
        if (_colliderPairs.Count > 0 && _colliderPairs.Contains(Key(ca.ColliderId, cb.ColliderId))) return false;
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = BodyTag.Of(shapeA);
        var cb = BodyTag.Of(shapeB);
        bool trigA = ca?.IsTrigger == true, trigB = cb?.IsTrigger == true;
        if (!trigA && !trigB) return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        lock (_gate) _now.Add(trigA ? (ca!, cb!) : (cb!, ca!));
        return false;
    }

    /// <summary>After a step: the trigger pairs that began touching. Sleeping pairs are not tested, so they are kept, not ended.</summary>
    public void FlushTriggers(List<(Collider trigger, Collider other)> entered)
    {
        foreach (var p in _now)
        {
            if (!_before.Contains(p)) entered.Add(p);
        }
        foreach (var p in _before)
        {
            if (_now.Contains(p)) continue;
            if (!p.trigger.IsAlive() || !p.other.IsAlive() || p.trigger.Shape == null || p.other.Shape == null) continue;
            var ba = p.trigger.Shape.RigidBody;
            var bb = p.other.Shape.RigidBody;
            bool tested = (ba.IsActive || bb.IsActive)
                && (ba.MotionType == Jitter2.Dynamics.MotionType.Dynamic || bb.MotionType == Jitter2.Dynamics.MotionType.Dynamic);
            if (!tested) _now.Add(p);
        }
        (_before, _now) = (_now, _before);
        _now.Clear();
    }

    /// <summary>Forgets trigger pairs of a collider that left the world, so coming back reports an enter again.</summary>
    public void ForgetTriggers(Collider c)
    {
        _before.RemoveWhere(p => p.trigger == c || p.other == c);
    }
}
