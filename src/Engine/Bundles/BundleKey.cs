using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Sablecove.Engine;

/// <summary>
/// The keys derived from the bundle key text (the <c>AssetBundleEncryptKey</c> setting: 16 lowercase hexadecimal
/// characters): an AES-256-GCM key and a separate key for synthetic nonces, both with HKDF-SHA256.
/// Every sealed piece gets the nonce HMAC-SHA256(nonce key, length of aad, aad, plaintext) cut to 12 bytes, so the
/// same input always seals to the same bytes (reproducible builds) and two different pieces never share a nonce.
/// </summary>
public sealed class BundleKey
{
    /// <summary>The setting that holds the bundle key text.</summary>
    public const string SettingName = "AssetBundleEncryptKey";

    internal const int NonceSize = 12;
    internal const int TagSize = 16;

    private static readonly byte[] Salt = Encoding.ASCII.GetBytes("sablecove bundle key v1");
    private readonly byte[] cipherKey;
    private readonly byte[] nonceKey;

    private BundleKey(byte[] cipherKey, byte[] nonceKey)
    {
        this.cipherKey = cipherKey;
        this.nonceKey = nonceKey;
    }

    /// <summary>True when <paramref name="text"/> has the key's form: 16 lowercase hexadecimal characters.</summary>
    public static bool IsWellFormed(string? text)
    {
        if (text is null || text.Length != 16)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Derives the keys; fails (without showing the text) when it is not 16 lowercase hexadecimal characters.</summary>
    public static BundleKey FromText(string text)
    {
        if (!IsWellFormed(text))
        {
            throw new ArgumentException($"the bundle key ({SettingName}) must be 16 lowercase hexadecimal characters", nameof(text));
        }
        var ikm = Encoding.ASCII.GetBytes(text);
        var cipher = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, Salt, Encoding.ASCII.GetBytes("aes-256-gcm"));
        var nonce = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, Salt, Encoding.ASCII.GetBytes("synthetic nonce"));
        return new BundleKey(cipher, nonce);
    }

    /// <summary>Seals <paramref name="plaintext"/> into <paramref name="sealedOut"/> (plaintext length + 16 bytes: ciphertext, tag); returns the nonce.</summary>
    internal byte[] Seal(ReadOnlySpan<byte> aad, ReadOnlySpan<byte> plaintext, Span<byte> sealedOut)
    {
        var nonce = NonceFor(aad, plaintext);
        using var gcm = new AesGcm(cipherKey, TagSize);
        gcm.Encrypt(nonce, plaintext, sealedOut[..plaintext.Length], sealedOut.Slice(plaintext.Length, TagSize), aad);
        return nonce;
    }

    /// <summary>Opens a sealed piece into <paramref name="plaintextOut"/>; false when it is damaged, moved or sealed with another key.</summary>
    internal bool TryOpen(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> aad, ReadOnlySpan<byte> sealedBytes, Span<byte> plaintextOut)
    {
        if (sealedBytes.Length < TagSize || nonce.Length != NonceSize)
        {
            return false;
        }
        int length = sealedBytes.Length - TagSize;
        using var gcm = new AesGcm(cipherKey, TagSize);
        try
        {
            gcm.Decrypt(nonce, sealedBytes[..length], sealedBytes[length..], plaintextOut[..length], aad);
            return true;
        }
        catch (AuthenticationTagMismatchException)
        {
            plaintextOut[..length].Clear();
            return false;
        }
    }

    private byte[] NonceFor(ReadOnlySpan<byte> aad, ReadOnlySpan<byte> plaintext)
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, nonceKey);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, aad.Length);
        mac.AppendData(length);
        mac.AppendData(aad);
        mac.AppendData(plaintext);
        Span<byte> full = stackalloc byte[32];
        mac.GetHashAndReset(full);
        return full[..NonceSize].ToArray();
    }
}
