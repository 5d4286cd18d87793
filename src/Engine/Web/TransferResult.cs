namespace Wallmate.Engine.Web;

/// <summary>How a transfer ended, made off the main thread and published on it.</summary>
internal sealed record TransferResult(long ResponseCode, string? Error, byte[]? Body, IReadOnlyDictionary<string, string> Headers)
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>An end without an answer: no status, no body.</summary>
    public static TransferResult Failed(string error) => new(0, error, null, NoHeaders);
}
