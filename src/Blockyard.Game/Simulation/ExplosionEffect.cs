using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A blast worth watching, played each time its object is shown: a fireball that swells and vanishes, a burst of
/// debris and sparks flying out, and smoke that rises for a moment afterwards.
/// </summary>
public sealed class ExplosionEffect : Component
{
    public Transform? flash;
    public float flashTime = 0.35f;
    public float flashSize = 4f;
    public ParticleEmitter[] bursts = Array.Empty<ParticleEmitter>();
    public int burstCount = 60;
    public ParticleEmitter? smoke;
    public float smokeTime = 1.2f;
    private float _age;

    /// <summary>Seconds since the blast began.</summary>
    public float Age => _age;

    protected override void OnEnable()
    {
        _age = 0f;
        foreach (var e in bursts)
        {
            if (!e.IsAlive()) continue;
            e.Clear();
            e.Emit(burstCount);
        }
        if (smoke.IsAlive()) smoke.Emitting = true;
        Flash(0f);
    }

    protected override void Update()
    {
        _age += Time.Delta;
        Flash(_age / MathF.Max(0.01f, flashTime));
        if (smoke.IsAlive() && smoke.Emitting && _age >= smokeTime) smoke.Emitting = false;
    }

    private void Flash(float t)
    {
        if (!flash.IsAlive()) return;
        bool shown = t < 1f;
        if (flash.Object.ActiveSelf != shown) flash.Object.SetActive(shown);
        if (!shown) return;
        // Fast at first, slowing as it reaches its full size.
        float grow = 1f - (1f - t) * (1f - t);
        flash.LocalScale = new Vector3(MathF.Max(0.05f, flashSize * grow));
    }
}
