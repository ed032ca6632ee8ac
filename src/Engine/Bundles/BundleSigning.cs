using System.Security.Cryptography;

namespace Sablecove.Engine;

/// <summary>
/// The publisher's signature of bundles: ECDSA P-256 over the SHA-256 of the bundle's content, 64 bytes (r, s).
/// Keys travel as one line of text: the private key as base64 of its PKCS#8 DER (the <c>BundleSigningKey</c>
/// setting of the content tool), the public key as base64 of its SubjectPublicKeyInfo DER (the app's
/// <c>BundleVerifyKey</c> setting). Errors name the setting, never the key.
/// </summary>
public static class BundleSigning
{
    /// <summary>The content tool's setting with the private signing key.</summary>
    public const string SigningKeySetting = "BundleSigningKey";

    /// <summary>The app's setting with the public key that checks signed bundles.</summary>
    public const string VerifyKeySetting = "BundleVerifyKey";

    /// <summary>Length of a signature in a bundle file.</summary>
    public const int SignatureSize = 64;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>A fresh key pair as key texts.</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportPkcs8PrivateKey()), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key text of a private key text.</summary>
    public static string PublicKeyOf(string privateKey)
    {
        using var key = ParsePrivateKey(privateKey);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads a private key text; fails with a <see cref="FormatException"/> naming <see cref="SigningKeySetting"/>.</summary>
    public static ECDsa ParsePrivateKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(text.Trim()), out _);
            if (!IsP256(key))
            {
                throw new FormatException($"setting '{SigningKeySetting}' is not an ECDSA P-256 key");
            }
            return key;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException($"setting '{SigningKeySetting}' is not a base64 PKCS#8 ECDSA P-256 private key", ex);
        }
    }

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

    /// <summary>Signs a SHA-256 digest; the same key and digest always give the same signature.</summary>
    public static byte[] SignDigest(ECDsa key, ReadOnlySpan<byte> sha256)
    {
        ArgumentNullException.ThrowIfNull(key);
        return DeterministicEcdsa.SignDigest(key, sha256);
    }

    /// <summary>True when <paramref name="signature"/> signs <paramref name="sha256"/> under <paramref name="publicKey"/> (a key text).</summary>
    public static bool VerifyDigest(string? publicKey, ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature)
    {
        using var key = TryParsePublicKey(publicKey);
        return key is not null && signature.Length == SignatureSize
            && key.VerifyHash(sha256, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    private static bool IsP256(ECDsa key)
    {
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
