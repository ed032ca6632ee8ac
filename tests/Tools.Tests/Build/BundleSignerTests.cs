/*
 * Checks bundle signing, from key pair creation to the signature at the end of a written bundle. A
 * small in-memory bundle is written with a signing key, and its trailing signature is verified
 * against the SHA-256 digest of the bytes before it. A published test vector pins the raw
 * signature output, and malformed private keys must fail without their text reaching the message.
 */
using System.Security.Cryptography;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Tests.Build;

public class BundleSignerTests
{
    private static readonly BundleKey TestKey = BundleKey.FromText(BuildFolder.Key);

    private static BundleWriter Sample(bool more = false)
    {
        var writer = new BundleWriter("sample");
        writer.AddText("notes.txt", "hello 你好");
        writer.AddShader("flat.shader", "void main() {}");
        if (more)
        {
            writer.AddText("more", "x");
        }
        return writer;
    }

    /// <summary>
    /// The signature cannot cover itself, so the digest stops at Length - SignatureSize; hashing
    /// the whole file would make a valid signature fail.
    /// </summary>
    private static bool Verifies(byte[] file, string publicKey) =>
        BundleSigning.VerifyDigest(publicKey, SHA256.HashData(file.AsSpan(0, file.Length - BundleSigning.SignatureSize)),
            file.AsSpan(file.Length - BundleSigning.SignatureSize));

    [Fact]
    public void Signing_IsDeterministic_AndSignsTheContent()
    {
        var (privateKey, publicKey) = BundleSigner.CreateKeyPair();
        using var signer = BundleSigner.ParsePrivateKey(privateKey);
        var first = Sample().ToArray(TestKey, signer);

        Assert.Equal(first, Sample().ToArray(TestKey, signer));
        Assert.True(Verifies(first, publicKey));
        // An unrelated public key must fail, which shows that the check above does not pass for
        // just any key.
        Assert.False(Verifies(first, BundleSigner.CreateKeyPair().PublicKey));
        // One extra entry changes the digest, so the trailing signature has to differ as well.
        var other = Sample(more: true).ToArray(TestKey, signer);
        Assert.NotEqual(first.AsSpan(first.Length - BundleSigning.SignatureSize).ToArray(), other.AsSpan(other.Length - BundleSigning.SignatureSize).ToArray());
        Assert.Equal(publicKey, BundleSigner.PublicKeyOf(privateKey));
        Assert.Equal(Sample().ToArray(TestKey), Sample().ToArray(TestKey, signingKey: null));
    }

    [Fact]
    public void DeterministicSignature_MatchesThePublishedP256Sha256Vector()
    {
        // The P-256 / SHA-256 example of RFC 6979 (A.2.5), message "sample".
        static byte[] Hex(string hex) => Convert.FromHexString(hex);
        using var key = ECDsa.Create(new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            D = Hex("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"),
            Q = new ECPoint
            {
                X = Hex("60FED4BA255A9D31C961EB74C6356D68C049B8923B61FA6CE669622E60F29FB6"),
                Y = Hex("7903FE1008B8BC99A41AE9E95628BC64F2F1B20C2D7E9F5177A3C294D4462299"),
            },
        });
        var digest = SHA256.HashData("sample"u8);

        var signature = BundleSigner.SignDigest(key, digest);

        // The expected text is r followed by s, 32 bytes each, so SignDigest must return 64 raw
        // bytes rather than a DER sequence.
        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signature));
    }

    /// <summary>Private key texts that are no P-256 PKCS#8 key: not base64, base64 of other bytes, a P-384 key.</summary>
    public static TheoryData<string> BadPrivateKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The P-384 key is valid base64 and valid PKCS#8, so only a check of the curve can refuse
        // it.
        return new() { "not a key!", Convert.ToBase64String(new byte[40]), Convert.ToBase64String(p384.ExportPkcs8PrivateKey()) };
    }

    [Theory]
    [MemberData(nameof(BadPrivateKeys))]
    public void MalformedPrivateKey_IsRefusedNamingTheSettingWithoutShowingIt(string text)
    {
        var ex = Assert.Throws<FormatException>(() => BundleSigner.ParsePrivateKey(text));

        Assert.Contains(BundleSigner.SigningKeySetting, ex.Message, StringComparison.Ordinal);
        // The message may end up in a console or build log, so it must not repeat the key text.
        Assert.DoesNotContain(text, ex.Message, StringComparison.Ordinal);
    }
}
