/*
 * Turns records into compact JSON text and back, using the field list of FieldCache to write.
 * ToJson starts at WriteObject, which calls WriteValue for each field, and WriteValue calls
 * WriteObject again for nested records. Reading goes the other way: FromJson makes a blank record
 * and Overwrite parses the text, checks it and hands it to ValueReader. Faults of the parser and
 * of the reader both leave Overwrite as FormatException, so callers have one type to catch for bad
 * text.
 */
using System.Buffers;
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
    /// <summary>
    /// The buffer and the writer are a pair: the writer holds on to the buffer it was made with, so
    /// they are created and dropped together. Being per thread, they need no lock.
    /// </summary>
    [ThreadStatic] static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] static Utf8JsonWriter? writer;

    public static string ToJson(object? record)
    {
        if (record == null) return "{}";
        buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        // Reset also clears the writer's nesting state, so a call that threw halfway through an
        // object does not spoil the next one on this thread.
        if (writer == null) writer = new Utf8JsonWriter(buffer, StoredJson.Compact);
        else writer.Reset(buffer);
        WriteObject(writer, record, 0);
        // The writer holds back bytes until it is flushed; without this the span read below would
        // lack the end of the text.
        writer.Flush();
        string text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // The buffer is kept for the next save, but not at the size of one unusually large record.
        if (buffer.Capacity > 1 << 16)
        {
            // The limit is 65,536 bytes of capacity. The writer goes too, since it still refers to
            // the large buffer and would keep it in memory.
            buffer = null;
            writer.Dispose();
            writer = null;
        }
        return text;
    }

    /// <summary>Parses a record; throws <see cref="FormatException"/> on bad text, the way stored data is checked.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        // The constructor runs before the text is read, which is how absent members keep their
        // defaults. A struct is boxed here, and Overwrite fills that same box, so the values reach
        // the caller.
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
            // This check and the next come before ReadFields, so the record is untouched when the
            // text is malformed, is not an object or holds unreadable strings.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("JSON parse error: the text is not an object");
            // Reading such a string later would throw InvalidOperationException, which neither
            // catch below turns into a FormatException.
            if (JsonFault.FindBrokenText(doc.RootElement) is { } bad) throw new FormatException("JSON value error at " + bad + ": half of a surrogate pair");
            var ctx = new ReadContext { strict = false, allowReferences = false };
            ValueReader.ReadFields(doc.RootElement, record, "$", ctx, null);
        }
        catch (JsonException e)
        {
            throw new FormatException("JSON parse error: " + JsonFault.Describe(e), e);
        }
        catch (ContentException e)
        {
            throw new FormatException("JSON value error at " + e.JsonPath + ": " + e.Fault, e);
        }
    }

    static void WriteObject(Utf8JsonWriter w, object record, int depth)
    {
        w.WriteStartObject();
        foreach (var f in FieldCache.Get(record.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(record), depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case float f:
                WriteFloat(w, f);
                return;
            case double d:
                WriteDouble(w, d);
                return;
            case Enum e:
                // Enums are stored by number: renaming a member keeps old data valid, while
                // renumbering changes what it means.
                w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case int i:
                w.WriteNumberValue(i);
                return;
            case long l:
                w.WriteNumberValue(l);
                return;
            case short sh:
                w.WriteNumberValue(sh);
                return;
            case sbyte sb:
                w.WriteNumberValue(sb);
                return;
            case byte by:
                w.WriteNumberValue(by);
                return;
            case ushort us:
                w.WriteNumberValue(us);
                return;
            case uint ui:
                w.WriteNumberValue(ui);
                return;
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case char c:
                w.WriteStringValue(new ReadOnlySpan<char>(in c));
                return;
            // The vector, quaternion and time types live in System namespaces, which IsRecordType
            // refuses. Without their own cases they would fall through to the end and be written
            // as null.
            case Vector2 v2:
                w.WriteStartObject();
                WriteFloat(w, "x"u8, v2.X);
                WriteFloat(w, "y"u8, v2.Y);
                w.WriteEndObject();
                return;
            case Vector3 v3:
                w.WriteStartObject();
                WriteFloat(w, "x"u8, v3.X);
                WriteFloat(w, "y"u8, v3.Y);
                WriteFloat(w, "z"u8, v3.Z);
                w.WriteEndObject();
                return;
            case Quaternion q:
                w.WriteStartObject();
                WriteFloat(w, "x"u8, q.X);
                WriteFloat(w, "y"u8, q.Y);
                WriteFloat(w, "z"u8, q.Z);
                WriteFloat(w, "w"u8, q.W);
                w.WriteEndObject();
                return;
            case Color col:
                w.WriteStartObject();
                WriteFloat(w, "r"u8, col.r);
                WriteFloat(w, "g"u8, col.g);
                WriteFloat(w, "b"u8, col.b);
                WriteFloat(w, "a"u8, col.a);
                w.WriteEndObject();
                return;
            case DateTime dt:
                StoredJson.WriteTimeValue(w, dt);
                return;
            case SceneObject or Component or Asset or Delegate:
                // Live objects and assets are not part of a stored record.
                w.WriteNullValue();
                return;
            // Takes in arrays and List<T>. A dictionary is no IList, so it falls through to the
            // record test, fails it as a System type and is written as null.
            case IList list:
                w.WriteStartArray();
                for (int i = 0; i < list.Count; i++) WriteValue(w, list[i], depth + 1);
                w.WriteEndArray();
                return;
        }
        // The limit ends reference cycles. The root record is at depth 0 and its field values at
        // 1, so a record whose field points to itself is written as 11 nested objects (depths 0 to
        // 10), and the value at depth 11 becomes null. A list uses up a level of its own: records
        // in a list field of the root are at depth 2.
        if (depth > 10 || !FieldCache.IsRecordType(v.GetType()))
        {
            w.WriteNullValue();
            return;
        }
        WriteObject(w, v, depth);
    }

    static void WriteFloat(Utf8JsonWriter w, ReadOnlySpan<byte> name, float f)
    {
        w.WritePropertyName(name);
        WriteFloat(w, f);
    }

    // JSON has no non-finite numbers: they are kept as text, which the reader accepts back.
    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // NaN has to be tested before the sign: NaN > 0 is false, so it would otherwise come out
        // as "-Infinity".
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN"u8 : f > 0 ? "Infinity"u8 : "-Infinity"u8);
    }

    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8);
    }
}
