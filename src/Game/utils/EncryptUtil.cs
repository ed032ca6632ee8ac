using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Game.Data;

namespace Game.Utils;

/// <summary>
/// Digests and the symmetric cipher: SHA-256 in Base64, MD5 as hex, and Triple DES (ECB, PKCS #7) keyed by the
/// MD5 of the key bytes as a two-key k1 k2 k1 key. Digests of strings hash their UTF-8 bytes; cipher texts and key
/// strings use the default encoding, UTF-8.
/// </summary>
public static class EncryptUtil
{
    /// <summary>Default cipher key: the "AppKey" setting, read when the class initialises. Never log it.</summary>
    public static string SecretKey = Configure.AppKey;

    private static Encoding DefaultEncoding => Encoding.UTF8;

    /// <summary>Base64 of the SHA-256 of the UTF-8 bytes of <paramref name="Source"/> (44 characters).</summary>
    public static string EncryptToSHA(string Source)
    {
        ArgumentNullException.ThrowIfNull(Source);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        HashUtf8(Source, hash, static (data, dest) => SHA256.HashData(data, dest));
        return Convert.ToBase64String(hash);
    }

    public static string Encrypt(string original) => Encrypt(original, SecretKey);

    /// <summary>Base64 of the cipher text of <paramref name="original"/> under <paramref name="key"/>.</summary>
    public static string Encrypt(string original, string key)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(Encrypt(DefaultEncoding.GetBytes(original), DefaultEncoding.GetBytes(key)));
    }

    /// <summary>Triple DES cipher text of <paramref name="original"/>; its length is rounded up to the next multiple of 8.</summary>
    public static byte[] Encrypt(byte[] original, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(original);
        using var cipher = CreateCipher(key);
        return cipher.EncryptEcb(original, PaddingMode.PKCS7);
    }

    public static string Decrypt(string original) => Decrypt(original, SecretKey, DefaultEncoding);

    public static string Decrypt(string original, string key) => Decrypt(original, key, DefaultEncoding);

    /// <summary>The plain text of Base64 <paramref name="encrypted"/>; bad Base64 or padding fail with the runtime's error.</summary>
    public static string Decrypt(string encrypted, string key, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetString(Decrypt(Convert.FromBase64String(encrypted), DefaultEncoding.GetBytes(key)));
    }

    public static byte[] Decrypt(byte[] encrypted, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        using var cipher = CreateCipher(key);
        return cipher.DecryptEcb(encrypted, PaddingMode.PKCS7);
    }

    /// <summary>The 16-byte MD5 digest.</summary>
    public static byte[] MakeMd5(byte[] original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return MD5.HashData(original);
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/> as 32 lowercase hex digits.</summary>
    public static string MD5Str(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        HashUtf8(source, hash, static (data, dest) => MD5.HashData(data, dest));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="str"/> as 32 uppercase hex digits.</summary>
    public static string ToMD5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        HashUtf8(str, hash, static (data, dest) => MD5.HashData(data, dest));
        return Convert.ToHexString(hash);
    }

    /// <summary>MD5 of a file's bytes as 32 lowercase hex digits; any failure is raised as "md5file() fail, error:" + its message.</summary>
    public static string MD5File(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(stream, hash);
            return Convert.ToHexStringLower(hash);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    private static TripleDES CreateCipher(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(key, digest);
        var full = new byte[24];
        digest.CopyTo(full);
        digest[..8].CopyTo(full.AsSpan(16));
        var cipher = TripleDES.Create();
        try
        {
            // A weak key (both halves equal) is refused here with the runtime's error.
            cipher.Key = full;
            return cipher;
        }
        catch
        {
            cipher.Dispose();
            throw;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(full);
        }
    }

    private delegate void HashInto(ReadOnlySpan<byte> data, Span<byte> destination);

    private static void HashUtf8(string text, Span<byte> destination, HashInto hash)
    {
        const int StackLimit = 512;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= StackLimit ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, buffer);
            hash(buffer[..length], destination);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }
}
