using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The level enemies' flying shots (bolts, cannonballs). A shot lives ten seconds and then rests, hidden and
/// still, far below the ground until it is fired again, so a level full of archers makes no new objects (nor new
/// physics bodies) once each has its few shots.
/// </summary>
public static class Shots
{
    private sealed class Pool
    {
        public Template? Template;
        public readonly List<Shot> Items = new();
    }

    // One set of pools for the runtime of this thread (tests run several game worlds side by side).
    [ThreadStatic] private static Dictionary<string, Pool>? s_pools;
    [ThreadStatic] private static Runtime? s_runtime;

    /// <summary>
    /// Fires a shot of the template at <paramref name="path"/> from the pose given, pushed along
    /// <paramref name="direction"/> by <paramref name="impulse"/>; null (logged once) when the template is missing.
    /// Given <paramref name="aimAt"/>, the push is turned to reach that point: the shot leaves towards it, raised by
    /// what it will fall on the way at the speed the push gives it (at most <see cref="AimedSpeedLimit"/>).
    /// </summary>
    public static SceneObject? Fire(string path, Vector3 position, Quaternion rotation, Vector3 direction, float impulse, Vector3? aimAt = null)
    {
        var runtime = Runtime.Current;
        s_pools ??= new();
        if (!ReferenceEquals(runtime, s_runtime))
        {
            s_pools.Clear();
            s_runtime = runtime;
        }
        if (!s_pools.TryGetValue(path, out var pool))
        {
            pool = new Pool { Template = Assets.TryLoad<Template>(path) };
            if (pool.Template == null) Log.Once("Shots.Missing." + path, LogLevel.Warning, $"Shots: no template \"{path}\"; enemies using it do not fire.");
            s_pools[path] = pool;
        }
        if (pool.Template == null) return null;
        Shot? shot = null;
        for (int i = pool.Items.Count - 1; i >= 0; i--)
        {
            var s = pool.Items[i];
            if (!s.IsAlive()) { pool.Items.RemoveAt(i); continue; }
            if (s.Parked && s.Object.ActiveSelf) { shot = s; break; }
        }
        SceneObject obj;
        if (shot == null)
        {
            obj = pool.Template.Instantiate(position, rotation);
            shot = obj.Get<Shot>() ?? obj.Add<Shot>();
            shot.Slot = pool.Items.Count + s_pools.Count * 1000;
            pool.Items.Add(shot);
        }
        else
        {
            obj = shot.Object;
            obj.Transform.SetPositionAndRotation(position, rotation);
        }
        shot.Launch();
        if (obj.Get<Rigidbody>() is { } rb)
        {
            float mass = MathF.Max(rb.Mass, 1e-3f);
            // An aimed shot flies no faster than the physics can follow it from step to step (a light ball pushed
            // hard would pass through the vehicle between two steps).
            if (aimAt != null) impulse = MathF.Min(impulse, AimedSpeedLimit * mass);
            if (aimAt is { } aim && Aim(position, aim, impulse / mass) is { } aimed)
            {
                direction = aimed;
                obj.Transform.Rotation = Mathf.LookRotation(aimed, MathF.Abs(aimed.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
            }
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.AddForce(direction * impulse, ForceMode.Impulse);
        }
        return obj;
    }

    /// <summary>The most an aimed shot's push may give it, in metres a second.</summary>
    public const float AimedSpeedLimit = 25f;

    /// <summary>The direction that takes a shot leaving <paramref name="from"/> at <paramref name="speed"/> to <paramref name="to"/> (none for a point on top of it).</summary>
    internal static Vector3? Aim(Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist < 1e-3f || speed <= 0f) return null;
        float t = dist / speed;
        return Vector3.Normalize(d - Physics.Gravity * (0.5f * t * t));
    }
}

/// <summary>
/// A bolt or cannonball in flight: its first hit hurts what it struck (one of the vehicle's blocks, a soldier,
/// a bird); it rests hidden ten seconds after it was fired.
/// </summary>
public sealed class Shot : Component
{
    /// <summary>Damage of the first hit.</summary>
    public int damage = 1;

    private bool _spent;
    private double _until;
    private MeshRenderer? _mesh;

    /// <summary>Resting out of sight until fired again.</summary>
    internal bool Parked { get; private set; }
    /// <summary>Its own resting place (shots at rest never overlap one another).</summary>
    internal int Slot { get; set; }

    internal void Launch()
    {
        _spent = false;
        Parked = false;
        _until = Time.ElapsedDouble + EnemyParts.ShotLife;
        _mesh ??= Get<MeshRenderer>();
        if (_mesh != null) _mesh.Enabled = true;
    }

    protected override void Update()
    {
        if (Parked || Time.ElapsedDouble < _until) return;
        Parked = true;
        _spent = true;
        if (Get<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        if (_mesh != null) _mesh.Enabled = false;
        Transform.Position = new Vector3(Slot % 1000 * 3f, -1000f, Slot / 1000 * 3f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        _spent = true;
        var other = collision.Object;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        ImpactEffects.Strike(at, 1f, other.GetInParent<ConnectionPoints>() != null);
        if (other.GetInParent<ConnectionPoints>() is { } block) EnemyParts.DamageBlock(block, damage);
        else if (other.GetInParent<InfantryAI>() is { } soldier) soldier.DamageBlock(damage);
        else if (other.GetInParent<AI_bird>() is { } bird) bird.DamageBlock();
    }
}
