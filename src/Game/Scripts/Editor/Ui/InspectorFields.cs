/*
 * Turns a scene object's components into a flat list of editable fields by reflection. Of walks
 * the components, Stored selects the fields of each type, and KindOf decides how each one is
 * edited. An InspectedField then reads its value live from the component it holds. Stepped and
 * Next only compute a new value as JSON and leave the component untouched; InspectorPanel passes
 * that JSON to the session, which does the writing. Because a successful edit rebuilds the world,
 * a list from Of describes only the world it was read from.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Pucker.Engine;

namespace Pucker.Editing.Ui;

/// <summary>How the inspector edits a field.</summary>
public enum FieldKind
{
    Number,
    Integer,
    Toggle,
    Choice,
    Vector2,
    Vector3,
    Colour,
    Reference,

    /// <summary>Shown, not edited here (text, lists, assets, records).</summary>
    Shown,
}

/// <summary>One content field of one component of the inspected object, and how it is read, stepped and written.</summary>
public sealed record InspectedField(Component Component, string TypeName, int Index, FieldInfo Field, FieldKind Kind)
{
    public string Name => Field.Name;

    /// <summary>
    /// Read by reflection on each access, so it follows the component held here, not one that
    /// replaces it in a rebuilt world.
    /// </summary>
    public object? Value => Field.GetValue(Component);

    /// <summary>Numbers step by a tenth, counts by one.</summary>
    public float Step => Kind == FieldKind.Integer ? 1 : 0.1f;

    /// <summary>
    /// Next cycles in this order and wraps from the last to the first, so reordering changes what a
    /// click gives.
    /// </summary>
    public static readonly Color[] Swatches =
    [
        Color.White, MenuLook.Hex("FF5C8A"), MenuLook.Hex("FFD166"), MenuLook.Hex("06D6A0"), MenuLook.Hex("118AB2"), MenuLook.Hex("8A7F9E"),
        MenuLook.Hex("4A4560"), Color.Black,
    ];

    /// <summary>The content fields of a component type as the loader reads them: public ones and [SerializeField] ones, base first.</summary>
    public static IEnumerable<FieldInfo> Stored(Type type)
    {
        // Collected from the derived type up to the engine's base types, which are left out, then
        // reversed so that a base class's fields come first.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            // DeclaredOnly asks each level for its own fields alone: inherited ones are not listed
            // twice, and private fields of a base class, which reflection hides from a derived
            // type, are still found.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) yield return f;
            }
        }
    }

    /// <summary>Every content field of the object's components (its transform's members are the editor's moves).</summary>
    public static List<InspectedField> Of(SceneObject o)
    {
        var list = new List<InspectedField>();
        // Counts components by exact type. Of two BoxColliders the first gets index 0 and the
        // second 1, and SetField needs that index with the type name to tell them apart.
        var seen = new Dictionary<Type, int>();
        foreach (var c in o.GetComponents<Component>())
        {
            var type = c.GetType();
            if (c is Transform || c is Engine.UI.RectTransform) continue;
            int index = seen.TryGetValue(type, out int n) ? n : 0;
            seen[type] = index + 1;
            foreach (var f in Stored(type)) list.Add(new InspectedField(c, type.Name, index, f, KindOf(f.FieldType)));
        }
        return list;
    }

    /// <summary>
    /// Matches exact types, apart from enums and component subclasses. Whatever is not named here,
    /// such as a string or a list, becomes Shown and is read-only in the panel.
    /// </summary>
    static FieldKind KindOf(Type t)
    {
        if (t == typeof(float) || t == typeof(double)) return FieldKind.Number;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return FieldKind.Integer;
        if (t == typeof(bool)) return FieldKind.Toggle;
        if (t.IsEnum) return FieldKind.Choice;
        if (t == typeof(Vector2)) return FieldKind.Vector2;
        if (t == typeof(Vector3)) return FieldKind.Vector3;
        if (t == typeof(Color)) return FieldKind.Colour;
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject)) return FieldKind.Reference;
        return FieldKind.Shown;
    }

    /// <summary>
    /// Meant for the numeric kinds; a null value counts as 0.
    /// </summary>
    public double Number => Convert.ToDouble(Value ?? 0, CultureInfo.InvariantCulture);

    /// <summary>The value one step up (+1) or down (-1), on an axis for vectors, as the file writes it.</summary>
    public JsonNode Stepped(int direction, int axis = 0)
    {
        switch (Kind)
        {
            case FieldKind.Number:
                return EditJson.Number(Number + direction * Step);
            case FieldKind.Integer:
                return JsonValue.Create((long)Math.Round(Number) + direction);
            case FieldKind.Vector2:
            {
                // Unboxing makes a copy, so changing v does not move the component; only the
                // returned JSON carries the step.
                var v = (Vector2)Value!;
                if (axis == 0) v.X += direction * Step;
                else v.Y += direction * Step;
                return EditJson.Vector(v);
            }
            case FieldKind.Vector3:
            {
                var v = (Vector3)Value!;
                if (axis == 0) v.X += direction * Step;
                else if (axis == 1) v.Y += direction * Step;
                else v.Z += direction * Step;
                return EditJson.Vector(v);
            }
            // The other kinds have no step, so a caller must choose between Stepped and Next by
            // Kind first.
            default:
                throw new InvalidOperationException(Name + " does not step");
        }
    }

    /// <summary>A toggle's other value, an enum's next name, a colour's next swatch.</summary>
    public JsonNode Next()
    {
        switch (Kind)
        {
            case FieldKind.Toggle:
                return JsonValue.Create(!(bool)Value!);
            case FieldKind.Choice:
            {
                var names = Enum.GetNames(Field.FieldType);
                // A value without a name of its own, such as a combination of flags, gives -1, and
                // the next line then picks the first name. With three names, index 2 wraps to 0.
                int at = Array.IndexOf(names, Value?.ToString());
                return JsonValue.Create(names[(at + 1) % names.Length]);
            }
            case FieldKind.Colour:
            {
                var c = (Color)Value!;
                int nearest = 0;
                float best = float.MaxValue;
                for (int i = 0; i < Swatches.Length; i++)
                {
                    var s = Swatches[i];
                    // Squared distance over red, green and blue; alpha is left out. Below 1e-4, a
                    // difference of less than 0.01 in a single channel, the colour counts as being
                    // on the swatch, which absorbs rounding.
                    float d = (s.r - c.r) * (s.r - c.r) + (s.g - c.g) * (s.g - c.g) + (s.b - c.b) * (s.b - c.b);
                    if (d < best)
                    {
                        best = d;
                        nearest = i;
                    }
                }
                // Off the swatches, the first step lands on the nearest; on one, it goes to the next.
                var to = best < 1e-4f ? Swatches[(nearest + 1) % Swatches.Length] : Swatches[nearest];
                // Only the hue comes from the swatch; the field keeps its own alpha, so cycling
                // does not change transparency.
                return EditJson.Colour(new Color(to.r, to.g, to.b, c.a));
            }
            default:
                throw new InvalidOperationException(Name + " does not cycle");
        }
    }

    /// <summary>The value as the inspector shows it.</summary>
    public string Text(int axis = -1)
    {
        var v = Value;
        switch (Kind)
        {
            case FieldKind.Number:
            case FieldKind.Integer:
                return Format(Number);
            // With the default axis of -1 the vector cases are skipped and the whole vector is
            // printed by the default case.
            case FieldKind.Vector2 when axis >= 0:
                return Format(axis == 0 ? ((Vector2)v!).X : ((Vector2)v!).Y);
            case FieldKind.Vector3 when axis >= 0:
            {
                var x = (Vector3)v!;
                return Format(axis == 0 ? x.X : axis == 1 ? x.Y : x.Z);
            }
            case FieldKind.Colour:
                return EditJson.Colour((Color)v!).GetValue<string>();
            case FieldKind.Toggle:
                return (bool)v! ? "on" : "off";
            case FieldKind.Reference:
                return v switch
                {
                    Component c when c != null => c.SceneObject.Name + (c is Transform ? "" : " " + c.GetType().Name),
                    SceneObject o => o.Name,
                    _ => "none",
                };
            default:
                // Arrays and List<T> implement the non-generic ICollection, so three entries read
                // "3 items".
                return v switch
                {
                    null => "none",
                    string s => "\"" + s + "\"",
                    System.Collections.ICollection list => list.Count + " items",
                    Asset a => a.Name,
                    _ => v.ToString() ?? "",
                };
        }
    }

    static string Format(double v)
    {
        // A float at its largest value is shown as unlimited, like a true infinity. Other values
        // are rounded to three places: 1.23456 gives "1.235" and 2 gives "2".
        if (double.IsPositiveInfinity(v) || v >= float.MaxValue) return "∞";
        if (double.IsNegativeInfinity(v) || v <= -float.MaxValue) return "-∞";
        return Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>The object of the pick that a reference of this field's type would name, or none.</summary>
    public SceneObject? ReferenceTarget(SceneObject picked)
    {
        var type = Field.FieldType;
        if (type == typeof(SceneObject)) return picked;
        // Climbs from the picked object to its ancestors and takes the nearest match, so a click
        // on a child part can still name the body on its parent.
        for (var t = picked.Transform; t != null; t = t.Parent)
        {
            // IsInstanceOfType accepts subclasses: a field of type Collider takes a BoxCollider if
            // that derives from it.
            if (t.SceneObject.GetComponents<Component>().Any(type.IsInstanceOfType)) return t.SceneObject;
        }
        // TakePick turns null into a fault shown under the field.
        return null;
    }
}
