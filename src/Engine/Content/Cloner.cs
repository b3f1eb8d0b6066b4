/*
 * Copies a scene object with its components and children, then gives the copy a parent, a pose and
 * a scene. CloneTree works in two passes: CloneStructure builds the objects and components and
 * records each original with its copy in a map, then CopyFields fills the components' stored
 * fields through CopyValue. The map turns references inside the tree into references to the
 * copies, while those to objects outside it keep pointing at the originals. Place runs last, so
 * the fields are filled before the copy joins a scene.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Pucker.Engine;

/// <summary>Copies object trees. Stored fields are copied deeply; references into the copied tree are remapped.</summary>
internal static class Cloner
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        var copy = CloneTree(original, out _);
        Place(copy, parent, position, rotation);
        return copy;
    }

    /// <summary>
    /// Copies the whole object that holds the component, children included, and uses the map to
    /// return the copy's matching component.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = CloneTree(original.SceneObject, out var map);
        Place(copy, parent, position, rotation);
        return (T)map[original];
    }

    /// <summary>A copy that belongs to no scene (templates nest other templates this way).</summary>
    public static SceneObject CloneDetached(SceneObject original, out Dictionary<object, object> map) => CloneTree(original, out map);

    static void Place(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // The parent's scene comes first, then the active scene while the runtime is alive. With
        // neither, the copy stays outside any scene and OnTreeJoined is not called.
        var scene = parent?.SceneObject.SceneOrNull ?? (Runtime.Alive ? SceneManager.ActiveScene : null);
        // Pose and parent are set before the copy joins the scene, so its first moments see them.
        if (parent != null) copy.Transform.AttachRaw(parent);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        if (scene != null)
        {
            Runtime.MoveToScene(copy, scene);
            if (parent == null) scene.roots.Add(copy);
            Runtime.OnTreeJoined(copy);
        }
    }

    static SceneObject CloneTree(SceneObject original, out Dictionary<object, object> map)
    {
        // Comparing by identity keeps two originals apart even if their type overrides Equals.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneStructure(original, null, map);
        var m = map;
        // Needs the finished map: a component on the root may refer to one on a child, which
        // CloneStructure reaches later. Transforms are left out because CopyLocalFrom has already
        // copied their local pose.
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, m);
        }
        return root;
    }

    static SceneObject CloneStructure(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, null) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        if (parent != null) dst.Transform.SetParent(parent.Transform, false);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // Needs a parameterless constructor, public or not; the values it sets stand until
            // CopyFields overwrites the stored ones.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Enabled = c.Enabled;
            dst.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.children) CloneStructure(child.SceneObject, dst, map);
        return dst;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldCache.Get(src.GetType()))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map, 0));
        }
    }

    /// <summary>
    /// The map knows only scene objects and components, so two fields that share one list end up
    /// with a separate list each.
    /// </summary>
    static object? CopyValue(object? value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || t == typeof(decimal)) return value;
        // Tested before the record types, so a component is handled as a reference and not copied
        // field by field. One missing from the map lies outside the copied tree.
        if (value is SceneObject || value is Component) return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Asset) return value;
        if (value is EventListBase ev) return ev.CloneWith(x => map.TryGetValue(x, out var y) ? y : x);
        // Ends cycles: a record class whose field points at itself becomes 11 nested copies,
        // depths 0 to 10, and then null. Plain values, object references, assets and event lists
        // have returned above, so they survive at any depth.
        if (depth > 10) return null;
        if (value is Array arr)
        {
            var elem = t.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var x in src) copy.Add(CopyValue(x, elem, map, depth + 1));
            return copy;
        }
        if (t.IsValueType)
        {
            // Plain structs copy by value; structs of ours may hold references that need remapping.
            if (!FieldCache.IsRecordType(t) || FieldCache.Get(t).Length == 0) return value;
            // Stays boxed while it is filled, because FieldInfo.SetValue on an unboxed struct
            // would change only a temporary copy.
            object boxed = FieldCache.CreateRecord(t);
            foreach (var f in FieldCache.Get(t)) f.SetValue(boxed, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return boxed;
        }
        if (FieldCache.IsRecordType(t))
        {
            var copy = FieldCache.CreateRecord(t);
            foreach (var f in FieldCache.Get(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        // Anything else (a platform handle, a delegate) is shared.
        _ = declared;
        return value;
    }
}
