using System.Globalization;

namespace Wallmate.Tools.UpdateServer;

/// <summary>The server's command line.</summary>
public sealed record ServerOptions
{
    public const string Usage = "usage: UpdateServer --root DIR [--port N] [--rate BYTES_PER_SECOND] [--break-after BYTES]";

    /// <summary>The folder served: the update server's base URL maps to it.</summary>
    public required string Root { get; init; }

    /// <summary>The loopback port; 0 picks a free one, printed at start.</summary>
    public int Port { get; init; }

    /// <summary>When above 0, each response body is sent at about this many bytes a second (to watch a slow update).</summary>
    public long Rate { get; init; }

    /// <summary>When above 0, each archive response is cut off after this many body bytes (to watch resumes).</summary>
    public long BreakAfter { get; init; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a one-line reason.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? root = null;
        int port = 0;
        long rate = 0;
        long breakAfter = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(option + " needs a value");
            switch (option)
            {
                case "--root":
                    root = Value();
                    break;
                case "--port":
                    port = Number(option, Value(), 0, 65535);
                    break;
                case "--rate":
                    rate = Number(option, Value(), 1, int.MaxValue);
                    break;
                case "--break-after":
                    breakAfter = Number(option, Value(), 1, int.MaxValue);
                    break;
                default:
                    throw new ArgumentException($"unknown option '{option}'");
            }
        }

        return new ServerOptions
        {
            Root = root ?? throw new ArgumentException("--root DIR is required"),
            Port = port,
            Rate = rate,
            BreakAfter = breakAfter,
        };
    }

    private static int Number(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{option} takes a whole number from {min} to {max}, not '{text}'");
}
