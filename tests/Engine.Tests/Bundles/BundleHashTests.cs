using System.Security.Cryptography;
using Sablecove.TestSupport;

namespace Sablecove.Engine.Tests.Bundles;

public sealed class BundleHashTests
{
    /// <summary>A bundle of about <paramref name="size"/> bytes, signed or not, or plain bytes that are no bundle.</summary>
    public static byte[] File(string kind, int size = 5000) =>
        kind == "no bundle" ? WebFixtures.Bytes(size, seed: 9) : WebFixtures.Bundle(kind == "signed", size);

    /// <summary>The hash as the version list defines it, written out plainly.</summary>
    private static string Expected(byte[] file, bool signed) =>
        Convert.ToHexStringLower(SHA256.HashData(file.AsSpan(0, file.Length - (signed ? BundleSigning.SignatureSize : 0)))[..16]);

    // Pieces of one byte, shorter than the held-back signature, exactly its size, just over it, and large.
    [Theory]
    [InlineData("unsigned", 1)]
    [InlineData("unsigned", 63)]
    [InlineData("unsigned", 1000)]
    [InlineData("signed", 1)]
    [InlineData("signed", 7)]
    [InlineData("signed", 64)]
    [InlineData("signed", 65)]
    [InlineData("signed", 100_000)]
    [InlineData("no bundle", 3)]
    [InlineData("no bundle", 100_000)]
    public void Pieces_HashLikeTheWholeFile_WithoutTheSignatureOfASignedBundle(string kind, int piece)
    {
        var file = File(kind);
        using var hasher = new BundleHasher();

        for (int at = 0; at < file.Length; at += piece)
        {
            hasher.Append(file.AsSpan(at, Math.Min(piece, file.Length - at)));
        }

        var hash = hasher.Finish();
        Assert.Equal(Expected(file, kind == "signed"), hash);
        Assert.Equal(hash, BundleHash.Of(file));
        Assert.Equal(BundleHash.Of([]), hasher.Finish()); // empty again
    }

    [Fact]
    public void SignedAgain_KeepsTheHash_AnyChangeBeforeTheSignatureOrOfAnUnsignedTail_ChangesIt()
    {
        var signed = File("signed");
        var unsigned = File("unsigned");
        byte[] Flipped(byte[] f, int at) => f.Select((b, i) => i == at ? (byte)(b ^ 1) : b).ToArray();

        Assert.Equal(BundleHash.Of(signed), BundleHash.Of(Flipped(signed, signed.Length - 1)));
        Assert.NotEqual(BundleHash.Of(signed), BundleHash.Of(Flipped(signed, signed.Length - BundleSigning.SignatureSize - 1)));
        Assert.NotEqual(BundleHash.Of(unsigned), BundleHash.Of(Flipped(unsigned, unsigned.Length - 1)));
        Assert.Matches("^[0-9a-f]{32}$", BundleHash.Of(unsigned));
    }
}
