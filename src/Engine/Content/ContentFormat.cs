/*
 * Rewrites JSON text into one fixed layout and tells whether a text already has it. Format parses
 * the text and opens up the root with WriteOpen; from there Write decides for each value whether
 * it goes on one line, is packed, or is spread over several lines, going back through WriteOpen
 * and WriteItems for nested content. Values that are neither objects nor arrays are copied as raw
 * text. The result is parsed again and compared with the input by Same, so a layout that altered
 * the content throws instead of being returned.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>
/// The hand-written form of content files: vectors, colours and short records on one line, nodes, components,
/// children and actions one per line, long lists of plain values packed into lines. Numbers and strings keep
/// their exact text, so formatting never changes what a file means.
/// </summary>
public static class ContentFormat
{
    public const int Width = 110;
    const string Step = "  ";

    // Arrays whose items people read one by one.
    static readonly HashSet<string> listedArrays = new(StringComparer.Ordinal) { "children", "components", "objects", "actions" };
    // Arrays whose items are scene nodes: always opened up, however short.
    static readonly HashSet<string> nodeArrays = new(StringComparer.Ordinal) { "children", "objects" };

    static readonly JsonSerializerOptions nameOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Shared by both parses in Format, so the output is held to the same rules as the input;
    /// nesting beyond 256 levels fails to parse.
    /// </summary>
    static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 256 };

    /// <summary>The file's text in the content form. Throws <see cref="JsonException"/> for text that is not plain JSON.</summary>
    public static string Format(string json)
    {
        using var doc = JsonDocument.Parse(json, readOptions);
        var sb = new StringBuilder(json.Length);
        // The root counts as a node: unless empty it is opened even if it would fit on one line,
        // and a root array of plain values gets one item a line instead of being packed.
        WriteOpen(sb, doc.RootElement, "", node: true);
        sb.Append('\n');
        string text = sb.ToString();
        using var check = JsonDocument.Parse(text, readOptions);
        if (!Same(doc.RootElement, check.RootElement))
            throw new InvalidOperationException("formatting changed the content");
        return text;
    }

    public static bool IsFormatted(string json, out string formatted)
    {
        formatted = Format(json);
        // Line ends and the final newline are part of the form. A text with the right layout but
        // \r\n line ends gives false, and formatted then holds the \n version.
        return string.Equals(formatted, json.Replace("\r\n", "\n"), StringComparison.Ordinal) && !json.Contains('\r');
    }

    /// <summary>
    /// Column is where the value starts on its line. Key is the property name, or null for an array
    /// item, so the listed-array rule applies only to property values.
    /// </summary>
    static void Write(StringBuilder sb, JsonElement e, string indent, int column, string? key)
    {
        bool node = key != null && nodeArrays.Contains(key);
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) { sb.Append(e.GetRawText()); return; }
        // Decided before the width is looked at, so even a short list is opened; an empty one goes
        // on to the one-line form. A listed array inside a value that fits on one line never gets
        // here, as Compact writes that value whole.
        if (e.ValueKind == JsonValueKind.Array && key != null && listedArrays.Contains(key) && e.GetArrayLength() > 0)
        {
            WriteItems(sb, e, indent, node);
            return;
        }
        // At column 20 a compact text of 89 characters still fits (20 + 89 + 1 = 110), and one of
        // 90 does not.
        string compact = Compact(e);
        // One character more for the comma that may follow.
        if (column + compact.Length + 1 <= Width) { sb.Append(compact); return; }
        if (e.ValueKind == JsonValueKind.Array && AllPlain(e)) { WritePacked(sb, e, indent); return; }
        WriteOpen(sb, e, indent, node: false);
    }

    /// <summary>
    /// The node flag matters only for arrays: it rules out packing and makes WriteItems open the
    /// object items. For an object, each property's key decides again in Write.
    /// </summary>
    static void WriteOpen(StringBuilder sb, JsonElement e, string indent, bool node)
    {
        if (e.ValueKind != JsonValueKind.Object && e.ValueKind != JsonValueKind.Array)
        {
            sb.Append(e.GetRawText());
            return;
        }
        string inner = indent + Step;
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() == 0) { sb.Append("[]"); return; }
            if (AllPlain(e) && !node) { WritePacked(sb, e, indent); return; }
            WriteItems(sb, e, indent, node);
            return;
        }
        int count = 0;
        // Counted ahead so that the last property can be written without a comma.
        foreach (var _ in e.EnumerateObject()) count++;
        if (count == 0) { sb.Append("{}"); return; }
        sb.Append("{\n");
        int k = 0;
        foreach (var p in e.EnumerateObject())
        {
            string name = Name(p.Name);
            sb.Append(inner).Append(name).Append(": ");
            // The 2 stands for the colon and space: with an inner indent of 4 and a quoted name of
            // 5 characters, the value starts at column 11.
            Write(sb, p.Value, inner, inner.Length + name.Length + 2, p.Name);
            sb.Append(++k < count ? ",\n" : "\n");
        }
        sb.Append(indent).Append('}');
    }

    // One item a line; scene nodes among them always open up.
    static void WriteItems(StringBuilder sb, JsonElement array, string indent, bool node)
    {
        string inner = indent + Step;
        sb.Append("[\n");
        int i = 0, n = array.GetArrayLength();
        foreach (var item in array.EnumerateArray())
        {
            sb.Append(inner);
            // Items that are not nodes go to Write without a key, so a short component stays on
            // one line although its array is opened.
            if (node && item.ValueKind == JsonValueKind.Object) WriteOpen(sb, item, inner, node: true);
            else Write(sb, item, inner, inner.Length, null);
            sb.Append(++i < n ? ",\n" : "\n");
        }
        sb.Append(indent).Append(']');
    }

    static void WritePacked(StringBuilder sb, JsonElement e, string indent)
    {
        string inner = indent + Step;
        sb.Append("[\n").Append(inner);
        int column = inner.Length, i = 0, n = e.GetArrayLength();
        foreach (var item in e.EnumerateArray())
        {
            string text = item.GetRawText() + (++i < n ? "," : "");
            // Lines are filled greedily, with the comma counted in the text. At column 104 a text
            // of 5 ends at 110 and stays, while one of 6 moves to the next line. The first item of
            // a line is never wrapped, so an item wider than the limit gets a line to itself.
            if (column > inner.Length && column + 1 + text.Length > Width)
            {
                sb.Append('\n').Append(inner);
                column = inner.Length;
            }
            else if (column > inner.Length) { sb.Append(' '); column++; }
            sb.Append(text);
            column += text.Length;
        }
        sb.Append('\n').Append(indent).Append(']');
    }

    static bool AllPlain(JsonElement array)
    {
        foreach (var item in array.EnumerateArray())
            if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array) return false;
        return true;
    }

    static string Compact(JsonElement e)
    {
        var sb = new StringBuilder();
        AppendCompact(sb, e);
        return sb.ToString();
    }

    /// <summary>
    /// Ignores the width; the caller measures the result and decides whether to use it.
    /// </summary>
    static void AppendCompact(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                bool first = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(Name(p.Name)).Append(": ");
                    AppendCompact(sb, p.Value);
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem) sb.Append(", ");
                    firstItem = false;
                    AppendCompact(sb, item);
                }
                sb.Append(']');
                break;
            default:
                sb.Append(e.GetRawText());
                break;
        }
    }

    static string Name(string name) => JsonSerializer.Serialize(name, nameOptions);

    /// <summary>
    /// Property order counts, and names are compared decoded because the writer encodes them anew.
    /// Other values are compared by raw text, so 1.0 and 1 differ.
    /// </summary>
    static bool Same(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                using (var ea = a.EnumerateObject().GetEnumerator())
                using (var eb = b.EnumerateObject().GetEnumerator())
                {
                    while (true)
                    {
                        // Both sides advance together, so one ending early means a different
                        // number of properties. Going pair by pair, not by lookup, also covers
                        // names that occur twice in one object.
                        bool ma = ea.MoveNext(), mb = eb.MoveNext();
                        if (ma != mb) return false;
                        if (!ma) return true;
                        if (ea.Current.Name != eb.Current.Name || !Same(ea.Current.Value, eb.Current.Value)) return false;
                    }
                }
            case JsonValueKind.Array:
                if (a.GetArrayLength() != b.GetArrayLength()) return false;
                for (int i = 0; i < a.GetArrayLength(); i++)
                    if (!Same(a[i], b[i])) return false;
                return true;
            default:
                return a.GetRawText() == b.GetRawText();
        }
    }
}
