/*
 * Builds .NET values from parsed JSON, choosing the conversion by the type of the field to fill.
 * Read is the hub: it handles scalars directly and goes back into itself through ReadFields,
 * ReadArray and ReadList for nested values, extending a path such as "root.items[2].x" so that a
 * ContentException can name the spot. A "@" reference cannot be looked up while the tree is still
 * being built, so null is stored and a setter is queued in ReadContext.references for a later pass
 * to call. The same ReadContext travels through the nested reads, except for inline data assets,
 * which get one of their own.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>Per-file state of a template or record read: strictness and the references to resolve once the tree exists.</summary>
internal sealed class ReadContext
{
    /// <summary>
    /// Entries are added in reading order, and the slot holds null until assign is called with the
    /// resolved object. For object fields type is the field's or element's type; for event calls it
    /// is typeof(object), and assign binds the call instead of setting a field.
    /// </summary>
    public readonly List<(string jsonPath, string reference, Type type, Action<object?> assign)> references = new();
    public readonly List<Action> afterResolve = new();

    /// <summary>
    /// Content rules: unknown fields, numbers beyond the float range and broken field rules are errors (content),
    /// or skipped and let through (stored records, which keep what the game wrote).
    /// </summary>
    public bool strict = true;

    /// <summary>Templates allow "@" references; plain records do not.</summary>
    public bool allowReferences = true;

    /// <summary>Resource path stack of the templates being loaded, for cycle detection.</summary>
    public HashSet<string> loading = new(StringComparer.Ordinal);

    /// <summary>Objects the file being read has made so far, nested templates' included.</summary>
    public int objects;

    /// <summary>Resource paths of the templates the template being read nests, however deep; none outside a template.</summary>
    public HashSet<string>? dependencies;

    /// <summary>When set, each object made for a node of the file being read, with that node's JSON path.</summary>
    public Dictionary<SceneObject, string>? origins;
}

/// <summary>A type whose fields obey rules beyond their types (a range, an order between two fields).</summary>
internal interface IContentRules
{
    /// <summary>The first broken rule: the field's name and the fault in words; null when all hold.</summary>
    (string field, string fault)? BrokenRule();
}

/// <summary>Turns JSON values into field values of the engine's types.</summary>
internal static class ValueReader
{
    /// <summary>
    /// The result is boxed and ready for reflection to store. Scalar and vector types come first
    /// and judge JSON null themselves; the types below the shared null check can rely on a non-null
    /// element. assignLater writes to the slot the result goes into and matters to object
    /// references alone: without it a "@" reference is refused.
    /// </summary>
    public static object? Read(JsonElement e, Type type, string path, ReadContext ctx, Action<object?>? assignLater = null)
    {
        // An int? field takes null as null and otherwise reads as a plain int. The boxed int can
        // be stored in the int? field as it is, so no wrapping is needed afterwards.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = nullable;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String) throw Expected(path, "a string", e);
            return e.GetString();
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, "true or false", e),
            };
        }
        if (type.IsEnum) return ReadEnum(e, type, path, ctx.strict);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, path, ctx.strict);
        // With min equal to max an array must have exactly that many numbers, while the object
        // form may leave names out: {"y": 2} gives (0, 2).
        if (type == typeof(Vector2)) { var v = ReadFloats(e, path, 2, 2, "x", "y", "", "", ctx.strict); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = ReadFloats(e, path, 3, 3, "x", "y", "z", "", ctx.strict); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = ReadFloats(e, path, 4, 4, "x", "y", "z", "w", ctx.strict); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            var v = ReadFloats(e, path, 3, 4, "x", "y", "z", "w", ctx.strict);
            // Length 3 can come from an array alone, because the object form returns four
            // components. So [x, y, z] is read as Euler angles, but {"x", "y", "z"} is a
            // quaternion with w filled in.
            if (v.Length == 3) return MathEx.Euler(v[0], v[1], v[2]);
            // Quaternions need not be written at unit length: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            // When there is no length to scale, ToUnit hands back the identity, which a lenient
            // read accepts and a strict one turns into an error.
            if (Guard.ToUnit(new Quaternion(v[0], v[1], v[2], v[3]), out var unit) || !ctx.strict) return unit;
            throw new ContentException(path, "a rotation [x, y, z, w] cannot be all zeros");
        }
        if (type == typeof(Color)) return ReadColor(e, path, ctx.strict);
        if (type == typeof(Animation.Keyframe))
        {
            // [time, value], [time, value, slope] or [time, value, in, out]; an object names the fields.
            var k = ReadFloats(e, path, 2, 4, "time", "value", "inTangent", "outTangent", ctx.strict);
            // A single slope serves both sides: [1, 5, 2] gives in 2 and out 2, and [1, 5] gives 0
            // for both. The object form yields four numbers, so there a missing outTangent is 0
            // and does not copy inTangent.
            return new Animation.Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0, k.Length > 3 ? k[3] : k.Length > 2 ? k[2] : 0);
        }
        if (type == typeof(DateTime))
        {
            // RoundtripKind keeps the kind written in the text, so a time ending in "Z" stays UTC
            // instead of being converted to local time.
            if (e.ValueKind == JsonValueKind.String && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dt)) return dt;
            throw Expected(path, "a date-time text", e);
        }
        // From here on null is a legal value for reference types: a null list or array leaves the
        // field null, not empty. A struct has no null to store, so it is an error.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Expected(path, "a value", e);
            return null;
        }
        if (typeof(EventListBase).IsAssignableFrom(type)) return ReadEventList(e, type, path, ctx);
        if (type.IsArray) return ReadArray(e, type.GetElementType()!, path, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type, path, ctx);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadObjectReference(e, type, path, ctx, assignLater);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(e, type, path);
        if (FieldCache.IsRecordType(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected(path, "an object", e);
            var record = FieldCache.CreateRecord(type);
            // No keys are skipped for a nested record, so each one must match a field when the
            // read is strict.
            ReadFields(e, record, path, ctx, null);
            return record;
        }
        throw new ContentException(path, "fields of type " + type.Name + " cannot be read from content");
    }

    /// <summary>Sets the fields named in a JSON object; skip names the keys the caller handles itself.</summary>
    public static void ReadFields(JsonElement obj, object target, string path, ReadContext ctx, Func<string, bool>? skip)
    {
        // Fields are looked up on the object's run-time type. Fields that the JSON does not name
        // are not touched, so the defaults set when the target was created survive.
        var type = target.GetType();
        foreach (var prop in obj.EnumerateObject())
        {
            if (skip != null && skip(prop.Name)) continue;
            string p = path + "." + prop.Name;
            var field = FieldCache.Find(type, prop.Name);
            if (field == null)
            {
                // A stored record can thus still be loaded after a field it names has gone from
                // the type.
                if (!ctx.strict) continue;
                // Both outcomes are errors; this lookup merely picks the message, so that an
                // author who named a real but non-content field learns why it was refused.
                if (FieldCache.FindRuntime(type, prop.Name) != null)
                {
                    throw new ContentException(p, "field '" + prop.Name + "' of " + type.Name
                        + " is runtime state the object keeps for itself, not content (make it public, or mark it [SerializeField], if content should set it)");
                }
                throw new ContentException(p, "unknown field '" + prop.Name + "' of " + type.Name);
            }
            var f = field;
            object boxedTarget = target;
            // The setter is for a "@" reference directly in this field: Read then returns null,
            // the line below stores that null, and the queued setter replaces it after resolution.
            // Lists and arrays pass setters for their own elements instead.
            object? value = Read(prop.Value, f.FieldType, p, ctx, v => f.SetValue(boxedTarget, v));
            f.SetValue(target, value);
        }
        // The rules run after the whole object is read, because a rule may compare two fields
        // whose keys can come in either order. A null result does not match the pattern, so
        // nothing is thrown. Fields waiting for a reference are still null at this point.
        if (ctx.strict && target is IContentRules rules && rules.BrokenRule() is var (broken, fault)) throw new ContentException(path + "." + broken, fault);
    }

    static ContentException Expected(string path, string what, JsonElement e) =>
        new(path, "expected " + what + ", got " + Describe(e));

    /// <summary>
    /// Gives the offending value for an error message. Numbers appear as raw text, so 1e400 shows
    /// as it was written rather than as infinity.
    /// </summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + Cut(e.GetString() ?? "") + "\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps a long text from swamping the message: 41 characters become the first 40 plus an
    /// ellipsis.
    /// </summary>
    static string Cut(string s) => s.Length > 40 ? s[..40] + "…" : s;

    static object ReadEnum(JsonElement e, Type type, string path, bool strict)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            // Stored records write numbers and keep what they wrote; content may only name a value that exists.
            var v = Enum.ToObject(type, n);
            // Strict reading refuses combined flags that have no name of their own: with values 1
            // and 2 defined, 3 fails IsDefined and falls through to the error below. A lenient
            // read returns it.
            if (!strict || Enum.IsDefined(type, v)) return v;
        }
        else if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s)
        {
            // Names only: the parser would also take " 7", "-1" and "A, B" and make up a value.
            foreach (var name in Enum.GetNames(type))
            {
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
            }
        }
        // Reached by undefined numbers in strict mode, fractions, unknown names and other JSON
        // kinds, so the message lists the names that would do.
        throw Expected(path, "one of " + string.Join(", ", Enum.GetNames(type)), e);
    }

    /// <summary>
    /// Returns a boxed value of exactly the requested type, since reflection will not narrow it
    /// when the field is set. finite carries the context's strict flag: when true, infinities are
    /// refused and numbers written as text are not accepted.
    /// </summary>
    static object ReadNumber(JsonElement e, Type type, string path, bool finite)
    {
        if (e.ValueKind == JsonValueKind.String && !finite && (type == typeof(float) || type == typeof(double)))
        {
            // Stored records write the values JSON has no number for as text. (Boxed apart: a bare conditional
            // would widen the float to a double, which a float field refuses.)
            switch (e.GetString())
            {
                case "NaN": return type == typeof(float) ? (object)float.NaN : double.NaN;
                case "Infinity": return type == typeof(float) ? (object)float.PositiveInfinity : double.PositiveInfinity;
                case "-Infinity": return type == typeof(float) ? (object)float.NegativeInfinity : double.NegativeInfinity;
            }
        }
        // Strings that matched none of the three special texts also end here.
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "a number", e);
        try
        {
            if (type == typeof(float)) return finite ? Finite(e, path) : (float)e.GetDouble();
            if (type == typeof(double))
            {
                double d0 = e.GetDouble();
                if (finite && !double.IsFinite(d0)) throw Expected(path, "a finite number", e);
                return d0;
            }
            // Decimals are read straight from the JSON text; going through a double would lose
            // digits beyond its precision.
            if (type == typeof(decimal)) return e.GetDecimal();
            if (e.TryGetInt64(out long l))
            {
                // ChangeType checks the range and throws OverflowException, which the catch below
                // turns into a content error: 300 for a byte or -1 for a uint.
                return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
            // Covers the upper half of the ulong range. 9223372036854775808 is one too large for a
            // long, and the double route below would round big values.
            if (type == typeof(ulong) && e.TryGetUInt64(out ulong ul)) return ul;
            double d = e.GetDouble();
            // Whole numbers in another notation arrive here, since TryGetInt64 refuses 3.0 and
            // 1e3; 1e3 becomes 1000. A fraction such as 1.5 fails the test and gets the
            // whole-number error, while 1e309 reads as infinity, passes it and overflows in
            // ChangeType.
            if (Math.Floor(d) == d) return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ContentException(path, "number " + e.GetRawText() + " is out of range for " + type.Name);
        }
        throw Expected(path, "a whole number", e);
    }

    /// <summary>A number that fits a float: JSON reads 1e309 as infinity, and a float cast turns 1e39 into one.</summary>
    static float Finite(JsonElement e, string path)
    {
        float f = (float)e.GetDouble();
        if (!float.IsFinite(f)) throw Expected(path, "a finite number", e);
        return f;
    }

    /// <summary>
    /// Reads min to max numbers, either as an array or as an object keyed by n0 to n3. An array
    /// returns as many entries as were written, so callers can tell a short form by its length; an
    /// object returns max entries, with 0 for missing names.
    /// </summary>
    static float[] ReadFloats(JsonElement e, string path, int min, int max, string n0, string n1, string n2, string n3, bool finite)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int len = e.GetArrayLength();
            // The wording follows the range: 2 and 2 give "2", 3 and 4 give "3 or 4", 2 and 4 give
            // "2 to 4".
            if (len < min || len > max) throw new ContentException(path, "expected " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + (max - min == 1 ? " or " : " to ") + max) + " numbers, got " + len);
            var r = new float[len];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Expected(path + "[" + i + "]", "a number", x);
                r[i] = finite ? Finite(x, path + "[" + i + "]") : (float)x.GetDouble();
                i++;
            }
            return r;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = [n0, n1, n2, n3];
            var r = new float[max];
            foreach (var prop in e.EnumerateObject())
            {
                int idx = Array.IndexOf(names, prop.Name);
                // Names match by exact case, so "X" is unknown. The second test shuts out name
                // slots beyond max, which callers with fewer components pass as padding.
                if (idx < 0 || idx >= max) throw new ContentException(path + "." + prop.Name, "unknown component '" + prop.Name + "'");
                if (prop.Value.ValueKind != JsonValueKind.Number) throw Expected(path + "." + prop.Name, "a number", prop.Value);
                r[idx] = finite ? Finite(prop.Value, path + "." + prop.Name) : (float)prop.Value.GetDouble();
            }
            // This range in object form is met by rotations alone, as colours read their objects
            // themselves. Without the default, {} or {"x": 0} would be an all-zero quaternion;
            // with w at 1 it is the identity.
            if (max == 4 && min == 3 && !e.TryGetProperty("w", out _)) r[3] = 1;
            return r;
        }
        throw Expected(path, "an array of numbers", e);
    }

    static Color ReadColor(JsonElement e, string path, bool finite)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString() ?? "", out var c)) return c;
            throw Expected(path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Missing colour channels are 0 but missing alpha is 1, so {"r": 1} is opaque red.
            // ReadFloats would not do for this form: finding no "w", it would overwrite a given
            // alpha with 1.
            float r = 0, g = 0, b = 0, a = 1;
            foreach (var prop in e.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.Number) throw Expected(path + "." + prop.Name, "a number", prop.Value);
                float v = finite ? Finite(prop.Value, path + "." + prop.Name) : (float)prop.Value.GetDouble();
                switch (prop.Name)
                {
                    case "r": r = v; break;
                    case "g": g = v; break;
                    case "b": b = v; break;
                    case "a": a = v; break;
                    default: throw new ContentException(path + "." + prop.Name, "unknown colour channel '" + prop.Name + "'");
                }
            }
            return new Color(r, g, b, a);
        }
        // Takes the array form and reports the remaining JSON kinds as errors. Three numbers mean
        // full opacity, and channels above 1 pass unchanged.
        var f = ReadFloats(e, path, 3, 4, "r", "g", "b", "a", finite);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static Array ReadArray(JsonElement e, Type elem, string path, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
        var arr = Array.CreateInstance(elem, e.GetArrayLength());
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The setter may run long after the loop, and a lambda captures the variable i, not
            // its value. Without this copy, the queued setters of a three-element array would all
            // write to index 3, past its end.
            int idx = i;
            arr.SetValue(Read(x, elem, path + "[" + i + "]", ctx, v => arr.SetValue(v, idx)), i);
            i++;
        }
        return arr;
    }

    static IList ReadList(JsonElement e, Type type, string path, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
        var elem = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            int idx = i;
            // A reference adds null now, which holds its place so that later elements keep their
            // indexes. The list must not be reordered or shortened before the references are
            // resolved, or list[idx] would hit another element.
            list.Add(Read(x, elem, path + "[" + i + "]", ctx, v => list[idx] = v));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Reads two kinds of text: "@..." names an object to be resolved later, and anything else is
    /// the path of a template to load now. JSON null does not get here, as Read has already
    /// returned it.
    /// </summary>
    static object? ReadObjectReference(JsonElement e, Type type, string path, ReadContext ctx, Action<object?>? assignLater)
    {
        if (e.ValueKind != JsonValueKind.String) throw Expected(path, "a reference \"@Path\" or a template path", e);
        string s = e.GetString() ?? "";
        if (s.StartsWith('@'))
        {
            if (!ctx.allowReferences) throw new ContentException(path, "references to objects are only allowed in templates and scenes");
            if (assignLater == null) throw new ContentException(path, "a reference cannot be used here");
            // The null returned next is a placeholder; the real object arrives through
            // assignLater. The type goes along with the entry because the field is no longer at
            // hand then.
            ctx.references.Add((path, s, type, assignLater));
            return null;
        }
        // A template from content/, used as a prefab.
        var template = Resources.LoadTemplateForField(s, path, ctx);
        if (type == typeof(SceneObject)) return template;
        // A component field takes the component from the loaded template, so the template must
        // carry one of that type.
        var c = template.GetComponent(type);
        if (c == null) throw new ContentException(path, "template '" + s + "' has no " + type.Name + " on its root");
        return c;
    }

    static object ReadAsset(JsonElement e, Type type, string path)
    {
        // An abstract type cannot be created from an object, so it falls through to the check that
        // asks for a resource path.
        if (e.ValueKind == JsonValueKind.Object && typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
        {
            // A data asset written inline (a material in a template): a run-time asset of its own.
            var inline = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            // The new context is strict even inside a lenient read. References are refused because
            // this context is dropped afterwards, so nothing would work off its queue. A "comment"
            // key is passed over as a note.
            ReadFields(e, inline, path, new ReadContext { allowReferences = false }, static n => n is "comment");
            return inline;
        }
        if (e.ValueKind != JsonValueKind.String) throw Expected(path, "a resource path", e);
        string s = e.GetString() ?? "";
        var asset = Resources.LoadAssetForField(s, type, path);
        return asset;
    }

    static EventListBase ReadEventList(JsonElement e, Type type, string path, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array of calls", e);
        var list = (EventListBase)Activator.CreateInstance(type)!;
        int i = 0;
        foreach (var call in e.EnumerateArray())
        {
            string p = path + "[" + i + "]";
            i++;
            if (call.ValueKind != JsonValueKind.Object) throw Expected(p, "a call {\"target\", \"method\", \"arg\"}", call);
            string? target = null, method = null;
            JsonElement? arg = null;
            foreach (var prop in call.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "target":
                        if (prop.Value.ValueKind != JsonValueKind.String) throw Expected(p + ".target", "a reference \"@Path\"", prop.Value);
                        target = prop.Value.GetString();
                        break;
                    case "method":
                        if (prop.Value.ValueKind != JsonValueKind.String) throw Expected(p + ".method", "a method name", prop.Value);
                        method = prop.Value.GetString();
                        break;
                    case "arg":
                        // The argument is used when the reference resolves, which may be after the
                        // JSON document is disposed; Clone gives an element that outlives it.
                        arg = prop.Value.Clone();
                        break;
                    default:
                        throw new ContentException(p + "." + prop.Name, "unknown call member '" + prop.Name + "'");
                }
            }
            // Checked after the loop because the keys may come in any order. A missing, empty or
            // null value fails the same test.
            if (string.IsNullOrEmpty(target) || !target.StartsWith('@')) throw new ContentException(p + ".target", "a call needs a target \"@Path\"");
            if (string.IsNullOrEmpty(method)) throw new ContentException(p + ".method", "a call needs a method name");
            // This sits inside the loop, so an empty list is accepted even where references are
            // not allowed.
            if (!ctx.allowReferences) throw new ContentException(p, "event lists are only allowed in templates and scenes");
            var persistent = new PersistentCall { methodName = method };
            // The call takes its place now, which keeps the calls in file order, while its target
            // is bound later.
            list.calls.Add(persistent);
            string targetPath = target;
            string methodName = method;
            JsonElement? argValue = arg;
            // Unlike the other queued setters, this one stores nothing in a field: it passes the
            // resolved target to Bind with the method name, the argument and the list's argument
            // type. The path ends in ".target", so a failed lookup can point at that key.
            ctx.references.Add((p + ".target", targetPath, typeof(object), resolved =>
            {
                EventListBase.Bind(persistent, resolved!, methodName, argValue, p, ctx, list.ArgumentType);
            }));
        }
        return list;
    }
}
