using System.Buffers;
using System.Globalization;
using System.Numerics;

namespace Wallmate.Engine.Json;

/// <summary>
/// The growing text a record is written into, in exactly the form the host peer compares: compact, every
/// code unit outside printable ASCII as an upper-case \u escape, doubles at 15 significant digits.
/// </summary>
internal sealed class JsonTextBuffer
{
    /// <summary>Deeper nesting than the reader accepts is a cycle or a mistake; either way it cannot round trip.</summary>
    public const int MaxDepth = 64;

    private const int InitialCapacity = 256;
    private const int LargestKeptCapacity = 16 * 1024;

    // Printable ASCII except the two characters that need a backslash; everything else is escaped.
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    [ThreadStatic]
    private static JsonTextBuffer? cached;

    private char[] chars = new char[InitialCapacity];
    private int length;
    private int depth;

    public static JsonTextBuffer Rent()
    {
        JsonTextBuffer buffer = cached ?? new JsonTextBuffer();
        cached = null;
        return buffer;
    }

    public void Return()
    {
        if (chars.Length > LargestKeptCapacity)
        {
            chars = new char[InitialCapacity];
        }

        length = 0;
        depth = 0;
        cached = this;
    }

    public override string ToString() => new(chars, 0, length);

    public void EnterNesting()
    {
        if (++depth > MaxDepth)
        {
            throw new JsonMapperException(
                $"nesting is deeper than {MaxDepth} levels; a record that refers back to itself cannot be written");
        }
    }

    public void ExitNesting() => depth--;

    public void Append(char c)
    {
        if (length == chars.Length)
        {
            Grow(1);
        }

        chars[length++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        if (chars.Length - length < text.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
    }

    public void AppendNull() => Append("null");

    public void AppendBoolean(bool value) => Append(value ? "true" : "false");

    public void AppendInteger<T>(T value)
        where T : IBinaryInteger<T>
    {
        // The widest integer, ulong.MaxValue or long.MinValue, takes 20 characters.
        if (chars.Length - length < 20)
        {
            Grow(20);
        }

        value.TryFormat(chars.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    /// <summary>
    /// 15 significant digits in the shortest general form, with ".0" added when the digits alone would
    /// read back as an integer. The caller has checked that the value is finite.
    /// </summary>
    public void AppendDouble(double value)
    {
        // "-1.23456789012345E-308" is 22 characters; room for ".0" as well.
        if (chars.Length - length < 26)
        {
            Grow(26);
        }

        Span<char> target = chars.AsSpan(length);
        value.TryFormat(target, out int written, "G15", CultureInfo.InvariantCulture);
        if (target[..written].IndexOfAny('.', 'E') < 0)
        {
            target[written++] = '.';
            target[written++] = '0';
        }

        length += written;
    }

    public void AppendQuoted(string text)
    {
        Append('"');
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int stop = rest.IndexOfAnyExcept(Plain);
            if (stop < 0)
            {
                Append(rest);
                break;
            }

            Append(rest[..stop]);
            AppendEscape(rest[stop]);
            rest = rest[(stop + 1)..];
        }

        Append('"');
    }

    private void AppendEscape(char c)
    {
        switch (c)
        {
            case '"':
                Append("\\\"");
                return;
            case '\\':
                Append("\\\\");
                return;
            case '\b':
                Append("\\b");
                return;
            case '\t':
                Append("\\t");
                return;
            case '\n':
                Append("\\n");
                return;
            case '\f':
                Append("\\f");
                return;
            case '\r':
                Append("\\r");
                return;
        }

        if (chars.Length - length < 6)
        {
            Grow(6);
        }

        const string Hex = "0123456789ABCDEF";
        Span<char> target = chars.AsSpan(length, 6);
        target[0] = '\\';
        target[1] = 'u';
        target[2] = Hex[(c >> 12) & 0xF];
        target[3] = Hex[(c >> 8) & 0xF];
        target[4] = Hex[(c >> 4) & 0xF];
        target[5] = Hex[c & 0xF];
        length += 6;
    }

    private void Grow(int needed)
    {
        int capacity = Math.Max(chars.Length * 2, length + needed);
        Array.Resize(ref chars, capacity);
    }
}
