using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// Decodes the string or key the reader stands on. Done here rather than by the reader's GetString so an
/// escaped lone surrogate, which the writer emits for a .NET string holding one, reads back as it was.
/// </summary>
internal static class JsonStrings
{
    private const int StackLimit = 256;

    public static string Decode(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            return Encoding.UTF8.GetString(raw);
        }

        if (raw.Length <= StackLimit)
        {
            // Each UTF-8 byte or escape yields at most one UTF-16 code unit, so raw.Length is enough room.
            Span<char> decoded = stackalloc char[StackLimit];
            int written = Unescape(raw, decoded);
            return new string(decoded[..written]);
        }

        // A long text is counted first and then unescaped straight into its string: no scratch copy of it.
        return string.Create(UnescapedLength(raw), raw, static (chars, escaped) => Unescape(escaped, chars));
    }

    private static int UnescapedLength(ReadOnlySpan<byte> raw)
    {
        int length = 0;
        while (true)
        {
            int slash = raw.IndexOf((byte)'\\');
            length += Encoding.UTF8.GetCharCount(slash < 0 ? raw : raw[..slash]);
            if (slash < 0)
            {
                return length;
            }

            length++;
            raw = raw[(slash + (raw[slash + 1] == (byte)'u' ? 6 : 2))..];
        }
    }

    private static int Unescape(ReadOnlySpan<byte> raw, Span<char> decoded)
    {
        int written = 0;
        while (true)
        {
            // A backslash is ASCII, so it never splits a multi-byte UTF-8 sequence.
            int slash = raw.IndexOf((byte)'\\');
            ReadOnlySpan<byte> plain = slash < 0 ? raw : raw[..slash];
            written += Encoding.UTF8.GetChars(plain, decoded[written..]);
            if (slash < 0)
            {
                return written;
            }

            // The reader has already checked every escape's form.
            byte kind = raw[slash + 1];
            if (kind == (byte)'u')
            {
                decoded[written++] = (char)ushort.Parse(raw.Slice(slash + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                raw = raw[(slash + 6)..];
                continue;
            }

            decoded[written++] = kind switch
            {
                (byte)'b' => '\b',
                (byte)'t' => '\t',
                (byte)'n' => '\n',
                (byte)'f' => '\f',
                (byte)'r' => '\r',
                _ => (char)kind,
            };
            raw = raw[(slash + 2)..];
        }
    }
}
