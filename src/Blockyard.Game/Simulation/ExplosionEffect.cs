using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// A blast worth watching, played each time its object is shown: a white-hot flash that swells and cools to orange,
/// a fireball that grows out of it and fades, debris and sparks flying out, and smoke that rises and thins afterwards.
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
    private MeshRenderer? _flashLook;

    // The flash glows past what the sun alone would light it to: white-hot at first, cooling to orange; it is
    // brief, and the fireball bursting out of it carries the blast on, so it never simply pops out of sight.
    private static readonly Color HotTint = new(4f, 3.6f, 3.2f, 1f);
    private static readonly Color WarmTint = new(3f, 1.6f, 0.7f, 1f);
    private static readonly Color CoolTint = new(2.4f, 0.9f, 0.4f, 1f);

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
        _flashLook ??= flash.Object.Get<MeshRenderer>();
        if (_flashLook != null) _flashLook.Tint = FlashTint(t);
    }

    /// <summary>The flash's tint at <paramref name="t"/> (0 to 1) of its life.</summary>
    internal static Color FlashTint(float t) =>
        t < 0.35f ? Color.Lerp(HotTint, WarmTint, t / 0.35f) : Color.Lerp(WarmTint, CoolTint, (t - 0.35f) / 0.65f);
}
