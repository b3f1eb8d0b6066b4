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
}
