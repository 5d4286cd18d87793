using System.Security.Cryptography;
using System.Text;

namespace BundleHotFix;

/// <summary>
/// The publisher's signature of an update folder's resource table: an ECDSA P-256 signature over the SHA-256
/// of the table's bytes exactly as served, in the fixed 64-byte form (r then s), written as one line of Base64
/// to the file beside it, "ResourceInfoData.csv.sig". The table names every bundle with its SHA-256, so a
/// signed table vouches for every archive it lists.
/// </summary>
public static class TableSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>The signature file's name beside the table.</summary>
    public static string FileName => ResourcesInfoData.FileName + FileSuffix;

    /// <summary>The signature file's text for <paramref name="table"/>.</summary>
    public static string Sign(ECDsa key, ReadOnlySpan<byte> table)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.SignData(table, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";
    }

    /// <summary>True when <paramref name="signature"/> (the signature file's bytes) is the key's signature of <paramref name="table"/>.</summary>
    public static bool Verify(ECDsa key, ReadOnlySpan<byte> table, ReadOnlySpan<byte> signature)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(Encoding.ASCII.GetString(signature).Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        return raw.Length == 64 && key.VerifyData(table, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// The public key of <c>updatePublicKey</c>: PEM ("-----BEGIN PUBLIC KEY-----") or the Base64 of the same
    /// SubjectPublicKeyInfo. Throws <see cref="FormatException"/> when it is neither, or not a P-256 key.
    /// </summary>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            }
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA public key in PEM or Base64: " + e.Message, e);
        }

        return RequireP256(key);
    }

    /// <summary>A private key in PEM (PKCS#8 "PRIVATE KEY" or SEC 1 "EC PRIVATE KEY"); <see cref="FormatException"/> otherwise.</summary>
    public static ECDsa ImportPrivateKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA private key in PEM: " + e.Message, e);
        }

        return RequireP256(key);
    }

    /// <summary>The Base64 SubjectPublicKeyInfo of <paramref name="key"/>: the value <c>updatePublicKey</c> takes.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    private static ECDsa RequireP256(ECDsa key)
    {
        ECParameters parameters = key.ExportParameters(includePrivateParameters: false);
        if (parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            throw new FormatException("the key is not on the P-256 curve");
        }

        return key;
    }
}
