using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Engine;

namespace Pucker.Editing;

/// <summary>
/// One thing a level maker can place: its family ("Characters", "Theme Park", "Gimmicks", ...), its name, and the
/// node it puts into the level. Placed entries go where the maker puts them; a theme's backdrop keeps its own place.
/// </summary>
public sealed record PaletteEntry(string Family, string Name, Func<JsonObject> Make, bool Placed = true, string? Partner = null);

/// <summary>
/// What the palette offers, gathered from the content: the characters (each pair, and the frog and the princess), each
/// theme's backdrop and blocks in its materials, the props' materials, the gimmick prefabs, and the gimmick set-ups of
/// the showrooms that stand on their own (nothing in them points outside them).
/// </summary>
public static class EditPalette
{
    // The characters in pairs, as the levels match them.
    static readonly (string, string)[] pairs = [("Boy", "Girl"), ("Boy2", "Girl2"), ("Boy3", "Girl3"), ("Frog", "Princess")];

    public static List<PaletteEntry> Gather()
    {
        var list = new List<PaletteEntry>();
        string root = Resources.ContentRoot;
        foreach (var (a, b) in pairs)
        {
            foreach (var (name, partner) in new[] { (a, b), (b, a) })
            {
                if (!File.Exists(Path.Combine(root, "Prefabs", "Characters", name + ".json"))) continue;
                list.Add(new PaletteEntry("Characters", name, () => TemplateNode(name, "Prefabs/Characters/" + name), Partner: partner));
            }
        }
        foreach (var file in Files(Path.Combine(root, "Prefabs", "Themes")))
        {
            string theme = Path.GetFileNameWithoutExtension(file);
            string family = "Theme " + theme;
            list.Add(new PaletteEntry(family, "Backdrop", () => TemplateNode("Theme", "Prefabs/Themes/" + theme), Placed: false));
            foreach (var (name, size, shadows) in Blocks)
            {
                if (!File.Exists(Path.Combine(root, "Materials", theme, name + ".json"))) continue;
                list.Add(new PaletteEntry(family, name, () => Block(name, theme, name, size, Vector3.Zero, shadows)));
            }
        }
        foreach (var file in Files(Path.Combine(root, "Materials", "Props")))
        {
            string material = Path.GetFileNameWithoutExtension(file);
            list.Add(new PaletteEntry("Props", material, () => Block(material, "Props", material, new Vector3(0.5f, 0.5f, 0.5f), Vector3.Zero, true)));
        }
        string gimmicks = Path.Combine(root, "Prefabs", "Gimmicks");
        foreach (var file in Files(gimmicks, recursive: true))
        {
            string path = "Prefabs/Gimmicks/" + Path.GetRelativePath(gimmicks, file)[..^5].Replace(Path.DirectorySeparatorChar, '/');
            string name = Path.GetFileNameWithoutExtension(file);
            list.Add(new PaletteEntry("Gimmicks", name, () => TemplateNode(name, path)));
        }
        foreach (var file in Files(Path.Combine(root, "Scenes", "Gimmicks")))
        {
            string show = Path.GetFileNameWithoutExtension(file);
            foreach (var (name, node) in ShowroomPieces(file)) list.Add(new PaletteEntry("Gimmicks " + show, name, () => (JsonObject)node.DeepClone()));
        }
        return list;
    }

    /// <summary>The palette by family, in the order they were found.</summary>
    public static IEnumerable<IGrouping<string, PaletteEntry>> ByFamily(IEnumerable<PaletteEntry> entries) => entries.GroupBy(e => e.Family);

    // A block's name, its size and whether it casts shadows (floors lie flat and cast none).
    static readonly (string name, Vector3 size, bool shadows)[] Blocks =
    [
        ("Ground", new Vector3(4, 1, 3), false),
        ("Wall", new Vector3(0.3f, 1.6f, 3), true),
        ("Platform", new Vector3(1.6f, 0.25f, 1.5f), true),
        ("Crate", new Vector3(0.5f, 0.5f, 0.5f), true),
    ];

    static JsonObject TemplateNode(string name, string template) => new() { ["name"] = name, ["template"] = template };

    /// <summary>A box of scenery in a material of a theme (or of the props), as the levels write their floors and walls.</summary>
    public static JsonObject Block(string name, string folder, string material, Vector3 size, Vector3 position, bool shadows) => new()
    {
        ["name"] = name,
        ["position"] = EditJson.Vector(position),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "BoxCollider", ["size"] = EditJson.Vector(size) },
            new JsonObject { ["type"] = "MeshFilter" },
            new JsonObject { ["type"] = "MeshRenderer", ["castShadows"] = shadows, ["sharedMaterial"] = "Materials/" + folder + "/" + material },
            new JsonObject { ["type"] = "ColliderVisual" }),
    };

    static IEnumerable<string> Files(string folder, bool recursive = false) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal)
            : [];

    // The pieces of a showroom's bays that carry a gimmick of the game, each with its references made relative to a
    // placed copy: only pieces whose references stay inside them.
    static IEnumerable<(string name, JsonObject node)> ShowroomPieces(string file)
    {
        JsonObject scene;
        try
        {
            scene = EditJson.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException)
        {
            yield break;
        }
        if (scene["objects"] is not JsonArray roots) yield break;
        foreach (var bay in roots.OfType<JsonObject>())
        {
            string bayName = bay["name"]?.GetValue<string>() ?? "";
            if (bay["children"] is not JsonArray pieces) continue;
            foreach (var piece in pieces.OfType<JsonObject>())
            {
                if (!CarriesGimmick(piece) || piece["name"]?.GetValue<string>() is not { } name) continue;
                string own = "@" + bayName + "/" + name;
                if (EditJson.AnyString(piece, s => s.StartsWith('@') && !EditJson.Names(s, own))) continue;
                var copy = (JsonObject)piece.DeepClone();
                // The copy's references name it under the level's root, which a placed node becomes a child of.
                yield return (name, Relative(copy, own, name));
            }
        }
    }

    static JsonObject Relative(JsonObject node, string own, string name)
    {
        EditJson.RewriteStrings(node, s => EditJson.Names(s, own) ? "@" + placeholderRoot + "/" + name + s[own.Length..] : null);
        return node;
    }

    // Filled in when the node is placed (EditSession.Place names the level's root in it).
    internal const string placeholderRoot = "\u0001level";

    static bool CarriesGimmick(JsonObject node)
    {
        if (node["components"] is JsonArray comps)
        {
            foreach (var c in comps.OfType<JsonObject>())
            {
                if (c["type"]?.GetValue<string>() is { } n && TypeRegistry.Find(n) is { } t && t.Assembly == typeof(Main).Assembly) return true;
            }
        }
        return node["children"] is JsonArray kids && kids.OfType<JsonObject>().Any(CarriesGimmick);
    }
}
