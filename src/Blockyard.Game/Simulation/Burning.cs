using System.Collections;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// Fire on a burnable object: lit by a neighbour, an explosion or a flame thrower, it spreads to burnable objects
/// in its box a second later and ends after 5 seconds; a burnable block then burns away until play stops. A fire
/// source (<see cref="Flaming"/>) shows a small flame at rest, lights itself on a touch and burns 60 seconds
/// without being consumed.
/// </summary>
public sealed class Burning : Component
{
    /// <summary>How long a fire burns, seconds: a fire source and anything else.</summary>
    public const float SourceFireTime = 60f, FireTime = 5f;

    /// <summary>Seconds from catching fire to spreading.</summary>
    public const float SpreadDelay = 1f;

    public ParticleEmitter[] ParticleFire = Array.Empty<ParticleEmitter>();
    private float fireEmmision;
    private float fireEmmisionTemp;
    private float timerFire;
    private float timeTime;
    private bool fire;
    public bool Flaming;
    public Vector3 halfFire = new(0.75f, 0.75f, 0.75f);
    public Transform? corectPos;
    private Routine? _spread;

    public bool IsBurning => fire;

    /// <summary>When the current fire ends, in seconds since start.</summary>
    public float FireEnds => timerFire;

    /// <summary>The parent object of the fire effects, shown while the object burns.</summary>
    private SceneObject? EffectsRoot => ParticleFire.Length > 0 && ParticleFire[0].IsAlive() ? ParticleFire[0].Transform.Parent?.Object : null;

    protected override void Start()
    {
        timeTime = Time.Elapsed;
        if (!fire) Rest();
    }

    protected override void Update()
    {
        timeTime = Time.Elapsed;
        if (fireEmmisionTemp != fireEmmision)
        {
            fireEmmisionTemp = Mathf.MoveTowards(fireEmmisionTemp, fireEmmision, 2f * Time.Delta);
            SetRate(fireEmmision);
        }
        if (!fire || timerFire > timeTime) return;
        if (Flaming)
        {
            ShowEffects(false);
            return;
        }
        fire = false;
        fireEmmision = 0f;
        ShowEffects(false);
        // An enemy is hurt, a structure collapses, anything else burns away.
        if (Get<InfantryAI>() is { } soldier) soldier.DamageBlock(2);
        else if (Get<Beam>() is { } beam) beam.SetDestroy = true;
        else if (Get<AI_bird>() is { } bird) bird.DamageBlock();
        else Object.SetActive(false);
    }

    /// <summary>Sets the object on fire (nothing if it burns already).</summary>
    public void StartFire()
    {
        if (fire) return;
        timeTime = Time.Elapsed;
        ShowEffects(true);
        fire = true;
        fireEmmision = Flaming ? 20f : 5f;
        timerFire = timeTime + (Flaming ? SourceFireTime : FireTime);
        if (Object.ActiveInHierarchy) _spread = StartRoutine(Spread());
    }

    private IEnumerator Spread()
    {
        yield return Wait.Seconds(SpreadDelay);
        if (!fire) yield break;
        var centre = corectPos.IsAlive() ? corectPos.Position : Transform.Position;
        foreach (var c in Physics.OverlapBox(centre, halfFire, Transform.Rotation, Physics.DefaultRaycastLayers))
        {
            c.Object.Get<Burning>()?.StartFire();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!fire && Flaming) StartFire();
        if (fire && timerFire > timeTime) collision.Object.Get<Burning>()?.StartFire();
    }

    /// <summary>Puts the fire out and brings the object back.</summary>
    public void DefaultBlock()
    {
        StopRoutine(_spread);
        _spread = null;
        if (!Flaming && !Object.ActiveSelf) Object.SetActive(true);
        fire = false;
        fireEmmision = fireEmmisionTemp = timerFire = 0f;
        Rest();
    }

    /// <summary>The look at rest: a fire source's small flame, nothing on anything else.</summary>
    private void Rest()
    {
        SetRate(Flaming ? 10f : 0f);
        ShowEffects(Flaming);
        if (!Flaming) foreach (var e in ParticleFire) if (e.IsAlive()) e.Clear();
    }

    private void SetRate(float rate)
    {
        foreach (var e in ParticleFire)
        {
            if (e.IsAlive()) e.Rate = rate;
        }
    }

    private void ShowEffects(bool shown)
    {
        var root = EffectsRoot;
        if (root != null && root != Object && root.ActiveSelf != shown) root.SetActive(shown);
    }
}
