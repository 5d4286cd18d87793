using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wallmate.Engine.Storage;

namespace Wallmate.Host.Socket;

/// <summary>
/// The secret by which the socket link knows its host. A fresh one is made at every start and written to
/// <c>DATA/host/link-token</c>, a file only the user can read, so only a host running as that user can
/// learn it; the host's first line must be <c>{"token":"..."}</c> with it. The token itself is never logged.
/// </summary>
public sealed class HostLinkToken
{
    public const string FolderName = DataFolders.Host;
    public const string FileName = "link-token";

    /// <summary>The longest first line a host may send; a token line is far shorter.</summary>
    public const int MaxLineBytes = 1024;

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] secret;
    private readonly byte[] proofLine;

    private HostLinkToken(string path, string value)
    {
        Path = path;
        Value = value;
        secret = Encoding.ASCII.GetBytes(value);
        proofLine = Encoding.ASCII.GetBytes(ProofLine());
    }

    /// <summary>The token file.</summary>
    public string Path { get; }

    /// <summary>The token, 64 hexadecimal digits; for a host in the same process (tests).</summary>
    internal string Value { get; }

    /// <summary>
    /// Makes a fresh token and writes it (alone, no line end) to <c>host/link-token</c> in
    /// <paramref name="dataFolder"/>, replacing an older one. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public static HostLinkToken Create(string dataFolder)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FolderName);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // The mode given here applies only to a folder made now; one that was already there with room for
            // others would let them move the token away and plant their own, so it is closed as well.
            Directory.CreateDirectory(folder, UserOnlyFolder);
            if (File.GetUnixFileMode(folder) != UserOnlyFolder)
            {
                File.SetUnixFileMode(folder, UserOnlyFolder);
            }
        }

        var token = new HostLinkToken(System.IO.Path.Combine(folder, FileName), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
        AtomicFile.WriteAllBytes(token.Path, token.secret, UserOnlyFile);
        return token;
    }

    /// <summary>The line a host sends first.</summary>
    public string ProofLine() => "{\"token\":\"" + Value + "\"}";

    /// <summary>
    /// True when the UTF-8 <paramref name="line"/> is a JSON object whose "token" is this token. The line a host
    /// writes, <see cref="ProofLine"/>, is matched by its bytes alone; another spelling is parsed.
    /// </summary>
    public bool IsProof(ReadOnlySpan<byte> line)
    {
        if (line.Length == proofLine.Length)
        {
            return CryptographicOperations.FixedTimeEquals(line, proofLine) || IsProof(Decode(line));
        }

        string? text = Decode(line);
        return text is not null && IsProof(text);
    }

    /// <summary>True when <paramref name="line"/> is a JSON object whose "token" is this token.</summary>
    public bool IsProof(string? line)
    {
        if (line is null)
        {
            return false;
        }

        byte[]? shown;
        try
        {
            using JsonDocument document = JsonDocument.Parse(line);
            shown = document.RootElement.ValueKind == JsonValueKind.Object &&
                    document.RootElement.TryGetProperty("token", out JsonElement token) &&
                    token.ValueKind == JsonValueKind.String
                ? Encoding.UTF8.GetBytes(token.GetString()!)
                : null;
        }
        catch (JsonException)
        {
            return false;
        }

        return shown is not null && CryptographicOperations.FixedTimeEquals(shown, secret);
    }

    private static string? Decode(ReadOnlySpan<byte> line)
    {
        try
        {
            return StrictUtf8.GetString(line);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Deletes the token file when it still holds this token (a later start may have replaced it).</summary>
    public void Remove()
    {
        try
        {
            if (StoredFile.Read(Path, StoredFileBounds.LinkToken) is { IsRead: true } stored && CryptographicOperations.FixedTimeEquals(stored.Bytes, secret))
            {
                File.Delete(Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"host link: cannot remove the token file {Path}: {e.Message}");
        }
    }
}
