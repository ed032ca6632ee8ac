using System.Security.Cryptography;

namespace Sablecove.Engine;

/// <summary>
/// The check of the publisher's signature of bundles: ECDSA P-256 over the SHA-256 of the bundle's content, 64 bytes
/// (r, s). The public key travels as one line of text, base64 of its SubjectPublicKeyInfo DER (the app's
/// <c>BundleVerifyKey</c> setting). Signing is the content tool's: the engine never holds a private key.
/// </summary>
public static class BundleSigning
{
    /// <summary>The app's setting with the public key that checks signed bundles.</summary>
    public const string VerifyKeySetting = "BundleVerifyKey";

    /// <summary>Length of a signature in a bundle file.</summary>
    public const int SignatureSize = 64;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Reads a public key text; null when it is not a base64 SubjectPublicKeyInfo of a P-256 key.</summary>
    public static ECDsa? TryParsePublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (IsP256(key))
            {
                return key;
            }
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
        }
        key.Dispose();
        return null;
    }

    /// <summary>True when <paramref name="signature"/> signs <paramref name="sha256"/> under <paramref name="publicKey"/> (a key text).</summary>
    public static bool VerifyDigest(string? publicKey, ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature)
    {
        using var key = TryParsePublicKey(publicKey);
        return key is not null && signature.Length == SignatureSize
            && key.VerifyHash(sha256, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when <paramref name="key"/> is on P-256, the curve of bundle signatures.</summary>
    public static bool IsP256(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            return key.KeySize == 256 && key.ExportParameters(false).Curve.Oid?.Value == P256Oid;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
