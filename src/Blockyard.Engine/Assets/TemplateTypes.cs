using System.Linq.Expressions;
using System.Reflection;

namespace Blockyard.Engine;

/// <summary>One settable member of a type (a public field or a public property with a setter), with a fast setter.</summary>
internal sealed class TemplateMember
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required Action<object, object?> Set { get; init; }

    /// <summary>Reads the member (copying live objects); null for a property without a public getter.</summary>
    public Func<object, object?>? Get { get; init; }
}

/// <summary>The component types templates may name, and the settable members of every type, found once per type.</summary>
internal static class TemplateTypes
{
    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_assemblies = [typeof(Component).Assembly];
    private static Dictionary<string, List<Type>>? s_byName;
    private static readonly Dictionary<Type, Dictionary<string, TemplateMember>> s_members = new();
    private static readonly Dictionary<Type, Func<object>> s_factories = new();

    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            s_byName = null;
        }
    }

    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (s_lock) return s_assemblies.ToArray(); }
    }

    /// <summary>The component type by class name (or full name when two assemblies share a name); null with the reason when none fits.</summary>
    public static Type? FindComponent(string name, out string? problem)
    {
        Dictionary<string, List<Type>> byName;
        lock (s_lock) byName = s_byName ??= Index();
        problem = null;
        if (!byName.TryGetValue(name, out var list))
        {
            problem = $"unknown component type \"{name}\" (looked in {string.Join(", ", Assemblies.Select(a => a.GetName().Name))})";
            return null;
        }
        if (list.Count > 1)
        {
            problem = $"component type \"{name}\" is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
            return null;
        }
        var type = list[0];
        if (type.IsAbstract || type.IsGenericTypeDefinition) problem = $"component type \"{name}\" is abstract";
        else if (type.GetConstructor(Type.EmptyTypes) == null) problem = $"component type \"{name}\" has no public constructor without parameters";
        return problem == null ? type : null;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in s_assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || !t.IsClass || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(t.FullName, t);
            }
        }
        return byName;

        void Add(string key, Type t)
        {
            if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Type>(1);
            if (!list.Contains(t)) list.Add(t);
        }
    }

    /// <summary>Public instance fields (not read-only) and public settable properties, by their exact names.</summary>
    public static IReadOnlyDictionary<string, TemplateMember> Members(Type type)
    {
        lock (s_lock)
        {
            if (s_members.TryGetValue(type, out var known)) return known;
            var members = new Dictionary<string, TemplateMember>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly || f.IsLiteral || members.ContainsKey(f.Name)) continue;
                members[f.Name] = new TemplateMember { Name = f.Name, Type = f.FieldType, Set = Setter(type, f), Get = f.GetValue };
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || members.ContainsKey(p.Name)) continue;
                members[p.Name] = new TemplateMember
                {
                    Name = p.Name,
                    Type = p.PropertyType,
                    Set = Setter(type, p),
                    Get = p.GetMethod is { IsPublic: true } ? p.GetValue : null,
                };
            }
            s_members[type] = members;
            return members;
        }
    }

    private static Action<object, object?> Setter(Type owner, MemberInfo member)
    {
        // A value type's members are set on its boxed copy, which plain reflection does in place.
        if (owner.IsValueType)
        {
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, owner);
        var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var access = member is FieldInfo fi2 ? Expression.Field(typed, fi2) : Expression.Property(typed, (PropertyInfo)member);
        var body = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    /// <summary>Makes a plain class or struct for a nested value; null when the type cannot be made.</summary>
    public static Func<object>? Factory(Type type)
    {
        lock (s_lock)
        {
            if (s_factories.TryGetValue(type, out var f)) return f;
            if (type.IsValueType) f = () => Activator.CreateInstance(type)!;
            else if (!type.IsAbstract && !type.IsInterface && type.GetConstructor(Type.EmptyTypes) is { } ctor)
                f = Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
            else return null;
            s_factories[type] = f;
            return f;
        }
    }
}
