/*
 * Builds the lines of one target's dictionary file. Of gathers tokens in an ordinally sorted set,
 * which drops duplicates and gives the same seeds the same numbering, and Escape makes each token
 * fit between quotes.
 */
using System.Text;

namespace Pucker.Fuzz;

/// <summary>afl dictionaries: the member names and literals of the seeds, and the marks of the binary formats.</summary>
static class Dictionary
{
    static readonly string[] jsonTokens = ["true", "false", "null", "{}", "[]", "\":", "NaN", "Infinity", "1e400", "-1", "0", "2147483648", "\"\\uD800\"", "\"\\u0000\""];

    public static IEnumerable<string> Of(Target t, List<byte[]> seeds)
    {
        var tokens = new SortedSet<string>(StringComparer.Ordinal);
        if (t.Json)
        {
            foreach (var s in jsonTokens) tokens.Add(s);
            foreach (var seed in seeds)
            {
                // Every quoted word of the seeds: member names, type names, enum names, paths.
                var text = Encoding.UTF8.GetString(seed);
                for (int i = text.IndexOf('"'); i >= 0 && tokens.Count < 400;)
                {
                    int end = text.IndexOf('"', i + 1);
                    if (end < 0) break;
                    // The slice keeps both quotes. The limit counts the distance between them, so
                    // words of up to 31 characters get in.
                    if (end - i <= 32) tokens.Add(text[i..(end + 1)]);
                    i = text.IndexOf('"', end + 1);
                }
            }
        }
        else
        {
            foreach (var s in new[] { "RIFF", "WAVE", "fmt ", "data", "LIST", "fact", "OggS", "\x01vorbis", "\x03vorbis", "\x05vorbis" }) tokens.Add(s);
        }
        int n = 0;
        foreach (var token in tokens) yield return "t" + n++ + "=\"" + Escape(token) + "\"";
    }

    static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(s))
        {
            // Works on UTF-8 bytes, not characters: a quote becomes \x22, and one character
            // outside ASCII becomes several escapes, as é becomes \xc3\xa9.
            if (b is >= 0x20 and < 0x7f && b != '"' && b != '\\') sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
