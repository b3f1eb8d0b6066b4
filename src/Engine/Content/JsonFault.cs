using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>
/// The fault of a bad JSON text as one short log line. The reader's messages quote the text after the fault
/// (a broken literal quotes the rest of the file, line breaks and all) and end with where it was.
/// </summary>
public static class JsonFault
{
    const int MaxLength = 160;

    public static string Describe(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string m = e.Message;
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int i = m.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) m = m[..i];
        }
        var sb = new StringBuilder(Math.Min(m.Length, MaxLength + 1));
        foreach (char c in m.TrimEnd('.', ' '))
        {
            if (sb.Length >= MaxLength)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? ' ' : c);
        }
        if (e is JsonException { LineNumber: { } line } je)
        {
            sb.Append(" at line ").Append((line + 1).ToString(CultureInfo.InvariantCulture));
            if (je.BytePositionInLine is { } col) sb.Append(", column ").Append((col + 1).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The JSON path of the first string or member name that is no text (broken UTF-8, a lone surrogate escape), or
    /// none. The reader lets both through and only fails when the string is read, far from where the file is named.
    /// </summary>
    public static string? FindBrokenText(JsonElement e, string path = "$")
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : path;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (FindBrokenText(x, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]") is { } bad) return bad;
                    i++;
                }
                return null;
            case JsonValueKind.Object:
                int k = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return path + ".<member " + k.ToString(CultureInfo.InvariantCulture) + ">";
                    }
                    if (FindBrokenText(p.Value, path + "." + name) is { } bad) return bad;
                    k++;
                }
                return null;
            default:
                return null;
        }
    }

    static bool Readable(JsonElement e)
    {
        try
        {
            _ = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
