using System.Globalization;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// A text could not be read into a record, or a record could not be written as text. The message says
/// what was wrong, which key (as a path such as <c>motion.params[2]</c>) and, when reading, the byte
/// offset into the UTF-8 form of the text.
/// </summary>
public sealed class JsonMapperException : Exception
{
    private readonly string problem;
    private string? key;
    private long byteOffset = -1;

    // A syntax fault from the reader arrives as a line and a position in it; the absolute offset is
    // worked out once the text is at hand again, at the top of the read.
    private long pendingLine = -1;
    private long pendingPositionInLine;

    public JsonMapperException()
        : this("JSON mapping failed")
    {
    }

    public JsonMapperException(string message)
        : base(message)
    {
        problem = message;
    }

    public JsonMapperException(string message, Exception inner)
        : base(message, inner)
    {
        problem = message;
    }

    internal JsonMapperException(string problem, long byteOffset)
        : base(problem)
    {
        this.problem = problem;
        this.byteOffset = byteOffset;
    }

    private JsonMapperException(JsonException syntax)
        : base(syntax.Message, syntax)
    {
        problem = "not valid JSON: " + TrimPosition(syntax.Message);
        pendingLine = syntax.LineNumber ?? 0;
        pendingPositionInLine = syntax.BytePositionInLine ?? 0;
    }

    /// <summary>The field or key path where the fault was found; null when it concerns the text as a whole.</summary>
    public string? Key => key;

    /// <summary>Byte offset into the UTF-8 text where the fault was found; -1 when writing.</summary>
    public long ByteOffset => byteOffset;

    public override string Message
    {
        get
        {
            if (key is null && byteOffset < 0)
            {
                return problem;
            }

            if (key is null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"{problem} (at byte {byteOffset})");
            }

            return byteOffset < 0
                ? $"{problem} (key '{key}')"
                : string.Create(CultureInfo.InvariantCulture, $"{problem} (key '{key}', at byte {byteOffset})");
        }
    }

    internal static JsonMapperException FromSyntax(JsonException syntax) => new(syntax);

    internal void PrependField(string name)
    {
        key = key is null ? name : key[0] == '[' ? name + key : name + "." + key;
    }

    internal void PrependIndex(int index)
    {
        string segment = string.Create(CultureInfo.InvariantCulture, $"[{index}]");
        key = key is null ? segment : key[0] == '[' ? segment + key : segment + "." + key;
    }

    /// <summary>Turns the reader's line and column into an offset from the start of <paramref name="utf8"/>.</summary>
    internal void ResolveOffset(ReadOnlySpan<byte> utf8)
    {
        if (pendingLine < 0)
        {
            return;
        }

        long lineStart = 0;
        for (long line = 0; line < pendingLine && lineStart < utf8.Length; line++)
        {
            int newline = utf8[(int)lineStart..].IndexOf((byte)'\n');
            if (newline < 0)
            {
                break;
            }

            lineStart += newline + 1;
        }

        byteOffset = lineStart + pendingPositionInLine;
        pendingLine = -1;
    }

    private static string TrimPosition(string message)
    {
        // The reader appends its own "LineNumber: .. | BytePositionInLine: .." which the offset replaces.
        int tail = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return tail < 0 ? message : message[..tail];
    }
}
