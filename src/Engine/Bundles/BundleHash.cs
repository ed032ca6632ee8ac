using System.Security.Cryptography;

namespace Sablecove.Engine;

/// <summary>
/// The hash the content tool writes into the version list for each bundle: the first 16 bytes of the SHA-256 of the
/// bundle file without its trailing signature, as 32 lowercase hexadecimal digits. The signature is left out so that
/// a bundle whose content is unchanged keeps its hash when it is signed again. The app computes the same hash over a
/// downloaded bundle to know that it is the one the list names.
/// </summary>
public static class BundleHash
{
    /// <summary>The build setting that names the scheme of a package's version-list hashes.</summary>
    public const string SchemeSetting = "VersionListHash";

    /// <summary>The name of this scheme, as the content tool writes it into a package's build settings.</summary>
    public const string Scheme = "sablecove-sha256-128";

    /// <summary>The hash of a whole bundle file.</summary>
    public static string Of(ReadOnlySpan<byte> bundleFile)
    {
        using var hasher = new BundleHasher();
        hasher.Append(bundleFile);
        return hasher.Finish();
    }
}

/// <summary>
/// <see cref="BundleHash"/> over a bundle file that arrives in pieces: the last <see cref="BundleSigning.SignatureSize"/>
/// bytes are held back until the end shows whether the header marked the file as signed. Any bytes may be fed in;
/// a file that is no bundle is hashed whole.
/// </summary>
public sealed class BundleHasher : IDisposable
{
    private const int FlagsAt = 9;

    private readonly IncrementalHash sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] head = new byte[FlagsAt + 1];
    private readonly byte[] tail = new byte[BundleSigning.SignatureSize];
    private int headLength;
    private int tailLength;
    private long length;

    /// <summary>Feeds the next piece of the file.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (headLength < head.Length)
        {
            int n = Math.Min(head.Length - headLength, data.Length);
            data[..n].CopyTo(head.AsSpan(headLength));
            headLength += n;
        }
        length += data.Length;
        int spill = tailLength + data.Length - tail.Length;
        if (spill <= 0)
        {
            data.CopyTo(tail.AsSpan(tailLength));
            tailLength += data.Length;
            return;
        }
        if (spill < tailLength)
        {
            // Only part of the held bytes leave the tail; the rest move to its front, the new bytes after them.
            sha.AppendData(tail.AsSpan(0, spill));
            tail.AsSpan(spill, tailLength - spill).CopyTo(tail);
            data.CopyTo(tail.AsSpan(tailLength - spill));
            tailLength = tail.Length;
            return;
        }
        sha.AppendData(tail.AsSpan(0, tailLength));
        sha.AppendData(data[..^tail.Length]);
        data[^tail.Length..].CopyTo(tail);
        tailLength = tail.Length;
    }

    /// <summary>The hash of everything fed in; the hasher is then empty again.</summary>
    public string Finish()
    {
        bool signed = headLength == head.Length && BundleFormat.LooksLikeBundle(head)
            && (head[FlagsAt] & BundleFormat.SignedFlag) != 0 && length >= BundleFormat.FixedHeader + tail.Length;
        if (!signed)
        {
            sha.AppendData(tail.AsSpan(0, tailLength));
        }
        var digest = sha.GetHashAndReset();
        headLength = 0;
        tailLength = 0;
        length = 0;
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    public void Dispose() => sha.Dispose();
}
