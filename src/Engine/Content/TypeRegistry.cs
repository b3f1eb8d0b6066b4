using System.Reflection;

namespace Pucker.Engine;

/// <summary>Maps the type names used in content to component and data classes; also looks up script classes by name.</summary>
public static class TypeRegistry
{
    static readonly object gate = new();
    static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();

    /// <summary>Adds an assembly's component, data and record types.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate) Scan(assembly);
    }

    static void Scan(Assembly assembly)
    {
        if (!scanned.Add(assembly)) return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (t.IsAbstract && !t.IsSealed) continue;
            if (t.IsGenericTypeDefinition) continue;
            if (!(typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))) continue;
            string shortName = t.Name;
            if (t.IsNested && t.DeclaringType != null) shortName = t.DeclaringType.Name + "." + t.Name;
            if (!byShortName.TryGetValue(shortName, out var list)) byShortName[shortName] = list = new List<Type>();
            list.Add(t);
            byFullName[(t.FullName ?? t.Name).Replace('+', '.')] = t;
        }
    }

    static void ScanLoaded()
    {
        var engine = typeof(Component).Assembly;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (scanned.Contains(a) || a.IsDynamic) continue;
            if (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) Scan(a);
        }
    }

    /// <summary>Finds a type by short name ("RigidBody") or full name; ambiguous short names give an error text.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        lock (gate)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                if (byFullName.TryGetValue(name, out var t)) return t;
                if (byShortName.TryGetValue(name, out var list))
                {
                    if (list.Count == 1) return list[0];
                    error = "type name '" + name + "' is ambiguous: " + string.Join(", ", list.Select(x => x.FullName));
                    return null;
                }
                if (pass == 0) ScanLoaded();
            }
        }
        error = "unknown type '" + name + "'";
        return null;
    }

    public static Type? Find(string name) => Find(name, out _);
}
