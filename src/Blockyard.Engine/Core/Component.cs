using System.Collections;
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls, in order: <see cref="Awake"/> when created,
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first frame, then every frame <see cref="Update"/> and
/// <see cref="LateUpdate"/>, every physics step <see cref="FixedUpdate"/>, and at the end
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>. A disabled component gets no frame or step calls.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool Live { get; set; }
    internal bool IsDestroyed { get; set; }
    internal bool DestroyQueued { get; set; }
    internal bool InUpdate { get; set; }
    internal bool InFixedUpdate { get; set; }
    internal bool InLateUpdate { get; set; }
    internal ComponentInfo Info { get; private set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _object != null && _enabled && !IsDestroyed && _object.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        Info = ComponentInfo.For(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>Called at once when Destroy is asked for, before the end of the frame (engine parts that must let go of outside state now).</summary>
    protected internal virtual void OnDestroyRequested() { }

    /// <summary>This object's body touched another collider (physics).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A collider entered one of this object's trigger colliders, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>One of this object's joints broke under load.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    public Routine StartRoutine(IEnumerator routine) => Object.Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Object.Runtime.Routines.StopAll(this);

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Object.GetInParent<T>();

    public override string ToString() => $"{GetType().Name}({_object?.Name})";
}

/// <summary>Which lifecycle calls a component type overrides, found once per type.</summary>
internal sealed class ComponentInfo
{
    private static readonly Dictionary<Type, ComponentInfo> s_cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    /// <summary>Overrides a contact, trigger or joint-break report: the physics step tells only such components.</summary>
    public bool HasCollisionEnter { get; private init; }
    public bool HasTriggerEnter { get; private init; }
    public bool HasJointBreak { get; private init; }

    public static ComponentInfo For(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var info)) return info;
            info = new ComponentInfo
            {
                HasUpdate = Overrides(type, nameof(Component.Update)),
                HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                HasCollisionEnter = Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision)),
                HasTriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider)),
                HasJointBreak = Overrides(type, nameof(Component.OnJointBreak), typeof(float)),
            };
            s_cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
