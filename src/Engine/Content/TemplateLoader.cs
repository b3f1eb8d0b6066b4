/*
 * Turns parsed JSON into object trees that belong to no scene. BuildTemplate and BuildScene go
 * depth first through BuildNode, which makes an empty object or clones a nested template, and
 * ApplyNode then lays the node's members over it, recursing through ApplyChildren. References wait
 * in ctx.references until the trees are complete, because a target may come later in the file;
 * ResolveReferences then assigns them. One ReadContext carries the object count and the pending
 * references through the build. Faults in the content are thrown as ContentException with a JSON
 * path, so a caller gets a whole tree or none.
 */
using System.Numerics;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>Builds detached object trees from template and scene JSON, in the content format of README.md.</summary>
internal static class TemplateLoader
{
    /// <summary>
    /// A child costs two levels of depth, its array and its object. In a template the root is at
    /// depth 1 and a child nested k deep at 2k+1, so 63 levels of children fit within 128.
    /// </summary>
    public static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 128,
    };

    /// <summary>How deep templates may nest templates: deeper chains are a mistake or an attack, and each level costs stack.</summary>
    public const int MaxNesting = 32;

    /// <summary>Objects one template or scene may make, nested templates' included: ten children of ten children grow fast.</summary>
    public const int MaxObjects = 20_000;

    public static SceneObject BuildTemplate(JsonElement root, ReadContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException("$", "a template must be a JSON object, got " + ValueReader.Describe(root));
        var obj = BuildNode(root, "$", null, ctx);
        ResolveReferences(ctx, [obj]);
        return obj;
    }

    /// <summary>
    /// Both members are optional: without "renderSettings" the defaults stand, without "objects"
    /// the root list is empty. An unknown member throws, so a misspelled name is reported instead
    /// of being ignored.
    /// </summary>
    public static (List<SceneObject> roots, RenderSettings settings) BuildScene(JsonElement root, ReadContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException("$", "a scene must be a JSON object, got " + ValueReader.Describe(root));
        var settings = new RenderSettings();
        var roots = new List<SceneObject>();
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "renderSettings":
                    if (prop.Value.ValueKind != JsonValueKind.Object) throw new ContentException("$.renderSettings", "expected an object, got " + ValueReader.Describe(prop.Value));
                    ValueReader.ReadFields(prop.Value, settings, "$.renderSettings", ctx, null);
                    break;
                case "objects":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new ContentException("$.objects", "expected an array of objects, got " + ValueReader.Describe(prop.Value));
                    int i = 0;
                    foreach (var o in prop.Value.EnumerateArray())
                    {
                        string p = "$.objects[" + i++ + "]";
                        if (o.ValueKind != JsonValueKind.Object) throw new ContentException(p, "expected an object, got " + ValueReader.Describe(o));
                        roots.Add(BuildNode(o, p, null, ctx));
                    }
                    break;
                case "comment":
                    break;
                default:
                    throw new ContentException("$." + prop.Name, "unknown scene member '" + prop.Name + "' (expected renderSettings, objects)");
            }
        }
        // Waits until the last root is built, so an object may refer to one under a later root.
        ResolveReferences(ctx, roots);
        return (roots, settings);
    }

    /// <summary>
    /// Makes the object for one node and everything below it. A null parent means a root, which the
    /// caller keeps in its own list.
    /// </summary>
    static SceneObject BuildNode(JsonElement node, string path, SceneObject? parent, ReadContext ctx)
    {
        SceneObject obj;
        bool fromTemplate = false;
        if (node.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw new ContentException(path + ".template", "expected a template path, got " + ValueReader.Describe(tpl));
            var baseRoot = Resources.LoadTemplateForField(tpl.GetString() ?? "", path + ".template", ctx, out int count);
            // Counted before the copy is made, so a bomb stops before it takes the memory.
            Count(ctx, count, path + ".template");
            // The node's members are written into the object next, so they go into a clone and
            // baseRoot keeps its own values for other uses.
            obj = Cloner.CloneDetached(baseRoot, out _);
            fromTemplate = true;
        }
        else
        {
            Count(ctx, 1, path);
            obj = new SceneObject("Object", null);
        }
        // Attaching before the members are applied is fine for position, rotation and scale,
        // because ApplyNode sets the local values.
        if (parent != null) obj.Transform.AttachRaw(parent.Transform);
        ApplyNode(obj, node, path, ctx, fromTemplate);
        return obj;
    }

    /// <summary>
    /// Adds to the running total and throws once it passes the limit; reaching it exactly is
    /// allowed. At 19,990 objects a template of 10 still fits, and one of 11 makes 20,001 and
    /// throws.
    /// </summary>
    static void Count(ReadContext ctx, int more, string path)
    {
        ctx.objects += more;
        if (ctx.objects > MaxObjects)
        {
            throw new ContentException(path, "the file would make more than " + MaxObjects + " objects (the limit for one template or scene, nested templates included)");
        }
    }

    /// <summary>
    /// Writes the members present in the node, in file order; absent ones keep what the object
    /// already has, which is how a node overrides a template. The overriding flag says that obj
    /// came from a template, so components and children may match existing ones instead of being
    /// added.
    /// </summary>
    static void ApplyNode(SceneObject obj, JsonElement node, string path, ReadContext ctx, bool overriding)
    {
        // Children matched inside a cloned template pass through here too and get the path of the
        // entry that overrides them; cloned objects no entry mentions are not recorded.
        if (ctx.origins != null) ctx.origins[obj] = path;
        foreach (var prop in node.EnumerateObject())
        {
            string p = path + "." + prop.Name;
            var v = prop.Value;
            switch (prop.Name)
            {
                // BuildNode has already used "template", and "comment" is free text; both are
                // listed so they do not fall to the unknown-member error.
                case "template":
                case "comment":
                    break;
                case "name":
                    obj.Name = (string?)ValueReader.Read(v, typeof(string), p, ctx) ?? "Object";
                    break;
                case "tag":
                    obj.Tag = (string?)ValueReader.Read(v, typeof(string), p, ctx) ?? "Untagged";
                    break;
                case "layer":
                    obj.Layer = (int)ValueReader.Read(v, typeof(int), p, ctx)!;
                    break;
                case "active":
                    obj.SetActive((bool)ValueReader.Read(v, typeof(bool), p, ctx)!);
                    break;
                case "position":
                    obj.Transform.LocalPosition = (Vector3)ValueReader.Read(v, typeof(Vector3), p, ctx)!;
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = (Quaternion)ValueReader.Read(v, typeof(Quaternion), p, ctx)!;
                    break;
                case "scale":
                    // A plain number scales evenly: 2 becomes (2, 2, 2). Other values are read as
                    // a Vector3.
                    obj.Transform.LocalScale = v.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)ValueReader.Read(v, typeof(float), p, ctx)!)
                        : (Vector3)ValueReader.Read(v, typeof(Vector3), p, ctx)!;
                    break;
                case "components":
                    ApplyComponents(obj, v, p, ctx, overriding);
                    break;
                case "children":
                    ApplyChildren(obj, v, p, ctx, overriding);
                    break;
                default:
                    throw new ContentException(p, "unknown object member '" + prop.Name + "' (expected name, tag, layer, active, position, rotation, scale, components, children, template)");
            }
        }
    }

    /// <summary>
    /// Adds components, or when overriding, edits those the template brought. An entry takes the
    /// first component of its type not yet taken by an earlier entry; if none is left, or "add" is
    /// true, it makes a new one. With two components of a type in the template, three entries of
    /// that type edit the first, edit the second and add a third.
    /// </summary>
    static void ApplyComponents(SceneObject obj, JsonElement list, string path, ReadContext ctx, bool overriding)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new ContentException(path, "expected an array of components, got " + ValueReader.Describe(list));
        // Holds edited and newly added components alike, so a later entry of the same type cannot
        // overwrite what an earlier one set. Compared by reference, so a component's own Equals
        // plays no part.
        var used = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string p = path + "[" + i++ + "]";
            if (entry.ValueKind != JsonValueKind.Object) throw new ContentException(p, "expected a component object, got " + ValueReader.Describe(entry));
            if (!entry.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                throw new ContentException(p + ".type", "a component needs a \"type\" name");
            }
            string typeName = typeEl.GetString() ?? "";
            var type = TypeRegistry.Find(typeName, out var error);
            if (type == null) throw new ContentException(p + ".type", error ?? "unknown type '" + typeName + "'");
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ContentException(p + ".type", "'" + typeName + "' is not a component type");
            if (type == typeof(Transform)) throw new ContentException(p + ".type", "set position, rotation and scale on the object instead of a Transform component");
            bool add = entry.TryGetProperty("add", out var addEl) && addEl.ValueKind == JsonValueKind.True;
            Component? target = null;
            if (overriding && !add)
            {
                foreach (var c in obj.components)
                {
                    // The exact type is required here: an entry for a base type does not edit a
                    // derived component.
                    if (c.GetType() == type && !used.Contains(c))
                    {
                        target = c;
                        break;
                    }
                }
            }
            if (target == null)
            {
                try
                {
                    // nonPublic lets a type with a private parameterless constructor be used.
                    target = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                }
                catch (System.Reflection.TargetInvocationException e)
                {
                    // Reflection wraps an exception from the constructor, so the inner message is
                    // the one that tells what went wrong.
                    throw new ContentException(p, "cannot create " + type.Name + ": " + (e.InnerException?.Message ?? e.Message));
                }
                obj.AddComponent(target);
            }
            used.Add(target);
            if (entry.TryGetProperty("enabled", out var en)) target.Enabled = (bool)ValueReader.Read(en, typeof(bool), p + ".enabled", ctx)!;
            // The predicate names the three members this method handles itself, which are not
            // fields of the component.
            ValueReader.ReadFields(entry, target, p, ctx, static n => n is "type" or "enabled" or "add");
        }
    }

    /// <summary>
    /// Adds children, or when overriding, edits a direct child of the same name. An entry with its
    /// own "template", or without a string "name", makes a new child. To change a grandchild, the
    /// entry nests a "children" list of its own.
    /// </summary>
    static void ApplyChildren(SceneObject obj, JsonElement list, string path, ReadContext ctx, bool overriding)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new ContentException(path, "expected an array of objects, got " + ValueReader.Describe(list));
        // New children are put in as well as edited ones, so each entry gets its own object: with
        // one "Wheel" in the template, two "Wheel" entries edit that one and add a second.
        var matched = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string p = path + "[" + i++ + "]";
            if (entry.ValueKind != JsonValueKind.Object) throw new ContentException(p, "expected an object, got " + ValueReader.Describe(entry));
            SceneObject? existing = null;
            if (overriding && !entry.TryGetProperty("template", out _) && entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                string name = n.GetString() ?? "";
                foreach (var c in obj.Transform.children)
                {
                    if (c.SceneObject.Name == name && !matched.Contains(c.SceneObject))
                    {
                        existing = c.SceneObject;
                        break;
                    }
                }
            }
            if (existing != null)
            {
                matched.Add(existing);
                // Passes true although this entry names no template: the child came from one, so
                // its own components and children must be matched too.
                ApplyNode(existing, entry, p, ctx, true);
            }
            else
            {
                matched.Add(BuildNode(entry, p, obj, ctx));
            }
        }
    }

    /// <summary>
    /// Needs the complete trees, since a target is found by walking names from the roots. The first
    /// reference that cannot be resolved throws and ends the build.
    /// </summary>
    static void ResolveReferences(ReadContext ctx, List<SceneObject> roots)
    {
        // Binding an event call may add references of its own (an argument naming an object), so index the list.
        for (int i = 0; i < ctx.references.Count; i++)
        {
            var (path, reference, type, assign) = ctx.references[i];
            assign(Resolve(reference, type, roots, path));
        }
        // Emptied so that a later pass with the same context does not assign these again.
        ctx.references.Clear();
    }

    /// <summary>"@Root/Child#Type[1]": an object by path (first segment a root's name, or relative to a single root), then a component.</summary>
    static object Resolve(string reference, Type declared, List<SceneObject> roots, string path)
    {
        string body = reference[1..];
        string? compSpec = null;
        int hash = body.IndexOf('#');
        if (hash >= 0)
        {
            compSpec = body[(hash + 1)..];
            body = body[..hash];
        }
        var segments = body.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? target = null;
        if (segments.Length == 0)
        {
            if (roots.Count == 1) target = roots[0];
            else throw new ContentException(path, "reference '" + reference + "' needs a root object name");
        }
        else
        {
            // Roots may share a name, so the search goes on until one of them holds the whole
            // path.
            foreach (var r in roots)
            {
                if (r.Name == segments[0])
                {
                    target = Walk(r, segments, 1);
                    if (target != null) break;
                }
            }
            if (target == null && roots.Count == 1) target = Walk(roots[0], segments, 0);
        }
        if (target == null) throw new ContentException(path, "dangling reference '" + reference + "': no object at '" + body + "'");

        Component? comp = null;
        if (compSpec != null)
        {
            int index = 0;
            string typeName = compSpec;
            int br = compSpec.IndexOf('[');
            if (br >= 0)
            {
                // For "Type[1]", br is 4 and the length 7, so one character from position 5 is
                // parsed. The test for the closing bracket must come first: for "Type[" the slice
                // length would be -1 and AsSpan would throw.
                if (!compSpec.EndsWith(']') || !int.TryParse(compSpec.AsSpan(br + 1, compSpec.Length - br - 2), out index) || index < 0)
                {
                    throw new ContentException(path, "bad component index in '" + reference + "'");
                }
                typeName = compSpec[..br];
            }
            var type = TypeRegistry.Find(typeName, out var error);
            // Transform is accepted as a target even when the registry does not find it.
            if (type == null && typeName == "Transform") type = typeof(Transform);
            if (type == null) throw new ContentException(path, "reference '" + reference + "': " + error);
            int seen = 0;
            foreach (var c in target.components)
            {
                // Derived types count here, unlike in ApplyComponents. seen grows only on a match,
                // so index 1 means the second matching component.
                if (type.IsInstanceOfType(c) && seen++ == index)
                {
                    comp = c;
                    break;
                }
            }
            if (comp == null) throw new ContentException(path, "dangling reference '" + reference + "': '" + target.Name + "' has no " + typeName + (index > 0 ? "[" + index + "]" : ""));
        }

        // The declared type decides what is handed over: object takes the component if one was
        // named and else the object, SceneObject takes the owner, and Transform takes the target's
        // own, whatever follows the "#".
        if (declared == typeof(object)) return comp ?? (object)target;
        if (declared == typeof(SceneObject)) return comp?.SceneObject ?? target;
        if (declared == typeof(Transform)) return target.Transform;
        if (comp != null)
        {
            if (!declared.IsInstanceOfType(comp)) throw new ContentException(path, "reference '" + reference + "' is a " + comp.GetType().Name + ", not a " + declared.Name);
            return comp;
        }
        // No component was named, so the object is asked for one of the declared type.
        var found = target.GetComponent(declared);
        if (found == null) throw new ContentException(path, "dangling reference '" + reference + "': '" + target.Name + "' has no " + declared.Name);
        return found;
    }

    static SceneObject? Walk(SceneObject from, string[] segments, int start)
    {
        var t = from;
        for (int i = start; i < segments.Length; i++)
        {
            SceneObject? next = null;
            foreach (var c in t.Transform.children)
            {
                if (c.SceneObject.Name == segments[i])
                {
                    next = c.SceneObject;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
