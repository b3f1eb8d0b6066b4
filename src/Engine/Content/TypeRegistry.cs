/*
 * Builds two name tables of component and data asset classes by reflection and answers lookups
 * from them. Find tries the tables first; on a miss it walks the loaded assemblies, the entry
 * assembly, the libraries in the program's folder and their references, then tries once more. Scan
 * fills the tables, for the one assembly given to Register or for those the walk reaches. The
 * tables and both assembly sets are shared under one lock that Register and Find take, so Scan and
 * ScanLoaded must run with it held.
 */
using System.Reflection;

namespace Pucker.Engine;

/// <summary>Maps the type names used in content to component and data classes; also looks up script classes by name.</summary>
public static class TypeRegistry
{
    static readonly object gate = new();
    /// <summary>
    /// Keeps a list per name because classes in different namespaces may share a short name; Find
    /// refuses a name with more than one entry.
    /// </summary>
    static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();
    /// <summary>
    /// Kept apart from scanned because Register scans an assembly without following its references,
    /// and the walk must still visit it.
    /// </summary>
    static readonly HashSet<Assembly> followed = new();

    /// <summary>Adds an assembly's component, data and record types.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate) Scan(assembly);
    }

    static void Scan(Assembly assembly)
    {
        // Listing a class twice would make its own short name ambiguous.
        if (!scanned.Add(assembly)) return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load are null in this array; the rest of the assembly stays
            // usable.
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (t.IsAbstract && !t.IsSealed) continue;
            if (t.IsGenericTypeDefinition) continue;
            if (!(typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))) continue;
            string shortName = t.Name;
            // A class Part nested in Door is listed as "Door.Part", not as "Part".
            if (t.IsNested && t.DeclaringType != null) shortName = t.DeclaringType.Name + "." + t.Name;
            if (!byShortName.TryGetValue(shortName, out var list)) byShortName[shortName] = list = new List<Type>();
            list.Add(t);
            // Reflection writes nested types with a plus sign, so "Game.Door+Part" is stored as
            // "Game.Door.Part".
            byFullName[(t.FullName ?? t.Name).Replace('+', '.')] = t;
        }
    }

    static void ScanLoaded()
    {
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) pending.Enqueue(entry);
        // The compiler drops references that code never touches, so also look at the program's own folder.
        foreach (var file in SafeFiles(AppContext.BaseDirectory))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Raylib", StringComparison.Ordinal)
                || name.StartsWith("Jitter", StringComparison.Ordinal) || name.StartsWith("BenchmarkDotNet", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                // A native library in the folder has no assembly name to read and ends in the
                // catch below as a bad image.
                pending.Enqueue(Assembly.Load(AssemblyName.GetAssemblyName(file)));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
            }
        }
        // Referenced assemblies load lazily; follow the references so a template can name a type
        // from a library nothing has touched yet.
        while (pending.Count > 0)
        {
            var a = pending.Dequeue();
            if (a.IsDynamic || !followed.Add(a)) continue;
            var refs = a.GetReferencedAssemblies();
            // Only the engine and assemblies that reference it directly are scanned; the
            // references of others are not followed either.
            if (a != engine && !refs.Any(r => r.Name == engineName)) continue;
            Scan(a);
            foreach (var r in refs)
            {
                if (r.Name == null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    pending.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not deployed with us; nothing of it can be named.
                }
            }
        }
    }

    static string[] SafeFiles(string dir)
    {
        try
        {
            return Directory.GetFiles(dir, "*.dll");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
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
                // Full names go first, so a class without a namespace is found by its bare name
                // even when others share that short name.
                if (byFullName.TryGetValue(name, out var t)) return t;
                if (byShortName.TryGetValue(name, out var list))
                {
                    if (list.Count == 1) return list[0];
                    error = "type name '" + name + "' is ambiguous: " + string.Join(", ", list.Select(x => x.FullName));
                    return null;
                }
                // Assemblies are walked only after a miss, and the second pass then reads the
                // enlarged tables.
                if (pass == 0) ScanLoaded();
            }
        }
        error = "unknown type '" + name + "'";
        return null;
    }

    public static Type? Find(string name) => Find(name, out _);
}
