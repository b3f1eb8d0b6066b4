using System.Collections.Concurrent;
using System.Reflection;

namespace Pucker.Engine;

/// <summary>The stored fields of a type: public instance fields and [SerializeField] ones, base class first.</summary>
internal static class FieldCache
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> byName = new();

    public static FieldInfo[] Get(Type type) => cache.GetOrAdd(type, Build);

    public static FieldInfo? Find(Type type, string name)
    {
        var map = byName.GetOrAdd(type, t =>
        {
            var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Base fields come first in the array, so when a derived class hides a field of the
            // same name, the derived one replaces it here.
            foreach (var f in Get(t)) d[f.Name] = f;
            return d;
        });
        return map.TryGetValue(name, out var fi) ? fi : null;
    }

    /// <summary>
    /// A field of the type that is not stored: one the object keeps for itself while it runs (not public and not
    /// [SerializeField], or [NonSerialized], or readonly). Content that names it is told so instead of "unknown field".
    /// </summary>
    public static FieldInfo? FindRuntime(Type type, string name)
    {
        foreach (var t in Chain(type))
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !IsStored(f)) return f;
        }
        return null;
    }

    static List<Type> Chain(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Asset) && t != typeof(DataAsset); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        return chain;
    }

    // Public fields are content unless marked [NonSerialized]; other fields are the object's own working state unless
    // marked [SerializeField].
    static bool IsStored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral) return false;
        if (f.GetCustomAttribute<NonSerializedAttribute>() != null) return false;
        return f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
    }

    static FieldInfo[] Build(Type type)
    {
        var list = new List<FieldInfo>();
        foreach (var t in Chain(type))
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsStored(f)) list.Add(f);
            }
        }
        // Declaration order: reflection returns fields in metadata order, which is declaration order.
        return list.ToArray();
    }

    /// <summary>A record type whose fields are stored: a class or struct of ours with a parameterless constructor.</summary>
    public static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && (t.Namespace.StartsWith("System", StringComparison.Ordinal) || t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal)))
        {
            return false;
        }
        if (typeof(Component).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return false;
        if (t.IsAbstract || t.IsInterface) return false;
        // A struct needs no declared constructor. For a class a private one will do, because
        // CreateRecord asks for non-public constructors too.
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    public static object CreateRecord(Type t) =>
        t.IsValueType ? Activator.CreateInstance(t)! : Activator.CreateInstance(t, nonPublic: true)!;
}
