/*
 * Opens a sealed bundle and hands out its entries one at a time. Open takes over the source, and
 * TryOpen checks the fixed header, the full header, the stated sizes, the optional CRC and the
 * sealed index in that order, so each step relies on lengths the earlier ones have bounded. Only a
 * file that passes them all becomes an instance, which keeps the source and key for later reads.
 * ReadEntry then unseals single entries, and Verify checks the signature separately, since opening
 * does not look at it.
 */
using System.Buffers.Binary;

namespace Sablecove.Engine;

/// <summary>An opened bundle file: its header and index read and checked; entries are read one by one on demand.</summary>
internal sealed class BundleFile : IDisposable
{
    private readonly BundleSource source;
    private readonly BundleKey key;
    /// <summary>
    /// Kept as raw bytes because each entry's associated data includes the bundle name exactly as
    /// stored.
    /// </summary>
    private readonly byte[] nameBytes;

    private BundleFile(BundleSource source, BundleKey key, string name, byte[] nameBytes, bool signed, Entry[] entries, long signedLength)
    {
        this.source = source;
        this.key = key;
        this.nameBytes = nameBytes;
        Name = name;
        IsSigned = signed;
        Entries = entries;
        SignedLength = signedLength;
    }

    public string Name { get; }

    public bool IsSigned { get; }

    public Entry[] Entries { get; }

    /// <summary>The bytes the signature covers (all before it).</summary>
    public long SignedLength { get; }

    /// <summary>
    /// Reads and checks the header and index (and, with a non-zero <paramref name="crc"/>, the CRC-32 of the whole
    /// file). Null with the reason when the bytes are not an intact bundle sealed with <paramref name="key"/>; the
    /// source is then disposed. Never throws for bad data.
    /// </summary>
    public static BundleFile? Open(BundleSource source, BundleKey key, uint crc, out string problem)
    {
        try
        {
            var file = TryOpen(source, key, crc, out problem);
            if (file is null)
            {
                // TryOpen returns null without disposing, so ownership ends here; on success the
                // new instance holds the source until Dispose.
                source.Dispose();
            }
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or OutOfMemoryException)
        {
            source.Dispose();
            problem = ex is OutOfMemoryException ? "too large to read" : ex.Message;
            return null;
        }
    }

    private static BundleFile? TryOpen(BundleSource source, BundleKey key, uint crc, out string problem)
    {
        long length = source.Length;
        Span<byte> start = stackalloc byte[BundleFormat.FixedHeader];
        if (length < BundleFormat.FixedHeader || !source.ReadAt(0, start) || !BundleFormat.LooksLikeBundle(start))
        {
            problem = "not a bundle file";
            return null;
        }
        if (start[8] != BundleFormat.Version)
        {
            problem = $"unknown bundle format version {start[8]}";
            return null;
        }
        byte flags = start[9];
        int n = BinaryPrimitives.ReadUInt16LittleEndian(start[10..]);
        // The name length sets where everything after it lies. With a 5-byte name the index offset
        // is at 17, the index length at 25 and the 12-byte nonce at 29, giving a 41-byte header.
        int headerLength = BundleFormat.HeaderLength(n);
        // Unknown flag bits are refused, not ignored.
        if ((flags & ~BundleFormat.SignedFlag) != 0 || n == 0 || n > BundleFormat.MaxNameBytes || length < headerLength)
        {
            problem = "damaged header";
            return null;
        }
        var header = new byte[headerLength];
        if (!source.ReadAt(0, header))
        {
            problem = "truncated header";
            return null;
        }
        var nameBytes = header.AsSpan(BundleFormat.FixedHeader, n).ToArray();
        var name = BundleFormat.DecodeName(nameBytes);
        int tail = BundleFormat.FixedHeader + n;
        long indexOffset = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(tail));
        long indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(tail + 8));
        var indexNonce = header.AsSpan(tail + 12, BundleKey.NonceSize);
        bool signed = (flags & BundleFormat.SignedFlag) != 0;
        long signedLength = indexOffset + indexLength;
        // The index must end exactly where the file or its signature block does. An index at 1000
        // of 200 bytes needs a file of 1200 bytes unsigned, or 1264 signed. The smallest index is
        // a tag plus the 4-byte count, as in a bundle without entries. Passing this also bounds
        // the index buffer by the file's real size.
        if (name is null || indexOffset < headerLength || indexLength < BundleKey.TagSize + 4 || indexOffset > length
            || signedLength + (signed ? BundleSigning.SignatureSize : 0) != length)
        {
            problem = "damaged or truncated file";
            return null;
        }
        // Zero means no expected value was given, so the checksum pass over the source is skipped.
        if (crc != 0 && source.Crc() != crc)
        {
            problem = "CRC-32 mismatch";
            return null;
        }
        var sealedIndex = new byte[indexLength];
        if (!source.ReadAt(indexOffset, sealedIndex))
        {
            problem = "truncated index";
            return null;
        }
        var index = new byte[indexLength - BundleKey.TagSize];
        // The nonce is the header's last field and stays out of the associated data. All before it
        // is bound, so a changed flag, name or offset makes the index fail to open.
        var aad = BundleFormat.IndexAad(header.AsSpan(0, headerLength - BundleKey.NonceSize));
        if (!key.TryOpen(indexNonce, aad, sealedIndex, index))
        {
            problem = "damaged, or sealed with another key";
            return null;
        }
        // Entries must fill the space between header and index without gaps, so their offsets and
        // lengths are already in range when ReadEntry uses them.
        var entries = BundleFormat.DecodeIndex(index, headerLength, indexOffset, out problem);
        if (entries is null)
        {
            return null;
        }
        problem = string.Empty;
        return new BundleFile(source, key, name, nameBytes, signed, entries, signedLength);
    }

    /// <summary>The entry's plaintext (seek and read of its sealed bytes only); null with the reason when it fails to open.</summary>
    public byte[]? ReadEntry(Entry entry, out string problem)
    {
        try
        {
            var sealedBytes = new byte[entry.SealedLength];
            if (!source.ReadAt(entry.Offset, sealedBytes))
            {
                problem = "entry is truncated";
                return null;
            }
            // Cannot go negative, as DecodeIndex refuses an entry shorter than a tag.
            var plain = new byte[entry.SealedLength - BundleKey.TagSize];
            // Binding position, kind and names means that sealed bytes moved to another slot or
            // bundle do not open.
            var aad = BundleFormat.EntryAad(nameBytes, entry.Position, entry.Kind, entry.NameBytes);
            if (!key.TryOpen(entry.Nonce, aad, sealedBytes, plain))
            {
                problem = "entry is damaged";
                return null;
            }
            problem = string.Empty;
            return plain;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            problem = ex is ObjectDisposedException ? "the bundle was unloaded" : ex.Message;
            return null;
        }
    }

    /// <summary>True when the file carries a signature that <paramref name="publicKey"/> verifies.</summary>
    public bool Verify(string publicKey)
    {
        if (!IsSigned)
        {
            return false;
        }
        try
        {
            var signature = new byte[BundleSigning.SignatureSize];
            // The signature starts where the signed bytes end, straight after the index.
            if (!source.ReadAt(SignedLength, signature))
            {
                return false;
            }
            return BundleSigning.VerifyDigest(publicKey, source.Sha256(SignedLength), signature);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A failed read gives the same answer as a signature that does not match.
            return false;
        }
    }

    public void Dispose() => source.Dispose();

    /// <summary>One entry as the index lists it.</summary>
    internal sealed record Entry(int Position, string Name, byte[] NameBytes, BundleEntryKind Kind, long Offset, int SealedLength, byte[] Nonce);
}
