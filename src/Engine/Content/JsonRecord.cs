using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>
/// JSON for plain records: public and [SerializeField] fields, written compactly in declaration order.
/// Reading accepts members in any order; absent members keep their defaults and unknown ones are skipped.
/// </summary>
public static class JsonRecord
{
    public static string ToJson(object? record)
    {
        var sb = new StringBuilder(128);
        if (record == null) return "{}";
        WriteObject(sb, record, 0);
        return sb.ToString();
    }

    /// <summary>Parses a record; throws <see cref="FormatException"/> on bad text, the way stored data is checked.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        var record = FieldCache.CreateRecord(type);
        Overwrite(json, record);
        return record;
    }

    /// <summary>Sets the members named in the text on an existing record.</summary>
    public static void Overwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("JSON parse error: the text is not an object");
            var ctx = new ReadContext { strict = false, allowReferences = false };
            ValueReader.ReadFields(doc.RootElement, record, "$", ctx, null);
        }
        catch (JsonException e)
        {
            throw new FormatException("JSON parse error: " + e.Message.Split(" Path:")[0], e);
        }
        catch (ContentException e)
        {
            throw new FormatException("JSON value error at " + e.JsonPath + ": " + e.Fault, e);
        }
    }

    static void WriteObject(StringBuilder sb, object record, int depth)
    {
        sb.Append('{');
        bool first = true;
        foreach (var f in FieldCache.Get(record.GetType()))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.GetValue(record), depth + 1);
        }
        sb.Append('}');
    }

    static void WriteValue(StringBuilder sb, object? v, int depth)
    {
        switch (v)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                WriteString(sb, s);
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case float f:
                WriteFloat(sb, f);
                return;
            case double d:
                WriteDouble(sb, d);
                return;
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case int or long or short or sbyte or byte or ushort or uint or ulong or decimal:
                sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture));
                return;
            case char c:
                WriteString(sb, c.ToString());
                return;
            case Vector2 v2:
                sb.Append("{\"x\":"); WriteFloat(sb, v2.X); sb.Append(",\"y\":"); WriteFloat(sb, v2.Y); sb.Append('}');
                return;
            case Vector3 v3:
                sb.Append("{\"x\":"); WriteFloat(sb, v3.X); sb.Append(",\"y\":"); WriteFloat(sb, v3.Y); sb.Append(",\"z\":"); WriteFloat(sb, v3.Z); sb.Append('}');
                return;
            case Quaternion q:
                sb.Append("{\"x\":"); WriteFloat(sb, q.X); sb.Append(",\"y\":"); WriteFloat(sb, q.Y); sb.Append(",\"z\":"); WriteFloat(sb, q.Z); sb.Append(",\"w\":"); WriteFloat(sb, q.W); sb.Append('}');
                return;
            case Color col:
                sb.Append("{\"r\":"); WriteFloat(sb, col.r); sb.Append(",\"g\":"); WriteFloat(sb, col.g); sb.Append(",\"b\":"); WriteFloat(sb, col.b); sb.Append(",\"a\":"); WriteFloat(sb, col.a); sb.Append('}');
                return;
            case DateTime dt:
                WriteString(sb, dt.ToString("o", CultureInfo.InvariantCulture));
                return;
            case SceneObject or Component or Asset or Delegate:
                // Live objects and assets are not part of a stored record.
                sb.Append("null");
                return;
            case IList list:
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteValue(sb, list[i], depth + 1);
                }
                sb.Append(']');
                return;
        }
        if (depth > 10 || !FieldCache.IsRecordType(v.GetType()))
        {
            sb.Append("null");
            return;
        }
        WriteObject(sb, v, depth);
    }

    static void WriteFloat(StringBuilder sb, float f)
    {
        if (!float.IsFinite(f))
        {
            sb.Append(float.IsNaN(f) ? "\"NaN\"" : f > 0 ? "\"Infinity\"" : "\"-Infinity\"");
            return;
        }
        sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
    }

    static void WriteDouble(StringBuilder sb, double d)
    {
        if (!double.IsFinite(d))
        {
            sb.Append(double.IsNaN(d) ? "\"NaN\"" : d > 0 ? "\"Infinity\"" : "\"-Infinity\"");
            return;
        }
        sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>JSON string escaping: quotes, backslashes and control characters; other text is kept as it is.</summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
