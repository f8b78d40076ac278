using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// A simple particle emitter (fire, smoke, sparks): particles leave the object's position in random directions
/// around its up axis, fly at <see cref="Speed"/>, fade out and die after <see cref="Lifetime"/> seconds.
/// The particles live in a fixed pool, so a running emitter allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate = 20f;
    /// <summary>Start lifetime of a particle, in seconds.</summary>
    public float Lifetime = 1f;
    public Color Color = new(1f, 0.6f, 0.1f, 1f);
    /// <summary>Colour a particle has reached when it dies (flame yellow to smoke grey); null fades the start colour out.</summary>
    public Color? EndColor;
    /// <summary>Edge length of a particle in metres.</summary>
    public float Size = 0.15f;
    /// <summary>Edge length a particle has grown (or shrunk) to when it dies; below 0 it keeps <see cref="Size"/>.</summary>
    public float EndSize = -1f;
    public float Speed = 2f;
    /// <summary>
    /// How much shorter, as a share of <see cref="Lifetime"/> (0 to 1), a particle's life may be drawn; flames whose
    /// tongues die at different heights flicker instead of marching out in step.
    /// </summary>
    public float LifetimeVariance;
    /// <summary>How much slower, as a share of <see cref="Speed"/> (0 to 1), a particle may leave.</summary>
    public float SpeedVariance;
    /// <summary>Half-angle of the cone the particles leave in, in degrees (180 is every direction).</summary>
    public float Spread = 25f;
    /// <summary>Acceleration on every particle (smoke rises with a positive Y).</summary>
    public Vector3 Gravity = Vector3.Zero;
    public bool Emitting = true;
    /// <summary>Particles add their light to what is behind them (flames, sparks) instead of covering it (smoke).</summary>
    public bool Additive;
    public int MaxParticles = 256;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private float _toEmit;
    private Random _random = new(1);

    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    protected internal override void Awake()
    {
        // Seeded from the game's random numbers, so a headless run repeats exactly.
        _random = new Random(Rand.Range(0, int.MaxValue));
    }

    protected internal override void OnEnable() => RenderWorld.For(Object.Runtime).Emitters.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Object.Runtime).Emitters.Remove(this);

    /// <summary>Sends out <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && _count < _pool.Length; i++) Spawn();
    }

    public void Clear() => _count = 0;

    protected internal override void Update()
    {
        float dt = Time.Delta;
        EnsurePool();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!Emitting || Rate <= 0f) { _toEmit = 0f; return; }
        _toEmit += Rate * dt;
        while (_toEmit >= 1f)
        {
            _toEmit -= 1f;
            if (_count < _pool.Length) Spawn();
        }
    }

    /// <summary>Colour of a particle now: the start colour turning into the end colour, or fading out, over its life.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        if (EndColor is not Color end) return Color.WithAlpha(Color.A * (1f - t));
        return new Color(Color.R + (end.R - Color.R) * t, Color.G + (end.G - Color.G) * t, Color.B + (end.B - Color.B) * t, Color.A + (end.A - Color.A) * t);
    }

    /// <summary>Edge length of a particle now.</summary>
    public float SizeOf(in Particle p) => EndSize < 0f ? Size : Size + (EndSize - Size) * Math.Clamp(p.Age / p.Lifetime, 0f, 1f);

    private void EnsurePool()
    {
        int max = Math.Max(1, MaxParticles);
        if (_pool.Length != max)
        {
            Array.Resize(ref _pool, max);
            _count = Math.Min(_count, max);
        }
    }

    private void Spawn()
    {
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * Mathf.Deg2Rad);
        float z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        float phi = (float)_random.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        // Each variance draws only when set, so an emitter without one repeats exactly as before.
        float speed = Lessened(Speed, SpeedVariance);
        float life = Lessened(Lifetime, LifetimeVariance);
        _pool[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(local) * speed,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, life),
        };
    }

    /// <summary><paramref name="value"/> made smaller by up to <paramref name="share"/> of it, at random (as it is when the share is 0).</summary>
    private float Lessened(float value, float share) =>
        share > 0f ? value * (1f - Math.Clamp(share, 0f, 1f) * (float)_random.NextDouble()) : value;
}
