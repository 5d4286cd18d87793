using Wallmate.Engine.Web;

namespace BundleHotFix;

/// <summary>
/// How long the update may wait for its server and how much it takes in. Every request has a limit on the
/// connection, on the answer's first byte and on the wait between bytes of the body; the whole check (version
/// config, resource version, table and downloads) has one of its own, after which the scene starts from what
/// is installed and the update is tried again at the next start. Bodies are bounded by what they are: the
/// version config and resVer.txt are a few lines, a resource table a few megabytes, an archive at most what a
/// bundle may unpack to. What the update may take of the disk is bounded too: it leaves a reserve free. The
/// program sets these once; tests set short ones.
/// </summary>
public sealed record UpdateLimits
{
    private static readonly RuntimeLocal<UpdateLimits> CurrentSlot = new(static () => new UpdateLimits());

    /// <summary>The limits in force for this engine.</summary>
    public static UpdateLimits Current
    {
        get => CurrentSlot.Value;
        set => CurrentSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public TimeSpan Connect { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan FirstByte { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>From the update screen's first frame to "boot"; the scene then loads within a few seconds more.</summary>
    public TimeSpan WholeCheck { get; init; } = TimeSpan.FromSeconds(25);

    public long VersionConfigBytes { get; init; } = 64 * 1024;

    public long ResVerBytes { get; init; } = 4 * 1024;

    public long TableBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>An archive compresses a bundle, which unpacks to at most <see cref="LzmaArchive.MaxUnpackedSize"/>; LZMA's worst case adds little to that.</summary>
    public long ArchiveBytes { get; init; } = LzmaArchive.MaxUnpackedSize + (LzmaArchive.MaxUnpackedSize / 64);

    /// <summary>
    /// What an update leaves free on its drive: it downloads and unpacks only while the free space stays above
    /// what it writes plus this, so the user's own files can still be stored after it.
    /// </summary>
    public long DiskReserveBytes { get; init; } = 64L << 20;

    /// <summary>A GET for the update with the request limits, a body bound of <paramref name="maxBytes"/> and the redirect rule of <see cref="UpdateTrust"/>.</summary>
    public WebRequest Get(string url, long maxBytes)
    {
        WebRequest request = WebRequest.Get(url);
        request.ConnectTimeout = Connect;
        request.FirstByteTimeout = FirstByte;
        request.IdleTimeout = Idle;
        request.MaxBodyBytes = maxBytes;
        request.FollowRedirectsToOtherHosts = UpdateTrust.FollowsOtherHosts;
        return request;
    }
}
