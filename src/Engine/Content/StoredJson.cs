using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>
/// Writer settings for JSON kept on disk. Stored text escapes only quotes, backslashes and control characters
/// and keeps every other character as it is (non-ASCII, emoji, HTML characters), as the files have always
/// been written; the stock encoders escape far more and would change the bytes of records already saved.
/// </summary>
internal static class StoredJson
{
    public static readonly JsonWriterOptions Compact = new() { Encoder = StoredTextEncoder.Instance };

    public static readonly JsonWriterOptions Indented = new()
    {
        Encoder = StoredTextEncoder.Instance,
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
    };

    /// <summary>A time in the round-trip ("o") form, formatted without a string.</summary>
    public static void WriteTime(Utf8JsonWriter w, ReadOnlySpan<byte> name, DateTime time)
    {
        Span<byte> text = stackalloc byte[40];
        time.TryFormat(text, out int n, "o", CultureInfo.InvariantCulture);
        w.WriteString(name, text[..n]);
    }

    public static void WriteTimeValue(Utf8JsonWriter w, DateTime time)
    {
        Span<byte> text = stackalloc byte[40];
        time.TryFormat(text, out int n, "o", CultureInfo.InvariantCulture);
        w.WriteStringValue(text[..n]);
    }
}

internal sealed class StoredTextEncoder : JavaScriptEncoder
{
    public static readonly StoredTextEncoder Instance = new();

    static readonly SearchValues<char> special = SearchValues.Create(Specials());

    StoredTextEncoder()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var span = new ReadOnlySpan<char>(text, textLength);
        int start = 0;
        while (true)
        {
            int i = span[start..].IndexOfAny(special);
            if (i < 0) return -1;
            i += start;
            char c = span[i];
            if (!char.IsSurrogate(c)) return i;
            // A lone surrogate cannot become UTF-8: the encoder turns it into U+FFFD, as a UTF-8 file write would.
            if (!char.IsHighSurrogate(c) || i + 1 >= span.Length || !char.IsLowSurrogate(span[i + 1])) return i;
            start = i + 2;
        }
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var dest = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        if (!WillEncode(unicodeScalar))
        {
            if (!new Rune(unicodeScalar).TryEncodeToUtf16(dest, out int n)) return false;
            numberOfCharactersWritten = n;
            return true;
        }
        char shortForm = unicodeScalar switch
        {
            '"' => '"',
            '\\' => '\\',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            '\b' => 'b',
            '\f' => 'f',
            _ => '\0',
        };
        if (shortForm != '\0')
        {
            if (dest.Length < 2) return false;
            dest[0] = '\\';
            dest[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }
        if (dest.Length < 6) return false;
        dest[0] = '\\';
        dest[1] = 'u';
        dest[2] = '0';
        dest[3] = '0';
        dest[4] = HexDigit(unicodeScalar >> 4);
        dest[5] = HexDigit(unicodeScalar & 0xf);
        numberOfCharactersWritten = 6;
        return true;
    }

    static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    static char[] Specials()
    {
        var list = new List<char>();
        for (char c = '\0'; c < ' '; c++) list.Add(c);
        list.Add('"');
        list.Add('\\');
        for (int c = 0xD800; c <= 0xDFFF; c++) list.Add((char)c);
        return list.ToArray();
    }
}
