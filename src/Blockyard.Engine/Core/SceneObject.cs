using System.Diagnostics.CodeAnalysis;

namespace Blockyard.Engine;

/// <summary>
/// A named object in the scene with a layer, an active flag, a transform and an ordered list of components.
/// Objects are destroyed at the end of the frame; test presence with <see cref="Presence.IsAlive(SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    private static int s_nextId = 1;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the running scene; its components wake as they are added.</summary>
    public SceneObject(string name = "Object") : this(name, constructed: true) { }

    internal SceneObject(string name, bool constructed)
    {
        Name = name;
        Id = s_nextId++;
        Transform = new Transform(this);
        Constructed = constructed;
        Runtime = Runtime.Current;
        Runtime.Register(this);
    }

    public string Name { get; set; }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int Id { get; }

    public Transform Transform { get; }
    public Runtime Runtime { get; }

    /// <summary>False while a template is still being filled in: components then wait to wake.</summary>
    internal bool Constructed { get; set; }
    internal bool DestroyQueued { get; set; }
    internal bool Destroyed { get; set; }
    internal double DestroyAt { get; set; } = double.NaN;

    /// <summary>Kept when another scene loads (only root objects are looked at).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>Free-form marker for game code (a template's tag).</summary>
    public string Tag { get; set; } = "";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} of '{Name}' is outside 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.Object._activeSelf) return false;
            }
            return true;
        }
    }

    public ReadOnlyItems<Component> Components => new(_components);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.OnHierarchyActiveChanged(this, isActive);
    }

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        return Add((Component)Activator.CreateInstance(type)!);
    }

    private Component Add(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        if (Constructed) Runtime.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? value) where T : class
    {
        value = Get<T>();
        return value != null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Object._activeSelf) continue;
            var found = child.Object.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Every T on this object and below it into <paramref name="results"/> (emptied first), for callers that reuse a list.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o._activeSelf) return;
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed) list.Add(t);
            }
            foreach (var child in o.Transform.Children) Collect(child.Object, list, includeInactive);
        }
    }

    /// <summary>The first T on this object or above it.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Asks for this object and everything below it to go at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (!obj.IsAlive()) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        obj.Runtime.QueueDestroyLater(obj, Time.ElapsedDouble + delaySeconds);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (!component.IsAlive()) return;
        component.Object.Runtime.QueueDestroy(component);
    }

    internal void OnParentChanged()
    {
        foreach (var c in _components) c.OnTransformParentChanged();
    }

    public override string ToString() => $"SceneObject({Name})";
}

/// <summary>The one test of presence for scene objects and components: destroyed means absent.</summary>
public static class Presence
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj != null && !obj.Destroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed && !c.Object.Destroyed;

    public static bool IsAlive([NotNullWhen(true)] this Transform? t) => t != null && !t.Object.Destroyed;
}
