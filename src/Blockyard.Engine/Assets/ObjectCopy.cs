using System.Collections;
using System.Numerics;

namespace Blockyard.Engine;

public static partial class Assets
{
    /// <summary>
    /// Copies a live object and everything below it: names, layers, tags, flags, local poses, components and their
    /// public fields and settable properties. References to objects, transforms and components inside the copied
    /// tree point at the copy's own; arrays and lists are copied, other values shared. The copy wakes once complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Copy(original, parent, (position, rotation));

    /// <summary>Copies a live object with its own local pose, under <paramref name="parent"/> if given.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Copy(original, parent, null);

    private static SceneObject Copy(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (!original.IsAlive()) throw new ArgumentException("A destroyed object cannot be copied.", nameof(original));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        // The tree is copied loose and hung under the parent afterwards: a copy placed under the original itself
        // must not be walked into while it is being made.
        var root = CopyTree(original, null, map, pairs);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        foreach (var (from, to) in pairs)
        {
            foreach (var m in TemplateTypes.Members(from.GetType()).Values)
            {
                if (m.Get == null) continue;
                try
                {
                    m.Set(to, Remap(m.Get(from), map));
                }
                catch (Exception e)
                {
                    root.Runtime.DestroyNow(root);
                    throw new InvalidOperationException($"Copying {from.GetType().Name}.{m.Name} of '{from.Name}' failed: {e.Message}", e);
                }
            }
        }
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        root.Runtime.Construct(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject from, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var to = new SceneObject(from.Name, constructed: false) { Layer = from.Layer, Tag = from.Tag };
        map[from] = to;
        map[from.Transform] = to.Transform;
        if (parent != null) to.Transform.SetParent(parent, worldPositionStays: false);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        if (!from.ActiveSelf) to.SetActive(false);
        foreach (var c in from.Components)
        {
            if (!c.IsAlive()) continue;
            var copy = to.Add(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in from.Transform.Children)
        {
            if (child.IsAlive()) CopyTree(child.Object, to.Transform, map, pairs);
        }
        return to;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component: return map.TryGetValue(value, out var mine) ? mine : value;
            case Array a:
                var arr = (Array)a.Clone();
                for (int i = 0; i < arr.Length; i++) arr.SetValue(Remap(arr.GetValue(i), map), i);
                return arr;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            default: return value;
        }
    }
}
