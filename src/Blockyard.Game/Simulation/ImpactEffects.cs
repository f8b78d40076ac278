using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Sparks and a puff of dust where something strikes or a joint tears apart. One pair of emitters serves the whole
/// game world: each strike moves them to its point and sends out a handful of particles there, so any number of
/// hits costs a fixed pool and no new objects.
/// </summary>
public static class ImpactEffects
{
    /// <summary>Most particles alive at once, sparks and dust each.</summary>
    public const int MaxSparks = 128, MaxDust = 64;

    // One pair for the runtime of this thread (tests run several game worlds side by side).
    [ThreadStatic] private static Runtime? s_runtime;
    [ThreadStatic] private static ParticleEmitter? s_sparks, s_dust;

    /// <summary>The sparks' emitter, made on the first strike of a world (null before that).</summary>
    internal static ParticleEmitter? Sparks => ReferenceEquals(s_runtime, Runtime.Current) && s_sparks.IsAlive() ? s_sparks : null;

    /// <summary>The dust's emitter, made on the first strike of a world (null before that).</summary>
    internal static ParticleEmitter? Dust => ReferenceEquals(s_runtime, Runtime.Current) && s_dust.IsAlive() ? s_dust : null;

    /// <summary>
    /// A strike at <paramref name="at"/>: sparks fly where metal meets something hard, and dust rises; a
    /// <paramref name="strength"/> of 1 is an ordinary hit, more (up to 3) a heavier one.
    /// </summary>
    public static void Strike(Vector3 at, float strength, bool sparks)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z)) return;
        strength = Math.Clamp(strength, 0.25f, 3f);
        EnsureEmitters();
        if (sparks) Fire(s_sparks!, at, (int)(10 * strength));
        Fire(s_dust!, at, (int)(5 * strength));
    }

    private static void Fire(ParticleEmitter emitter, Vector3 at, int count)
    {
        emitter.Transform.Position = at;
        emitter.Emit(count);
    }

    private static void EnsureEmitters()
    {
        if (ReferenceEquals(s_runtime, Runtime.Current) && s_sparks.IsAlive() && s_dust.IsAlive()) return;
        s_runtime = Runtime.Current;
        var root = new SceneObject("Impact Effects");
        s_sparks = Emitter(root, "Sparks", MaxSparks);
        s_sparks.Additive = true;
        s_sparks.Lifetime = 0.45f;
        s_sparks.Speed = 7f;
        s_sparks.Spread = 180f;
        s_sparks.Size = 0.09f;
        s_sparks.EndSize = 0.02f;
        s_sparks.Color = new Color(1f, 0.9f, 0.5f, 1f);
        s_sparks.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        s_sparks.Gravity = new Vector3(0f, -9.8f, 0f);

        s_dust = Emitter(root, "Dust", MaxDust);
        s_dust.Lifetime = 1.1f;
        s_dust.Speed = 1.6f;
        s_dust.Spread = 70f;
        s_dust.Size = 0.25f;
        s_dust.EndSize = 0.9f;
        s_dust.Color = new Color(0.55f, 0.5f, 0.42f, 0.7f);
        s_dust.EndColor = new Color(0.6f, 0.58f, 0.55f, 0f);
        s_dust.Gravity = new Vector3(0f, 0.5f, 0f);
    }

    private static ParticleEmitter Emitter(SceneObject root, string name, int max)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        var emitter = obj.Add<ParticleEmitter>();
        emitter.Rate = 0f;
        emitter.MaxParticles = max;
        return emitter;
    }
}

/// <summary>
/// Kicks up dust (and sparks off anything built) where a cannon's shot lands or bounces hard, at most once in a
/// short while so a rolling ball does not smoke all the way.
/// </summary>
public sealed class StrikeDust : Component
{
    /// <summary>Meeting speed, in metres a second, below which a touch leaves no mark.</summary>
    public float minSpeed = 4f;
    /// <summary>Seconds after a strike before the next one shows.</summary>
    public float pause = 0.2f;
    private double _next;

    protected override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < minSpeed || Time.ElapsedDouble < _next) return;
        _next = Time.ElapsedDouble + pause;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        ImpactEffects.Strike(at, speed / 12f, collision.Object.GetInParent<ConnectionPoints>() != null);
    }
}
