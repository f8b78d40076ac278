/*
 * Turns the JSON text of a template into the node list and value plans from which Template builds
 * its copies. It works in two passes: ReadNode walks the tree, creating nodes and components and
 * setting each component's fields aside, then ReadMembers turns those fields into bindings once
 * every node exists. Plan is the centre of the second pass, choosing by the member's type how a
 * JSON value is checked and stored, and calling itself for arrays, lists and nested objects. A
 * path string travels through the calls, both to say where a fault lies and to look up the allowed
 * range of a number. Faults end the read with an exception, whereas a number outside its range is
 * limited and logged.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Blockyard.Engine;

/// <summary>Reads a template file and checks every name, value and reference against the component types.</summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// CheckKeys compares against these arrays by reference to word its message, so they must be
    /// passed as they are, not copied.
    /// </summary>
    private static readonly string[] s_nodeKeys = ["name", "layer", "active", "tag", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] s_componentKeys = ["type", "enabled", "fields"];

    private readonly Template _template;
    private readonly Func<Type, string, object?> _loadAsset;
    /// <summary>
    /// Nodes in depth-first order, parents before their children. A node's place here is its Index,
    /// which Template relies on to find a parent that is already built.
    /// </summary>
    private readonly List<TemplateNode> _nodes = new();
    /// <summary>
    /// Fields waiting for the second pass. The JsonElements point into the JsonDocument, so they
    /// can be used only until it is disposed.
    /// </summary>
    private readonly List<(TemplateComponent Component, JsonElement Fields, string Path)> _pending = new();

    private TemplateReader(Template template, Func<Type, string, object?> loadAsset)
    {
        _template = template;
        _loadAsset = loadAsset;
    }

    private string File => _template.File;

    /// <summary>Fills <paramref name="template"/> from JSON text; throws <see cref="TemplateException"/> on the first fault.</summary>
    public static void Read(Template template, string json, Func<Type, string, object?> loadAsset)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted because templates are written by hand as
            // well as read here.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, so 1 is added to match what an editor shows.
            throw new TemplateException(template.File, "", $"not valid JSON (line {e.LineNumber + 1}: {e.Message})", e);
        }
        // The document stays open over both passes, since the pending fields still read from it.
        using (doc)
        {
            var reader = new TemplateReader(template, loadAsset);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new TemplateException(template.File, "", "the top level must be an object describing the root");
            // The root has an empty path and parent index -1; that index also makes it take the
            // template's name by default.
            reader.ReadNode(doc.RootElement, "", -1);
            var nodes = reader._nodes.ToArray();
            // Fields are read once the whole tree is known, so references may point anywhere in it.
            foreach (var (component, fields, path) in reader._pending) component.Bindings = reader.ReadMembers(component.Type, fields, path);
            // Filled last, so a fault anywhere above leaves the template's node list untouched.
            template.Fill(nodes);
        }
    }

    /// <summary>
    /// Reads one object and, through recursion, everything below it. The caller must have checked
    /// that e is a JSON object, because CheckKeys enumerates its properties.
    /// </summary>
    private TemplateNode ReadNode(JsonElement e, string path, int parentIndex)
    {
        CheckKeys(e, s_nodeKeys, path);
        string name = parentIndex < 0 ? _template.Name : "Object";
        if (e.TryGetProperty("name", out var n)) name = String(n, Join(path, "name"));
        // Taken before any child is read: the node is added under this index, and its children
        // receive it as their parent index.
        int index = _nodes.Count;
        var node = new TemplateNode
        {
            Name = name,
            Index = index,
            ParentIndex = parentIndex,
            Layer = e.TryGetProperty("layer", out var l) ? Layer(l, Join(path, "layer")) : 0,
            Active = !e.TryGetProperty("active", out var a) || (bool)Value(a, typeof(bool), Join(path, "active"))!,
            Tag = e.TryGetProperty("tag", out var t) ? String(t, Join(path, "tag")) : "",
            Position = e.TryGetProperty("position", out var p) ? (Vector3)Value(p, typeof(Vector3), Join(path, "position"))! : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var r) ? (Quaternion)Value(r, typeof(Quaternion), Join(path, "rotation"))! : Quaternion.Identity,
            Scale = e.TryGetProperty("scale", out var s) ? (Vector3)Value(s, typeof(Vector3), Join(path, "scale"))! : Vector3.One,
        };
        // Added before the children, which keeps parents first. Components and Children are
        // attached to the same node afterwards.
        _nodes.Add(node);

        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var cs))
        {
            string cp = Join(path, "components");
            if (cs.ValueKind != JsonValueKind.Array) throw Fault(cp, $"expected an array of components, got {Describe(cs)}");
            int i = 0;
            foreach (var c in cs.EnumerateArray()) components.Add(ReadComponent(c, $"{cp}[{i++}]"));
        }
        node.Components = components;

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            string chp = Join(path, "children");
            if (ch.ValueKind != JsonValueKind.Array) throw Fault(chp, $"expected an array of objects, got {Describe(ch)}");
            int i = 0;
            foreach (var c in ch.EnumerateArray())
            {
                string itemPath = $"{chp}[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw Fault(itemPath, $"expected an object, got {Describe(c)}");
                // This name only labels the path, as in "children[0] (Wheel)". A name that is not
                // a string passes here as "Object" and is refused when ReadNode reads it.
                string childName = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "Object";
                children.Add(ReadNode(c, $"{itemPath} ({childName})", index));
            }
        }
        node.Children = children;
        return node;
    }

    /// <summary>
    /// Resolves the type and enabled flag at once but leaves the fields for later, since they may
    /// refer to nodes not read yet. A component without fields keeps its empty Bindings.
    /// </summary>
    private TemplateComponent ReadComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault(path, $"expected a component object, got {Describe(e)}");
        CheckKeys(e, s_componentKeys, path);
        if (!e.TryGetProperty("type", out var typeName)) throw Fault(path, "the component has no \"type\"");
        string name = String(typeName, Join(path, "type"));
        var type = TemplateTypes.FindComponent(name, out var problem) ?? throw Fault(Join(path, "type"), problem!);
        bool enabled = !e.TryGetProperty("enabled", out var en) || (bool)Value(en, typeof(bool), Join(path, "enabled"))!;
        var component = new TemplateComponent(type, enabled);
        // The type name is added to the path for readers of the message; FieldOf still works, as
        // it looks only at what follows the last dot.
        string fieldsPath = $"{path} ({type.Name})";
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fault(Join(fieldsPath, "fields"), $"expected an object of field values, got {Describe(fields)}");
            _pending.Add((component, fields, fieldsPath));
        }
        return component;
    }

    /// <summary>
    /// Makes one binding per JSON property, in file order, for a component or a nested object
    /// alike. Members not named in the file get no binding and keep the value their constructor
    /// gave them.
    /// </summary>
    private TemplateBinding[] ReadMembers(Type type, JsonElement obj, string path)
    {
        var members = TemplateTypes.Members(type);
        var list = new List<TemplateBinding>();
        foreach (var prop in obj.EnumerateObject())
        {
            string fp = Join(path, prop.Name);
            if (!members.TryGetValue(prop.Name, out var m))
            {
                // Names match by exact case; a match that differs only in case is offered as a
                // hint, not accepted.
                string? near = members.Keys.FirstOrDefault(k => string.Equals(k, prop.Name, StringComparison.OrdinalIgnoreCase));
                throw Fault(fp, near != null ? $"no such field (did you mean \"{near}\"?)" : "no such field");
            }
            list.Add(new TemplateBinding(m, Plan(prop.Value, m.Type, fp)));
        }
        return list.ToArray();
    }

    /// <summary>A value that must be shared (pose, flags): read and made at once.</summary>
    private object? Value(JsonElement e, Type type, string path) => Plan(e, type, path) is ConstantPlan c ? c.Value : throw Fault(path, "expected a plain value");

    /// <summary>
    /// Chooses a plan by the declared type, never by the shape of the JSON. Order matters: scene
    /// objects, components and assets are picked out before the last step, which would otherwise
    /// treat them as plain classes and try to construct them.
    /// </summary>
    private ValuePlan Plan(JsonElement e, Type type, string path)
    {
        var under = Nullable.GetUnderlyingType(type);
        // A nullable type takes null itself and leaves any other value to the rules of the type it
        // wraps.
        if (under != null)
        {
            return e.ValueKind == JsonValueKind.Null ? new ConstantPlan(null) : Plan(e, under, path);
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => new ConstantPlan(true),
                JsonValueKind.False => new ConstantPlan(false),
                _ => throw Expected(path, "true or false", e),
            };
        }
        if (type == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => new ConstantPlan(e.GetString()),
                JsonValueKind.Null => new ConstantPlan(null),
                _ => throw Expected(path, "a string", e),
            };
        }
        if (type.IsEnum) return new ConstantPlan(Enum(e, type, path));
        if (IsInteger(type)) return new ConstantPlan(Integer(e, type, path));
        if (type == typeof(float)) return new ConstantPlan(Single(e, path));
        if (type == typeof(double)) return new ConstantPlan(Number(e, path));
        if (type == typeof(Vector2)) { var v = Numbers(e, path, 2, 2); return new ConstantPlan(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) { var v = Numbers(e, path, 3, 3); return new ConstantPlan(new Vector3(v[0], v[1], v[2])); }
        if (type == typeof(Vector4)) { var v = Numbers(e, path, 4, 4); return new ConstantPlan(new Vector4(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles, four are the quaternion's x, y, z and w.
            var v = Numbers(e, path, 3, 4);
            if (v.Length == 3) return new ConstantPlan(Mathf.Euler(v[0], v[1], v[2]));
            var q = new Quaternion(v[0], v[1], v[2], v[3]);
            // A quaternion of almost no length has no direction, and normalizing it would divide
            // by nearly zero.
            if (q.LengthSquared() < 1e-12f) throw Fault(path, "a rotation of length 0");
            return new ConstantPlan(Quaternion.Normalize(q));
        }
        if (type == typeof(Color))
        {
            var v = Numbers(e, path, 3, 4);
            // Alpha is 1 when only three numbers are given.
            return new ConstantPlan(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return Reference(e, type, path);
        if (IsAsset(type)) return Asset(e, type, path);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elem = type.GetElementType()!;
            // ArrayPlan clones a ready array when all items are constants, so each copy has its
            // own array.
            return new ArrayPlan(elem, Items(e, elem, path));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (e.ValueKind == JsonValueKind.Null) return new ConstantPlan(null);
            // The list is created anew for each copy, so copies do not share one that a component
            // may change.
            return new ListPlan(TemplateTypes.Factory(type)!, Items(e, elem, path));
        }
        // Stops types that have no JSON form here before the plain-object step below would try
        // their constructor.
        if (type.IsPrimitive || type == typeof(decimal) || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.IsInterface)
            throw Fault(path, $"a field of type {type.Name} cannot be set from a template");
        // A nested plain class or struct, by its own fields.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return new ConstantPlan(null);
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object ({type.Name})", e);
        // Looked up while reading, so a missing constructor is reported with its path instead of
        // failing during a build.
        var create = TemplateTypes.Factory(type) ?? throw Fault(path, $"{type.Name} has no public constructor without parameters");
        return new ObjectPlan(create, ReadMembers(type, e, path));
    }

    /// <summary>
    /// Plans each element with its index in the path: the second entry of "Points" is "Points[1]".
    /// An empty array gives no plans.
    /// </summary>
    private ValuePlan[] Items(JsonElement e, Type elem, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
        var items = new ValuePlan[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = Plan(item, elem, $"{path}[{i}]");
            i++;
        }
        return items;
    }

    private static bool IsAsset(Type t)
        => t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(AudioClip) || t == typeof(TextAsset) || t == typeof(Template);

    /// <summary>
    /// Loads the asset while the template is being read, so a missing one is found then, and all
    /// copies share the loaded object.
    /// </summary>
    private ValuePlan Asset(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return new ConstantPlan(null);
        if (e.ValueKind != JsonValueKind.String) throw Expected(path, $"the resource path of a {type.Name}", e);
        string resource = e.GetString()!;
        if (!Assets.IsSafePath(resource)) throw Fault(path, $"resource path \"{resource}\" must stay inside the content folder");
        object? asset;
        try
        {
            asset = _loadAsset(type, resource);
        }
        catch (AssetException x) when (x is not TemplateException)
        {
            throw Fault(path, $"asset \"{resource}\" cannot be read: {x.Message}", x);
        }
        // A null from the loader means there is no such asset.
        return new ConstantPlan(asset ?? throw Fault(path, $"no {type.Name} asset \"{resource}\""));
    }

    private ValuePlan Reference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return new ConstantPlan(null);
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { } text || !text.StartsWith('@'))
            throw Expected(path, "a reference \"@path/in/template\"", e);
        string objectPath = text[1..];
        string? componentName = null;
        int colon = objectPath.IndexOf(':');
        if (colon >= 0)
        {
            componentName = objectPath[(colon + 1)..];
            objectPath = objectPath[..colon];
        }
        var node = _nodes[0];
        if (objectPath.Length > 0)
        {
            foreach (var part in objectPath.Split('/'))
            {
                // Among children of the same name, the first in file order is taken.
                node = node.Children.FirstOrDefault(c => c.Name == part)
                    ?? throw Fault(path, $"reference \"{text}\": no object \"{part}\" under \"{node.Name}\"");
            }
        }
        // Without a component name the field's own type decides what is meant: the object, its
        // transform, or the first component that fits.
        if (componentName == null)
        {
            if (type == typeof(SceneObject)) return new ReferencePlan(node.Index, RefKind.Object, 0);
            if (type == typeof(Transform)) return new ReferencePlan(node.Index, RefKind.Transform, 0);
            return ComponentOf(node, type, text, path);
        }
        var named = TemplateTypes.FindComponent(componentName, out var problem) ?? throw Fault(path, $"reference \"{text}\": {problem}");
        // Checked while reading, as otherwise the mismatch would surface only when a build sets
        // the member.
        if (!type.IsAssignableFrom(named)) throw Fault(path, $"reference \"{text}\": a {named.Name} does not fit a field of type {type.Name}");
        return ComponentOf(node, named, text, path);
    }

    /// <summary>
    /// Finds the first component assignable to the type. Its place k stays valid in a build because
    /// Template adds components in this same order.
    /// </summary>
    private ReferencePlan ComponentOf(TemplateNode node, Type type, string text, string path)
    {
        for (int k = 0; k < node.Components.Count; k++)
        {
            if (type.IsAssignableFrom(node.Components[k].Type)) return new ReferencePlan(node.Index, RefKind.Component, k);
        }
        throw Fault(path, $"reference \"{text}\": \"{node.Name}\" has no {type.Name} component");
    }

    private static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    /// <summary>
    /// Reads a whole number and returns it boxed in exactly the member's type. Two limits apply in
    /// turn: the range for the field's name, which adjusts the value, and the range of the type,
    /// which is a fault. For a byte field without a named range, 300 passes the first and fails the
    /// second.
    /// </summary>
    private object Integer(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "a whole number", e);
        // A ulong can be larger than a long can hold, so it is returned before the long path and
        // takes no named range.
        if (type == typeof(ulong))
        {
            return e.TryGetUInt64(out ulong u) ? u : throw Fault(path, $"{e.GetRawText()} is not a whole number from 0 to {ulong.MaxValue}");
        }
        // Fails for fractions such as 2.5 as well as for numbers too large for a long.
        if (!e.TryGetInt64(out long v)) throw Fault(path, $"expected a whole number, got {e.GetRawText()}");
        var (min, max) = Range(path);
        v = (long)Limit(v, min, max, path);
        try
        {
            return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fault(path, $"{v} is out of range for {type.Name}");
        }
    }

    private double Number(JsonElement e, string path)
        => e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected(path, "a number", e);

    /// <summary>A number that fits a float: one beyond its range would load as infinity and break poses and maths.</summary>
    private float Single(JsonElement e, string path)
    {
        float f = (float)Number(e, path);
        // A number such as 1e39 becomes infinity in the cast above and is refused here, before
        // Limit could turn it into an ordinary maximum.
        if (!float.IsFinite(f)) throw Fault(path, $"{e.GetRawText()} is too large");
        var (min, max) = Range(path);
        return (float)Limit(f, min, max, path);
    }

    /// <summary>
    /// What the physics and the drawing can take of a physical value, by field name (matched without case): a
    /// mass, a size, a position, a force, a turning limit. A value outside is set to the nearer end and logged
    /// with its file and field; any other number is kept within a million, where single-precision maths still holds.
    /// </summary>
    private static readonly Dictionary<string, (double Min, double Max)> s_ranges = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Mass"] = (0.001, 100_000),
        ["Health"] = (0, 10_000_000),
        ["HealthTemp"] = (0, 10_000_000),
        ["Size"] = (0, 1000),
        ["sizeDraw"] = (0, 1000),
        ["Radius"] = (0, 1000),
        ["Height"] = (0, 1000),
        ["position"] = (-1000, 1000),
        ["Center"] = (-1000, 1000),
        ["Offset"] = (-1000, 1000),
        ["scale"] = (-1000, 1000),
        ["force"] = (0, 1e9),
        ["spring"] = (0, 1e9),
        ["Damper"] = (0, 1e9),
        ["breakForce"] = (0, 1e12),
        ["breakTorque"] = (0, 1e12),
        ["MaximumForce"] = (0, 1e9),
        ["PositionSpring"] = (0, 1e9),
        ["PositionDamper"] = (0, 1e9),
        ["rotMin"] = (0, 180),
        ["rotMax"] = (0, 180),
        ["turnRate"] = (0, 3600),
        ["factorRatation"] = (0, 2),
    };

    /// <summary>
    /// Finds the range by field name alone, whatever component or nested object the field is in. A
    /// new entry in the table therefore affects every field of that name.
    /// </summary>
    private static (double Min, double Max) Range(string path)
        => s_ranges.TryGetValue(FieldOf(path), out var range) ? range : (-1e6, 1e6);

    /// <summary>The field a path ends in: "components[1] (BoxCollider).Size[0]" is the field Size.</summary>
    private static string FieldOf(string path)
    {
        int end = path.Length;
        // Strips trailing indexes one at a time, so "Grid[2][0]" becomes "Grid" and each element
        // of an array shares the range of its field.
        while (end > 0 && path[end - 1] == ']')
        {
            int open = path.LastIndexOf('[', end - 1);
            if (open < 0) break;
            end = open;
        }
        // LastIndexOf gives -1 when there is no dot, and adding 1 then starts at the beginning:
        // "position[1]" on the root gives "position".
        int start = end == 0 ? 0 : path.LastIndexOf('.', end - 1) + 1;
        return path[start..end];
    }

    /// <summary>
    /// Returns the value unchanged inside the range, ends included; otherwise it takes the nearer
    /// end and logs a warning. A Mass of 0 becomes 0.001, and a position of 5000 becomes 1000.
    /// </summary>
    private double Limit(double value, double min, double max, string path)
    {
        if (value >= min && value <= max) return value;
        double kept = Math.Clamp(value, min, max);
        Log.Warn(string.Create(CultureInfo.InvariantCulture, $"{File}: {path}: {value} is outside {min} to {max}, what the game can take; {kept} is used."));
        return kept;
    }

    /// <summary>
    /// Reads between min and max numbers and returns as many as the file gave, so callers that
    /// allow two counts check the length. Each number goes through Single with its index in the
    /// path, so it is limited on its own.
    /// </summary>
    private float[] Numbers(JsonElement e, string path, int min, int max)
    {
        string count = min == max ? $"{min}" : $"{min} or {max}";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw Expected(path, $"an array of {count} numbers", e);
        var v = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            v[i] = Single(item, $"{path}[{i}]");
            i++;
        }
        return v;
    }

    /// <summary>
    /// Accepts a name in exact case or a whole number, and returns the boxed enum value. For a
    /// [Flags] type, combinations that have no name of their own are allowed too, as in "A, B".
    /// </summary>
    private object Enum(JsonElement e, Type type, string path)
    {
        string names = string.Join(", ", System.Enum.GetNames(type));
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // TryParse also accepts digits in a string, so "3" is ruled out separately; a number
            // has to be written as a JSON number.
            if (System.Enum.TryParse(type, s, ignoreCase: false, out var value) && !int.TryParse(s, out _) && (flags || System.Enum.IsDefined(type, value!)))
                return value!;
            throw Fault(path, $"\"{s}\" is not a {type.Name} (one of {names})");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            var value = System.Enum.ToObject(type, n);
            if (flags || System.Enum.IsDefined(type, value)) return value;
            throw Fault(path, $"{n} is not a {type.Name} (one of {names})");
        }
        throw Expected(path, $"a {type.Name} name or number", e);
    }

    private int Layer(JsonElement e, string path)
    {
        // Integer only keeps the value within the general range for numbers, so 0 to 31 is checked
        // here, and a layer outside it is a fault and is not moved to the nearer end.
        int layer = (int)Integer(e, typeof(int), path);
        return layer is >= 0 and <= 31 ? layer : throw Fault(path, $"layer {layer} is outside 0..31");
    }

    private string String(JsonElement e, string path)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected(path, "a string", e);

    /// <summary>
    /// Refuses unknown keys, so a misspelt "postion" is reported instead of silently leaving the
    /// default in place.
    /// </summary>
    private void CheckKeys(JsonElement e, string[] allowed, string path)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fault(Join(path, p.Name), $"no such key (a {(allowed == s_nodeKeys ? "object" : "component")} has {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// The root's path is empty, so its keys get no leading dot: "layer", but "children[0]
    /// (Wheel).layer" further down.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        _ => "an object",
    };

    private TemplateException Expected(string path, string what, JsonElement e) => Fault(path, $"expected {what}, got {Describe(e)}");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions and the compiler sees that the path ends there.
    /// </summary>
    private TemplateException Fault(string path, string problem, Exception? inner = null) => new(File, path, problem, inner);
}
