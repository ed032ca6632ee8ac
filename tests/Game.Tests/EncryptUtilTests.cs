/*
 * Fixes the exact output of EncryptUtil, so that text and digests made earlier can still be read
 * or matched. The string cipher is tested by round trips and output lengths, the byte cipher
 * against the runtime's own TripleDES, and the digests against known values or the runtime's hash
 * classes. Wrong input has to surface as an exception, and its type is part of what is tested.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Utils;

namespace Sablecove.Game.Tests;

// Every test makes the host first: the class reads its default key from the host's settings when it initialises.
public class EncryptUtilTests
{
    [Fact]
    public void SecretKey_IsTheAppKeySetting()
    {
        using var host = UtilsTestHost.Create();
        Assert.Equal(UtilsTestHost.AppKey, EncryptUtil.SecretKey);
    }

    /// <summary>
    /// The cipher works in blocks of 8 bytes and the padding adds 1 to 8, so 5 bytes become 8 and 8
    /// become 16. Base64 turns every 3 bytes, or part of 3, into 4 characters: 8 bytes give 12, 16
    /// give 24 and 24 give 32.
    /// </summary>
    [Theory]
    [InlineData("", 12)]
    [InlineData("hello", 12)]
    [InlineData("12345678", 24)]         // a full block of padding
    [InlineData("中文 and ascii", 32)]    // 16 UTF-8 bytes: a full block of padding
    public void EncryptDecrypt_RoundTrip_WithPaddedLength(string text, int base64Length)
    {
        using var host = UtilsTestHost.Create();
        // Keys of different lengths work because the cipher key is derived from their MD5, which
        // has a fixed size.
        foreach (var key in new[] { "k", "another key", UtilsTestHost.AppKey })
        {
            var cipher = EncryptUtil.Encrypt(text, key);
            Assert.Equal(base64Length, cipher.Length);
            Assert.Equal(text, EncryptUtil.Decrypt(cipher, key));
            Assert.Equal(text, EncryptUtil.Decrypt(cipher, key, Encoding.UTF8));
        }
        Assert.Equal(EncryptUtil.Encrypt(text, EncryptUtil.SecretKey), EncryptUtil.Encrypt(text));
        Assert.Equal(text, EncryptUtil.Decrypt(EncryptUtil.Encrypt(text)));
    }

    [Fact]
    public void ByteCipher_IsTripleDesEcbUnderTheTwoKeyMd5Key()
    {
        using var host = UtilsTestHost.Create();
        var key = Encoding.UTF8.GetBytes("some key");
        var plain = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        using var reference = TripleDES.Create();
        var md5 = MD5.HashData(key);
        // The 16 digest bytes are followed by their first 8 again, which makes the 24 bytes
        // TripleDES takes, with its first and third keys equal.
        reference.Key = [.. md5, .. md5[..8]];
        var expected = reference.EncryptEcb(plain, PaddingMode.PKCS7);

        var cipher = EncryptUtil.Encrypt(plain, key);
        Assert.Equal(expected, cipher);
        Assert.Equal(24, cipher.Length);
        Assert.Equal(plain, EncryptUtil.Decrypt(cipher, key));
    }

    [Fact]
    public void Decrypt_OfBadInput_FailsWithTheRuntimesError()
    {
        using var host = UtilsTestHost.Create();
        var good = EncryptUtil.Encrypt("secret text", "right");
        Assert.Throws<FormatException>(() => EncryptUtil.Decrypt("not base64!", "right"));
        // 5 bytes are valid Base64 but not a whole number of 8-byte blocks.
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.Decrypt(Convert.ToBase64String(new byte[5]), "right"));
        // A wrong key is noticed through the padding it leaves. The cipher uses no random value,
        // so this text and these keys give the same outcome on each run.
        Assert.ThrowsAny<CryptographicException>(() => EncryptUtil.Decrypt(good, "wrong"));
    }

    [Fact]
    public void Md5Forms_AgreeAndUseTheirCase()
    {
        using var host = UtilsTestHost.Create();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncryptUtil.MD5Str("abc"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", EncryptUtil.ToMD5("abc"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", EncryptUtil.MD5Str(""));
        Assert.Equal(MD5.HashData(Encoding.UTF8.GetBytes("abc")), EncryptUtil.MakeMd5(Encoding.UTF8.GetBytes("abc")));
        // Long and non-ASCII text takes the pooled-buffer path.
        var big = string.Concat(Enumerable.Repeat("数据0123456789", 100));
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(big)));
        Assert.Equal(expected, EncryptUtil.MD5Str(big));
        Assert.Equal(expected, EncryptUtil.ToMD5(big), ignoreCase: true);
    }

    [Fact]
    public void Md5File_DigestsTheFile_AndWrapsFailures()
    {
        using var host = UtilsTestHost.Create();
        var empty = Path.Combine(host.Folder, "empty.bin");
        File.WriteAllBytes(empty, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", EncryptUtil.MD5File(empty));

        var text = Path.Combine(host.Folder, "text.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the three
        // bytes that MD5Str hashes.
        File.WriteAllText(text, "abc");
        Assert.Equal(EncryptUtil.MD5Str("abc"), EncryptUtil.MD5File(text));

        var missing = Path.Combine(host.Folder, "missing.bin");
        // Throws demands the exact type, so a bare FileNotFoundException, though derived from
        // IOException, would fail here.
        var ex = Assert.Throws<IOException>(() => EncryptUtil.MD5File(missing));
        var cause = Assert.IsType<FileNotFoundException>(ex.InnerException);
        Assert.Equal("md5file() fail, error:" + cause.Message, ex.Message);
    }

    [Fact]
    public void Sha_IsBase64OfSha256OfUtf8()
    {
        using var host = UtilsTestHost.Create();
        Assert.Equal("ungWv48Bz+pBQUDeXa4iI7ADYaOWF3qctBD/YfIAFa0=", EncryptUtil.EncryptToSHA("abc"));
        foreach (var s in new[] { "", "中文", new string('x', 2000) })
        {
            var sha = EncryptUtil.EncryptToSHA(s);
            // A SHA-256 digest has 32 bytes whatever the input, which makes 44 Base64 characters
            // ending in one padding sign.
            Assert.Equal(44, sha.Length);
            Assert.EndsWith("=", sha, StringComparison.Ordinal);
        }
    }
}
