using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// Plays short procedural animations by name on its object's transform: "Hit" (a quick swell, for a block or
/// enemy taking damage) and "NoMoney" (a sideways shake, for a price the player cannot pay). The transform is put
/// back exactly as it was when an animation ends or another one starts.
/// </summary>
public sealed class Animator : Component
{
    public const string Hit = "Hit";
    public const string NoMoney = "NoMoney";

    /// <summary>How far "NoMoney" shakes, in the object's parent units (pixels for interface objects).</summary>
    public float ShakeDistance = 12f;
    /// <summary>How much "Hit" swells the object (0.15 is 15 %).</summary>
    public float HitScale = 0.15f;

    private string? _state;
    private float _time;
    private Vector3 _basePosition;
    private Vector3 _baseScale;

    /// <summary>The animation playing, or null.</summary>
    public string? State => _state;
    public bool IsPlaying => _state != null;

    public static float DurationOf(string state) => state switch
    {
        Hit => 0.25f,
        NoMoney => 0.4f,
        _ => 0f,
    };

    /// <summary>Starts the named animation from its beginning; an unknown name is logged once and ignored.</summary>
    public void Play(string state)
    {
        if (DurationOf(state) <= 0f)
        {
            Log.Once("Animator.Unknown." + state, LogLevel.Warning, $"Animator on '{Name}': no animation named \"{state}\".");
            return;
        }
        if (_state != null) Restore();
        _basePosition = Transform.LocalPosition;
        _baseScale = Transform.LocalScale;
        _state = state;
        _time = 0f;
    }

    public void Stop()
    {
        if (_state == null) return;
        Restore();
        _state = null;
    }

    protected internal override void Update()
    {
        if (_state == null) return;
        _time += Time.Delta;
        float duration = DurationOf(_state);
        if (_time >= duration)
        {
            Stop();
            return;
        }
        float t = _time / duration;
        switch (_state)
        {
            case Hit:
                Transform.LocalScale = _baseScale * (1f + HitScale * MathF.Sin(t * MathF.PI));
                break;
            case NoMoney:
                float dx = ShakeDistance * MathF.Sin(t * MathF.PI * 6f) * (1f - t);
                Transform.LocalPosition = _basePosition + new Vector3(dx, 0f, 0f);
                break;
        }
    }

    protected internal override void OnDisable() => Stop();

    private void Restore()
    {
        Transform.LocalPosition = _basePosition;
        Transform.LocalScale = _baseScale;
    }
}
