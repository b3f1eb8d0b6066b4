using System.Globalization;

namespace Pucker.Engine.UI;

/// <summary>
/// Characters put together without making strings, for a <see cref="Text"/> rewritten every frame
/// (<c>text.SetText(builder.Clear().Append(...).Span)</c>). The buffer only grows. Numbers are written by their
/// own span formatting rather than through interpolation, which boxes them until the JIT has optimised it.
/// </summary>
public sealed class TextBuilder(int capacity = 64)
{
    char[] chars = new char[Math.Max(1, capacity)];
    int length;

    /// <summary>The culture numbers are written in; invariant unless set.</summary>
    public IFormatProvider Culture { get; set; } = CultureInfo.InvariantCulture;

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public int Length => length;

    public TextBuilder Clear()
    {
        length = 0;
        return this;
    }

    public TextBuilder Append(char c)
    {
        Reserve(1);
        chars[length++] = c;
        return this;
    }

    public TextBuilder Append(string? s) => Append(s.AsSpan());

    public TextBuilder Append(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(chars.AsSpan(length));
        length += s.Length;
        return this;
    }

    public TextBuilder Append(float value, string? format = null)
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, Culture)) Array.Resize(ref chars, chars.Length * 2);
        length += written;
        return this;
    }

    public TextBuilder Append(double value, string? format = null)
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, Culture)) Array.Resize(ref chars, chars.Length * 2);
        length += written;
        return this;
    }

    public TextBuilder Append(int value, string? format = null)
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, Culture)) Array.Resize(ref chars, chars.Length * 2);
        length += written;
        return this;
    }

    void Reserve(int more)
    {
        if (length + more <= chars.Length) return;
        Array.Resize(ref chars, Math.Max(length + more, chars.Length * 2));
    }
}
