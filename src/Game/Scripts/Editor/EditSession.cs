using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Engine;

namespace Pucker.Editing;

/// <summary>What an edit came to: done, or refused with the fault (and the field it was about) and the level as it was.</summary>
public readonly record struct EditResult(bool Ok, string? Error = null, string? Field = null)
{
    public static readonly EditResult Done = new(true);

    public static EditResult Refused(string error, string? field = null) => new(false, error, field);
}

/// <summary>A picked object: what the ray hit, the object of the level's node it belongs to, and that node.</summary>
public sealed record EditPick(SceneObject Hit, SceneObject NodeObject, JsonObject Node, string NodePath, float Distance);

/// <summary>
/// One level being edited. The edit model is the template's JSON tree: every edit changes the tree, and the edit
/// world (a detached object tree that nothing steps or runs) is built again from it, with each object's node known,
/// so a picked object can be edited and the file is written back as the content formatter writes it. Nested
/// templates stay nested: an edit inside one becomes an override on its node.
/// </summary>
public sealed partial class EditSession
{
    readonly Stack<(string name, string before, string after)> undo = new();
    readonly Stack<(string name, string before, string after)> redo = new();
    Dictionary<SceneObject, string> origins = new(ReferenceEqualityComparer.Instance);
    Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);

    EditSession(string resourcePath, JsonObject root, string? catalogue, int index)
    {
        ResourcePath = resourcePath;
        Root = root;
        Catalogue = catalogue;
        Index = index;
    }

    /// <summary>The template's resource path ("Levels/Main/D01").</summary>
    public string ResourcePath { get; private set; }

    /// <summary>The catalogue the level is played from (its controls as at <see cref="Index"/>), if any.</summary>
    public string? Catalogue { get; private set; }

    public int Index { get; private set; }

    /// <summary>The edit model.</summary>
    public JsonObject Root { get; private set; }

    /// <summary>The edit world's root: built from <see cref="Root"/>, in no scene, never stepped.</summary>
    public SceneObject World { get; private set; } = null!;

    public string FilePath => FileOf(ResourcePath);

    static string FileOf(string resourcePath) => Path.Combine(Resources.ContentRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");

    /// <summary>Wall-clock milliseconds of the last build of the edit world.</summary>
    public double LastBuildMilliseconds { get; private set; }

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public IEnumerable<string> UndoNames => undo.Select(u => u.name);

    /// <summary>Opens the level at index of a catalogue (the index wraps as in play); none, with the fault logged, when it does not load.</summary>
    public static EditSession? Open(string catalogue, int index)
    {
        var table = LevelTable.Load(catalogue);
        if (table == null || table.Count == 0)
        {
            Log.Error("edit: no catalogue " + catalogue);
            return null;
        }
        return OpenPath("Levels/" + table.GetLevelPath(index), catalogue, index);
    }

    /// <summary>Opens a template by resource path; it plays with the controls of index in catalogue.</summary>
    public static EditSession? OpenPath(string resourcePath, string? catalogue = null, int index = 0)
    {
        string file = FileOf(resourcePath);
        if (!Resources.FileExists(resourcePath, ".json"))
        {
            Log.Error("edit: no template " + resourcePath + ".json");
            return null;
        }
        JsonObject root;
        try
        {
            root = EditJson.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException)
        {
            Log.Error("edit: " + resourcePath + ".json does not read: " + e.Message);
            return null;
        }
        var session = new EditSession(resourcePath, root, catalogue, index);
        if (session.Build(out var error) is not { } world)
        {
            Log.Error("edit: " + error);
            return null;
        }
        session.Use(world);
        return session;
    }

    /// <summary>A new level from a theme (its backdrop and a floor), to be saved at resourcePath.</summary>
    public static EditSession? New(string resourcePath, string theme, string? catalogue = null, int index = 0)
    {
        string name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Level", ["targets"] = new JsonArray() }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Theme", ["template"] = "Prefabs/Themes/" + theme },
                EditPalette.Block("Ground", theme, "Ground", new Vector3(12, 1, 3), new Vector3(0, -0.5f, 0), false)),
        };
        var session = new EditSession(resourcePath, root, catalogue, index);
        if (session.Build(out var error) is not { } world)
        {
            Log.Error("edit: " + error);
            return null;
        }
        session.Use(world);
        return session;
    }

    // ----- the edit world -----

    SceneObject? Build(out string? error) => Build(EditJson.Compact(Root), out error, out _);

    SceneObject? Build(string json, out string? error, out Dictionary<SceneObject, string> made)
    {
        made = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var world = TemplateText.TryBuild(json, ResourcePath, out error, made);
        LastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        pendingOrigins = made;
        return world;
    }

    Dictionary<SceneObject, string>? pendingOrigins;

    void Use(SceneObject world)
    {
        World = world;
        origins = pendingOrigins ?? new(ReferenceEqualityComparer.Instance);
        pendingOrigins = null;
        objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (o, path) in origins) objects[path] = o;
    }

    /// <summary>Builds the edit world again from the JSON (after a change made outside the commands).</summary>
    public EditResult Rebuild()
    {
        if (Build(out var error) is not { } world) return EditResult.Refused(error!);
        Use(world);
        return EditResult.Done;
    }

    /// <summary>The JSON path of the level's node an object was made for, or of the nearest node above it.</summary>
    public string? NodePathOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (origins.TryGetValue(t.SceneObject, out var path)) return path;
        }
        return null;
    }

    public JsonObject? NodeOf(SceneObject o) => NodePathOf(o) is { } p ? EditJson.At(Root, p) : null;

    /// <summary>The object made for the node at a JSON path.</summary>
    public SceneObject? ObjectAt(string nodePath) => objects.TryGetValue(nodePath, out var o) ? o : null;

    /// <summary>The object made for a node of the tree.</summary>
    public SceneObject? ObjectOf(JsonObject node) => PathOf(node) is { } p ? ObjectAt(p) : null;

    /// <summary>A node's loader path in the current tree, or none when it is not in it.</summary>
    public string? PathOf(JsonObject node)
    {
        foreach (var path in objects.Keys)
        {
            if (ReferenceEquals(EditJson.At(Root, path), node)) return path;
        }
        return null;
    }

    /// <summary>An object of the edit world by its path under the root ("Boy/Pelvis/Chest/Head"); the root for "".</summary>
    public SceneObject? Find(string path) => path.Length == 0 ? World : World.Transform.Find(path)?.SceneObject;

    /// <summary>"@Root/Child/..." for an object of the edit world, as a template field names it.</summary>
    public string ReferenceTo(SceneObject o, string? component = null)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return "@" + string.Join('/', names) + (component != null ? "#" + component : "");
    }

    /// <summary>The edit world's poses, object by object in tree order: what undo and stop must bring back exactly.</summary>
    public List<(string path, Vector3 position, Quaternion rotation, bool active)> Poses()
    {
        var list = new List<(string, Vector3, Quaternion, bool)>();
        void Walk(Transform t, string path)
        {
            list.Add((path, t.Position, t.Rotation, t.SceneObject.ActiveSelf));
            foreach (var c in t.Children) Walk(c, path + "/" + c.SceneObject.Name);
        }
        Walk(World.Transform, World.Name);
        return list;
    }

    // ----- commands -----

    /// <summary>
    /// Runs one edit on the tree; the edit world is built again from it. When it does not build (a field given what it
    /// cannot take, a reference that dangles), the tree is put back as it was and the fault comes back.
    /// </summary>
    EditResult Apply(string name, Func<EditResult> change, string? field = null)
    {
        string before = EditJson.Compact(Root);
        EditResult result;
        try
        {
            result = change();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            result = EditResult.Refused(e.Message, field);
        }
        string after = EditJson.Compact(Root);
        if (result.Ok && after == before) return result;
        SceneObject? world = null;
        string? error = result.Error;
        if (result.Ok) world = Build(after, out error, out _);
        if (world == null)
        {
            Root = EditJson.Parse(before);
            return EditResult.Refused(error ?? "the edit did not apply", result.Field ?? field);
        }
        Use(world);
        undo.Push((name, before, after));
        redo.Clear();
        return result;
    }

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        var step = undo.Pop();
        Restore(step.before);
        redo.Push(step);
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        var step = redo.Pop();
        Restore(step.after);
        undo.Push(step);
        return true;
    }

    void Restore(string json)
    {
        Root = EditJson.Parse(json);
        // It built before, from this very text.
        var world = Build(json, out var error, out _) ?? throw new InvalidOperationException("an earlier state no longer builds: " + error);
        Use(world);
    }

    /// <summary>Moves a node's object on the play plane to world (x, y); its z stays.</summary>
    public EditResult Move(JsonObject node, Vector2 world) => Apply("move", () =>
    {
        var obj = Require(node);
        var target = new Vector3(world, obj.Transform.Position.Z);
        var parent = obj.Transform.Parent;
        var local = parent != null ? parent.InverseTransformPoint(target) : target;
        var old = EditJson.ReadVector(node["position"]) ?? Vector3.Zero;
        var pos = EditJson.Vector(local);
        // The plane's depth is kept as it was written.
        if (MathF.Abs(local.Z - old.Z) < 1e-4f && node["position"] is JsonArray { Count: 3 } was) pos[2] = was[2]!.DeepClone();
        node["position"] = pos;
        return EditResult.Done;
    }, "position");

    /// <summary>Turns a node's object about z by degrees.</summary>
    public EditResult Rotate(JsonObject node, float degrees) => Apply("rotate", () =>
    {
        Require(node);
        switch (node["rotation"])
        {
            case null:
                node["rotation"] = EditJson.Vector(new Vector3(0, 0, degrees));
                break;
            case JsonArray { Count: 3 } e:
                float z = e[2]!.GetValue<float>() + degrees;
                e[2] = EditJson.Number(Wrap(z));
                break;
            case JsonArray { Count: 4 } q:
                var old = new Quaternion(q[0]!.GetValue<float>(), q[1]!.GetValue<float>(), q[2]!.GetValue<float>(), q[3]!.GetValue<float>());
                var turned = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f) * old);
                node["rotation"] = new JsonArray(EditJson.Number(turned.X), EditJson.Number(turned.Y), EditJson.Number(turned.Z), EditJson.Number(turned.W));
                break;
            default:
                return EditResult.Refused("rotation is neither Euler degrees nor a quaternion", "rotation");
        }
        return EditResult.Done;
    }, "rotation");

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>A copy of a node beside it, a little to the right, named anew; references inside it follow it.</summary>
    public EditResult Duplicate(JsonObject node) => Apply("duplicate", () =>
    {
        var obj = Require(node);
        var slot = EditJson.Slot(Root, PathOf(node)!) ?? throw new InvalidOperationException("the level's root cannot be duplicated");
        var copy = (JsonObject)node.DeepClone();
        string name = UniqueName(obj.Transform.Parent, obj.Name);
        copy["name"] = name;
        string from = ReferenceTo(obj);
        string to = from[..(from.LastIndexOf('/') + 1)] + name;
        EditJson.RewriteStrings(copy, s => EditJson.Names(s, from) ? to + s[from.Length..] : null);
        var pos = EditJson.ReadVector(copy["position"]) ?? Vector3.Zero;
        copy["position"] = EditJson.Vector(pos + new Vector3(0.5f, 0, 0));
        slot.list.Insert(slot.index + 1, copy);
        return EditResult.Done;
    });

    /// <summary>Takes a node out; target pairs that name something inside it go with it.</summary>
    public EditResult Delete(JsonObject node) => Apply("delete", () =>
    {
        var obj = Require(node);
        var slot = EditJson.Slot(Root, PathOf(node)!) ?? throw new InvalidOperationException("the level's root cannot be deleted");
        string reference = ReferenceTo(obj);
        if (LevelEntry() is { } level && level["targets"] is JsonArray targets)
        {
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                if (EditJson.AnyString(targets[i], s => EditJson.Names(s, reference))) targets.RemoveAt(i);
            }
        }
        slot.list.RemoveAt(slot.index);
        return EditResult.Done;
    });

    /// <summary>Puts a palette entry into the level at world (x, y) on the plane; the new node is returned in placed.</summary>
    public EditResult Place(PaletteEntry entry, Vector2 at) => Place(entry, at, out _);

    public EditResult Place(PaletteEntry entry, Vector2 at, out JsonObject? placed)
    {
        JsonObject? made = null;
        var r = Apply("place " + entry.Name, () =>
        {
            var node = entry.Make();
            string wanted = node["name"]?.GetValue<string>() ?? entry.Name;
            string name = UniqueName(World.Transform, wanted);
            node["name"] = name;
            string from = "@" + EditPalette.placeholderRoot + "/" + wanted, to = "@" + World.Name + "/" + name;
            EditJson.RewriteStrings(node, s => EditJson.Names(s, from) ? to + s[from.Length..] : null);
            if (entry.Placed)
            {
                var z = EditJson.ReadVector(node["position"])?.Z ?? 0f;
                node["position"] = EditJson.Vector(new Vector3(at, z));
            }
            if (Root["children"] is not JsonArray children) Root["children"] = children = new JsonArray();
            children.Add(node);
            made = node;
            return EditResult.Done;
        });
        placed = r.Ok ? made : null;
        return r;
    }

    /// <summary>
    /// Sets a content field of the component of type componentType (the index-th of that type on the object) of any
    /// object of the edit world; null takes the field out (back to the nested template's or the type's value). An
    /// object inside a nested template gets an override on its node. A value the field cannot take is refused.
    /// </summary>
    public EditResult SetField(SceneObject target, string componentType, int index, string field, JsonNode? value) => Apply("set " + field, () =>
    {
        var type = TypeRegistry.Find(componentType, out var error);
        if (type == null) return EditResult.Refused(error ?? "unknown type " + componentType, field);
        var entry = ComponentEntry(target, type, index) ?? throw new InvalidOperationException(target.Name + " has no " + componentType + (index > 0 ? "[" + index + "]" : ""));
        if (field is "type" or "add") return EditResult.Refused("'" + field + "' is not a field", field);
        if (value == null) entry.Remove(field);
        else entry[field] = value.DeepClone();
        return EditResult.Done;
    }, field);

    /// <summary>Sets an object member (name, tag, active, scale, ...) of a node.</summary>
    public EditResult SetMember(JsonObject node, string member, JsonNode? value) => Apply("set " + member, () =>
    {
        Require(node);
        if (member is "template" or "children" or "components") return EditResult.Refused("'" + member + "' is not set this way", member);
        if (value == null) node.Remove(member);
        else node[member] = value.DeepClone();
        return EditResult.Done;
    }, member);

    /// <summary>
    /// Target pair pairIndex (or a new one at the end) joins the lips of two characters, each given by any object of it.
    /// </summary>
    public EditResult SetTargetPair(int pairIndex, SceneObject first, SceneObject second) => Apply("target pair", () =>
    {
        var a = LipsOf(first);
        var b = LipsOf(second);
        if (a == null || b == null) return EditResult.Refused((a == null ? first : second).Name + " has no lips to kiss with", "targets");
        if (ReferenceEquals(a, b)) return EditResult.Refused("a character cannot kiss itself", "targets");
        var level = LevelEntry() ?? throw new InvalidOperationException("the level's root has no Level component");
        if (level["targets"] is not JsonArray targets) level["targets"] = targets = new JsonArray();
        if (pairIndex < 0 || pairIndex > targets.Count) return EditResult.Refused("no target pair " + pairIndex, "targets");
        if (pairIndex == targets.Count) targets.Add(new JsonObject());
        var pair = targets[pairIndex] as JsonObject ?? throw new InvalidOperationException("target pair " + pairIndex + " is not an object");
        pair["collider0"] = ReferenceTo(a, "SphereCollider");
        pair["collider1"] = ReferenceTo(b, "SphereCollider");
        return EditResult.Done;
    }, "targets");

    // The lips of the character an object belongs to: the smallest part of the tree above it that holds one pair of lips.
    SceneObject? LipsOf(SceneObject o)
    {
        for (var t = o.Transform; t != null && t != World.Transform; t = t.Parent)
        {
            var lips = t.SceneObject.GetComponentsInChildren<SphereCollider>(true).Where(c => c.SceneObject.Name == "Lips").ToList();
            if (lips.Count == 1) return lips[0].SceneObject;
            if (lips.Count > 1) return null;
        }
        return null;
    }

    SceneObject Require(JsonObject node) =>
        (PathOf(node) is { } p ? ObjectAt(p) : null) ?? throw new InvalidOperationException("that node is not in the level (an older pick?)");

    JsonObject? LevelEntry()
    {
        if (Root["components"] is not JsonArray list) return null;
        foreach (var c in list)
        {
            if (c is JsonObject o && o["type"]?.GetValue<string>() is "Level" or "Pucker.Level") return o;
        }
        return null;
    }

    static string UniqueName(Transform? parent, string name)
    {
        bool Taken(string n) => parent != null && parent.Children.Any(c => c.SceneObject.Name == n);
        if (!Taken(name)) return name;
        string stem = name.TrimEnd("0123456789".ToCharArray());
        if (stem.Length == 0) stem = name;
        for (int i = 2; ; i++)
        {
            string n = stem + i.ToString(CultureInfo.InvariantCulture);
            if (!Taken(n)) return n;
        }
    }

    /// <summary>
    /// The component entry that sets the index-th component of this exact type on the object: the node's own, or one
    /// made in override entries on the way down from the nearest node (children matched by name, components by type in order).
    /// </summary>
    JsonObject? ComponentEntry(SceneObject target, Type type, int index)
    {
        var same = target.GetComponents<Component>().Where(c => c.GetType() == type).ToList();
        if (index < 0 || index >= same.Count) return null;
        string nodePath = NodePathOf(target) ?? throw new InvalidOperationException(target.Name + " is not in the level");
        var node = EditJson.At(Root, nodePath)!;
        var nodeObj = ObjectAt(nodePath)!;
        var chain = new List<Transform>();
        for (var t = target.Transform; t != nodeObj.Transform; t = t.Parent!) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            // The k-th child of this name: earlier ones of the same name need entries of their own to be matched first.
            int k = t.Parent!.Children.TakeWhile(c => c != t).Count(c => c.SceneObject.Name == t.SceneObject.Name);
            if (node["children"] is not JsonArray kids) node["children"] = kids = new JsonArray();
            var named = kids.OfType<JsonObject>().Where(c => c["template"] == null && c["name"]?.GetValue<string>() == t.SceneObject.Name).ToList();
            while (named.Count <= k)
            {
                var added = new JsonObject { ["name"] = t.SceneObject.Name };
                kids.Add(added);
                named.Add(added);
            }
            node = named[k];
        }
        if (node["components"] is not JsonArray comps) node["components"] = comps = new JsonArray();
        var entries = comps.OfType<JsonObject>().Where(c => c["type"]?.GetValue<string>() is { } n && TypeRegistry.Find(n) == type).ToList();
        while (entries.Count <= index)
        {
            var added = new JsonObject { ["type"] = type.Name };
            comps.Add(added);
            entries.Add(added);
        }
        return entries[index];
    }

    // ----- saving -----

    /// <summary>The text the file gets: the content formatter's form of the tree.</summary>
    public string FileText() => EditJson.FileText(Root);

    /// <summary>Writes the level to its file (or, given one, to another resource path, which it then is).</summary>
    public void Save(string? resourcePath = null)
    {
        if (resourcePath != null) ResourcePath = resourcePath;
        string file = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, FileText());
        // The game reads it afresh, with whatever nests it.
        Resources.Forget(ResourcePath);
    }

    /// <summary>
    /// Adds the level to a catalogue (content/LevelTables/NAME.json) by its file name, at the end, unless it is there;
    /// the level must sit under the catalogue's root folder. It then plays at that place.
    /// </summary>
    public EditResult AddToCatalogue(string catalogue)
    {
        string file = FileOf("LevelTables/" + catalogue);
        if (!File.Exists(file)) return EditResult.Refused("no catalogue " + catalogue);
        var table = EditJson.Parse(File.ReadAllText(file));
        string rootPath = table["rootPath"]?.GetValue<string>() ?? "";
        string folder = ("Levels/" + rootPath).TrimEnd('/') + "/";
        if (!ResourcePath.StartsWith(folder, StringComparison.Ordinal)) return EditResult.Refused(ResourcePath + " is not under " + folder + ", the folder of catalogue " + catalogue);
        string name = ResourcePath[folder.Length..];
        if (table["levelNames"] is not JsonArray names) table["levelNames"] = names = new JsonArray();
        int at = names.Select(n => n?.GetValue<string>()).ToList().IndexOf(name);
        if (at < 0)
        {
            names.Add(name);
            at = names.Count - 1;
            File.WriteAllText(file, EditJson.FileText(table));
            Resources.Forget("LevelTables/" + catalogue);
        }
        Catalogue = catalogue;
        Index = at;
        return EditResult.Done;
    }
}
