using System.Collections;
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// A loaded, checked template: a tree of scene objects with their components and field values, read from a
/// JSON file under content/ (see docs/templates.md). Immutable; <see cref="Instantiate(Vector3, Quaternion, Transform?)"/>
/// builds fresh objects from it as often as needed.
/// </summary>
public sealed class Template
{
    private TemplateNode[] _nodes = [];

    internal Template(string path, string file)
    {
        Path = path;
        File = file;
        Name = System.IO.Path.GetFileName(path);
    }

    /// <summary>The resource path, as "Blocks/Cube".</summary>
    public string Path { get; }

    /// <summary>The file, as "content/Blocks/Cube.json".</summary>
    public string File { get; }

    /// <summary>The last part of the resource path; the root object bears it unless the file names the root.</summary>
    public string Name { get; }

    public TemplateNode Root => _nodes[0];

    /// <summary>Every object of the tree, depth first, the root first.</summary>
    public IReadOnlyList<TemplateNode> Nodes => _nodes;

    internal void Fill(TemplateNode[] nodes) => _nodes = nodes;

    /// <summary>True when the root carries a component of type T (or one derived from it).</summary>
    public bool HasComponent<T>() where T : class => Root.Find(typeof(T)) != null;

    /// <summary>
    /// Builds the tree with the root at a world position and rotation, under <paramref name="parent"/> if given.
    /// Every object, component and field is in place before the first component wakes.
    /// </summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Build(parent, (position, rotation));

    /// <summary>Builds the tree with the root at the template's own local pose, under <paramref name="parent"/> if given.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Build(parent, null);

    private SceneObject Build(Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (!Runtime.HasCurrent) throw new InvalidOperationException($"{Path} cannot be built: no runtime is running.");
        var nodes = _nodes;
        var ctx = new TemplateInstance(new SceneObject[nodes.Length], new Component[nodes.Length][]);
        SceneObject? root = null;
        try
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                var n = nodes[i];
                var o = new SceneObject(n.Name, constructed: false) { Layer = n.Layer, Tag = n.Tag };
                ctx.Objects[i] = o;
                root ??= o;
                var t = o.Transform;
                if (n.ParentIndex >= 0) t.SetParent(ctx.Objects[n.ParentIndex].Transform, worldPositionStays: false);
                else if (parent != null) t.SetParent(parent, worldPositionStays: false);
                t.LocalPosition = n.Position;
                t.LocalRotation = n.Rotation;
                t.LocalScale = n.Scale;
                if (!n.Active) o.SetActive(false);
                var comps = new Component[n.Components.Count];
                for (int k = 0; k < comps.Length; k++)
                {
                    var tc = n.Components[k];
                    comps[k] = o.Add(tc.Type);
                    if (!tc.Enabled) comps[k].Enabled = false;
                }
                ctx.Components[i] = comps;
            }
            // Fields last, so references may point at any object or component of the tree.
            for (int i = 0; i < nodes.Length; i++)
            {
                var n = nodes[i];
                for (int k = 0; k < n.Components.Count; k++)
                {
                    var c = ctx.Components[i][k];
                    foreach (var f in n.Components[k].Bindings) f.Member.Set(c, f.Value.Make(ctx));
                }
            }
            if (pose is { } p) root!.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            if (root != null) root.Runtime.DestroyNow(root);
            throw new TemplateException(File, "", $"cannot be built: {e.Message}", e);
        }
        root!.Runtime.Construct(root);
        return root;
    }

    public override string ToString() => $"Template({Path})";
}

/// <summary>One object of a template: its name, layer, flags, local pose, components and children.</summary>
public sealed class TemplateNode
{
    internal TemplateNode() { }

    public string Name { get; internal init; } = "Object";
    public int Layer { get; internal init; }
    public bool Active { get; internal init; } = true;
    public string Tag { get; internal init; } = "";
    public Vector3 Position { get; internal init; }
    public Quaternion Rotation { get; internal init; } = Quaternion.Identity;
    public Vector3 Scale { get; internal init; } = Vector3.One;
    public IReadOnlyList<TemplateComponent> Components { get; internal set; } = [];
    public IReadOnlyList<TemplateNode> Children { get; internal set; } = [];

    /// <summary>Place in <see cref="Template.Nodes"/>, and the place of its parent (-1 for the root).</summary>
    internal int Index { get; init; }
    internal int ParentIndex { get; init; }

    /// <summary>The first component of this object that is a <paramref name="type"/>.</summary>
    public TemplateComponent? Find(Type type)
    {
        foreach (var c in Components)
        {
            if (type.IsAssignableFrom(c.Type)) return c;
        }
        return null;
    }
}

/// <summary>One component of a template object: its type, enabled flag and the fields the file sets.</summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(Type type, bool enabled)
    {
        Type = type;
        Enabled = enabled;
    }

    public Type Type { get; }
    public bool Enabled { get; }
    internal TemplateBinding[] Bindings { get; set; } = [];

    /// <summary>The names of the fields the file sets, in file order.</summary>
    public IEnumerable<string> FieldNames => Bindings.Select(b => b.Member.Name);

    /// <summary>
    /// The value the file gives a field, without building the object (a block's icon and category for the palette).
    /// False for fields the file leaves out and for fields that refer to objects of the tree.
    /// </summary>
    public bool TryGetValue(string field, out object? value)
    {
        foreach (var b in Bindings)
        {
            if (b.Member.Name != field) continue;
            if (b.Value.RefersToTree) break;
            value = b.Value.Make(TemplateInstance.None);
            return true;
        }
        value = null;
        return false;
    }
}

internal readonly record struct TemplateBinding(TemplateMember Member, ValuePlan Value);

/// <summary>The objects and components of one build of a template, for references inside it.</summary>
internal sealed record TemplateInstance(SceneObject[] Objects, Component[][] Components)
{
    public static readonly TemplateInstance None = new([], []);
}

/// <summary>How one field value is made for each new copy; shared values are made once at load.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(TemplateInstance ctx);
    public virtual bool RefersToTree => false;
}

/// <summary>A value that can be shared by every copy: numbers, strings, enums, vectors, colours, loaded assets.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Make(TemplateInstance ctx) => Value;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    private readonly Array? _prototype = items.All(i => i is ConstantPlan) ? Fill(elementType, items, TemplateInstance.None) : null;

    public override bool RefersToTree { get; } = items.Any(i => i.RefersToTree);

    public override object? Make(TemplateInstance ctx) => _prototype != null ? _prototype.Clone() : Fill(elementType, items, ctx);

    private static Array Fill(Type elementType, ValuePlan[] items, TemplateInstance ctx)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class ListPlan(Func<object> create, ValuePlan[] items) : ValuePlan
{
    public override bool RefersToTree { get; } = items.Any(i => i.RefersToTree);

    public override object? Make(TemplateInstance ctx)
    {
        var list = (IList)create();
        foreach (var item in items) list.Add(item.Make(ctx));
        return list;
    }
}

/// <summary>A nested plain class or struct, made fresh for every copy.</summary>
internal sealed class ObjectPlan(Func<object> create, TemplateBinding[] members) : ValuePlan
{
    public override bool RefersToTree { get; } = members.Any(m => m.Value.RefersToTree);

    public override object? Make(TemplateInstance ctx)
    {
        var o = create();
        foreach (var m in members) m.Member.Set(o, m.Value.Make(ctx));
        return o;
    }
}

internal enum RefKind { Object, Transform, Component }

/// <summary>An object, transform or component of the same tree, by its place in the tree.</summary>
internal sealed class ReferencePlan(int node, RefKind kind, int component) : ValuePlan
{
    public override bool RefersToTree => true;

    public override object? Make(TemplateInstance ctx) => kind switch
    {
        RefKind.Object => ctx.Objects[node],
        RefKind.Transform => ctx.Objects[node].Transform,
        _ => ctx.Components[node][component],
    };
}
