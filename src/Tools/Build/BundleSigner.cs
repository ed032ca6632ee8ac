using System.Security.Cryptography;
using Sablecove.Engine;

namespace Sablecove.Tools.Build;

/// <summary>
/// The publisher's side of bundle signatures (the engine only verifies them, <see cref="BundleSigning"/>): key pairs,
/// the private key's text, and deterministic signatures, so a rebuild of a signed bundle is byte-identical. The
/// private key travels as one line of text, base64 of its PKCS#8 DER (the <see cref="SigningKeySetting"/> setting);
/// errors name the setting, never the key.
/// </summary>
public static class BundleSigner
{
    /// <summary>The content tool's setting with the private signing key.</summary>
    public const string SigningKeySetting = "BundleSigningKey";

    /// <summary>A fresh key pair as key texts: the private key for <see cref="SigningKeySetting"/>, the public one for the app's <see cref="BundleSigning.VerifyKeySetting"/>.</summary>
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
            if (!BundleSigning.IsP256(key))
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

    /// <summary>Signs a SHA-256 digest; the same key and digest always give the same signature.</summary>
    public static byte[] SignDigest(ECDsa key, ReadOnlySpan<byte> sha256)
    {
        ArgumentNullException.ThrowIfNull(key);
        return DeterministicEcdsa.SignDigest(key, sha256);
    }

    /// <summary>The sealed bundle file; signed when <paramref name="signingKey"/> is given.</summary>
    public static byte[] ToArray(this BundleWriter writer, BundleKey key, ECDsa? signingKey)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (signingKey is null)
        {
            return writer.ToArray(key);
        }
        var file = writer.ToArrayForSignature(key);
        int signedLength = file.Length - BundleSigning.SignatureSize;
        var digest = SHA256.HashData(file.AsSpan(0, signedLength));
        SignDigest(signingKey, digest).CopyTo(file, signedLength);
        return file;
    }
}
