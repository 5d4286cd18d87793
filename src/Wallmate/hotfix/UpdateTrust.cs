using System.Security.Cryptography;

namespace BundleHotFix;

/// <summary>
/// Whom the update believes. Without a publisher's key (today's default) the server is taken at its word, as
/// before, but a redirect to another host is not followed. With the key (<c>updatePublicKey</c>), a table whose
/// signature is missing or wrong installs nothing, and since every archive is then checked against the signed
/// table, a redirect to another host (a mirror, a CDN) may be followed.
/// </summary>
public static class UpdateTrust
{
    private static readonly RuntimeLocal<ECDsa?> KeySlot = new();

    /// <summary>The publisher's public key, or null when updates are not signed.</summary>
    public static ECDsa? PublicKey
    {
        get => KeySlot.Value;
        set => KeySlot.Value = value;
    }

    /// <summary>Whether redirects to another host are followed: only when the tables are signed.</summary>
    public static bool FollowsOtherHosts => PublicKey is not null;
}
