using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Pucker.Engine.Hosting;

/// <summary>
/// Declares a layer from outside the engine that joins every host right after the engine's own layers: a class with
/// a public static Join(GameHost). The engine looks for these declarations once per process, in the assemblies
/// deployed with the program, so the game's hosts, the tests' and the tools' all get the same layers without each
/// place that builds a host having to wire them.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class HostLayerAttribute(Type layer) : Attribute
{
    public Type Layer { get; } = layer;
}

/// <summary>The declared outside layers, found on the first host of the process.</summary>
internal static class HostLayers
{
    static readonly object gate = new();
    static Action<GameHost>[]? found;

    /// <summary>
    /// In dependency order (a library's layers before those of a library built on it), then by assembly name, and
    /// within an assembly in the order declared.
    /// </summary>
    public static Action<GameHost>[] Outside
    {
        get
        {
            lock (gate) return found ??= Find();
        }
    }

    static Action<GameHost>[] Find()
    {
        var engine = typeof(GameHost).Assembly;
        string engineName = engine.GetName().Name!;
        var byName = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!a.IsDynamic && a != engine && a.GetName().Name is { } n && References(a, engineName)) byName.TryAdd(n, a);
        }
        foreach (var file in Dlls(AppContext.BaseDirectory))
        {
            // Read without loading: only a library built on the engine can declare a layer.
            if (!ReferencesOnDisk(file, engineName, out var name) || byName.ContainsKey(name)) continue;
            try
            {
                byName[name] = Assembly.Load(AssemblyName.GetAssemblyName(file));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not part of this program's deployment.
            }
        }
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        int Depth(string name)
        {
            if (depth.TryGetValue(name, out int d)) return d;
            depth[name] = 0;
            foreach (var r in byName[name].GetReferencedAssemblies())
            {
                if (r.Name != null && byName.ContainsKey(r.Name)) d = Math.Max(d, Depth(r.Name) + 1);
            }
            return depth[name] = d;
        }
        var layers = new List<Action<GameHost>>();
        foreach (var name in byName.Keys.OrderBy(Depth).ThenBy(n => n, StringComparer.Ordinal))
        {
            HostLayerAttribute[] declarations;
            try
            {
                declarations = byName[name].GetCustomAttributes<HostLayerAttribute>().ToArray();
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException)
            {
                Log.Error("host layers of " + name + " cannot be read: " + e.Message);
                continue;
            }
            foreach (var declared in declarations)
            {
                var join = declared.Layer.GetMethod("Join", BindingFlags.Public | BindingFlags.Static, [typeof(GameHost)]);
                if (join == null || join.ReturnType != typeof(void))
                {
                    Log.Error("host layer " + declared.Layer.FullName + " has no public static void Join(GameHost); it is left out");
                    continue;
                }
                layers.Add(join.CreateDelegate<Action<GameHost>>());
            }
        }
        return layers.ToArray();
    }

    static bool References(Assembly a, string engineName)
    {
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == engineName) return true;
        }
        return false;
    }

    static bool ReferencesOnDisk(string file, string engineName, out string name)
    {
        name = "";
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) return false;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return false;
            name = md.GetString(md.GetAssemblyDefinition().Name);
            foreach (var handle in md.AssemblyReferences)
            {
                if (md.StringComparer.Equals(md.GetAssemblyReference(handle).Name, engineName)) return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    static string[] Dlls(string dir)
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
}
