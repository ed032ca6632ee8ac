using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Sablecove.Engine;

/// <summary>What an entry of a bundle holds; the codes are part of the file format.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>Bytes (and their UTF-8 text): <see cref="TextAsset"/>.</summary>
    TextAsset = 1,

    /// <summary>An encoded PNG or JPEG image, decoded at load: <see cref="Engine.Texture"/>.</summary>
    Texture = 2,

    /// <summary>A region of a texture entry of the same bundle: <see cref="Engine.Sprite"/>.</summary>
    Sprite = 3,

    /// <summary>Named sprites over one image: <see cref="Engine.SpriteAtlas"/>.</summary>
    SpriteAtlas = 4,

    /// <summary>An encoded clip with its length: <see cref="EncodedAudio"/>.</summary>
    Audio = 5,

    /// <summary>Source text: <see cref="Engine.Shader"/>.</summary>
    Shader = 6,

    /// <summary>Template JSON: <see cref="Engine.Template"/>.</summary>
    Template = 7,

    /// <summary>Scene JSON: <see cref="SceneTemplate"/>.</summary>
    Scene = 8,

    /// <summary>The manifest object of the manifest bundle: <see cref="BundleManifest"/>.</summary>
    Manifest = 9,
}

/// <summary>
/// The bundle file format (one home for reader and writer). All numbers little-endian.
/// <code>
/// header   "SCBUNDLE", version (1 byte), flags (1 byte, bit 0: signed), name length (u16), name (UTF-8),
///          index offset (u64), index length (u32), index nonce (12 bytes)
/// entries  one sealed piece per entry (ciphertext, 16-byte tag), back to back in stored order
/// index    sealed: count (u32), then per entry kind (u8), name length (u16), name, offset (u64), length (u32), nonce (12)
/// [signature  64 bytes: ECDSA P-256 over SHA-256 of everything before it]
/// </code>
/// The index is sealed with the header (all but its nonce) as associated data; each entry with the bundle name,
/// its position, kind and name. The index carries each entry's nonce, and a nonce is a MAC of its piece, so a
/// damaged, truncated, re-ordered or swapped file, or one sealed with another key, opens to nothing.
/// </summary>
public static class BundleFormat
{
    public const byte Version = 1;
    public const int MaxNameBytes = 1024;
    internal const byte SignedFlag = 1;
    internal const int FixedHeader = 12;
    internal const int HeaderTail = 8 + 4 + BundleKey.NonceSize;
    private const int IndexEntryFixed = 1 + 2 + 8 + 4 + BundleKey.NonceSize;
    private static readonly byte[] Magic = "SCBUNDLE"u8.ToArray();

    /// <summary>True when the bytes start like a bundle file.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> start) => start.Length >= Magic.Length && start[..Magic.Length].SequenceEqual(Magic);

    /// <summary>The bundle name stored in a header, or null when the bytes do not start with a readable header.</summary>
    public static string? ReadName(ReadOnlySpan<byte> start)
    {
        if (start.Length < FixedHeader || !LooksLikeBundle(start))
        {
            return null;
        }
        int n = BinaryPrimitives.ReadUInt16LittleEndian(start[10..]);
        return n == 0 || n > MaxNameBytes || start.Length < FixedHeader + n ? null : DecodeName(start.Slice(FixedHeader, n));
    }

    internal static int HeaderLength(int nameBytes) => FixedHeader + nameBytes + HeaderTail;

    internal static byte[] EntryAad(byte[] bundleName, int position, BundleEntryKind kind, byte[] entryName)
    {
        var aad = new byte[1 + 2 + bundleName.Length + 4 + 1 + 2 + entryName.Length];
        int p = 0;
        aad[p++] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(aad.AsSpan(p), (ushort)bundleName.Length);
        p += 2;
        bundleName.CopyTo(aad, p);
        p += bundleName.Length;
        BinaryPrimitives.WriteInt32LittleEndian(aad.AsSpan(p), position);
        p += 4;
        aad[p++] = (byte)kind;
        BinaryPrimitives.WriteUInt16LittleEndian(aad.AsSpan(p), (ushort)entryName.Length);
        p += 2;
        entryName.CopyTo(aad, p);
        return aad;
    }

    internal static byte[] IndexAad(ReadOnlySpan<byte> headerWithoutNonce)
    {
        var aad = new byte[1 + headerWithoutNonce.Length];
        aad[0] = 1;
        headerWithoutNonce.CopyTo(aad.AsSpan(1));
        return aad;
    }

    internal static string? DecodeName(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    internal static byte[] EncodeIndex(IReadOnlyList<BundleFile.Entry> entries)
    {
        int size = 4;
        foreach (var e in entries)
        {
            size += IndexEntryFixed + e.NameBytes.Length;
        }
        var index = new byte[size];
        var s = index.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, entries.Count);
        int p = 4;
        foreach (var e in entries)
        {
            s[p++] = (byte)e.Kind;
            BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)e.NameBytes.Length);
            p += 2;
            e.NameBytes.CopyTo(s[p..]);
            p += e.NameBytes.Length;
            BinaryPrimitives.WriteInt64LittleEndian(s[p..], e.Offset);
            p += 8;
            BinaryPrimitives.WriteInt32LittleEndian(s[p..], e.SealedLength);
            p += 4;
            e.Nonce.CopyTo(s[p..]);
            p += BundleKey.NonceSize;
        }
        return index;
    }

    /// <summary>Reads the index; null when it does not describe entries back to back from <paramref name="start"/> to <paramref name="end"/>.</summary>
    internal static BundleFile.Entry[]? DecodeIndex(ReadOnlySpan<byte> index, long start, long end, out string problem)
    {
        problem = "malformed index";
        if (index.Length < 4)
        {
            return null;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(index);
        if (count < 0 || count > (index.Length - 4) / IndexEntryFixed)
        {
            return null;
        }
        var entries = new BundleFile.Entry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int p = 4;
        long expected = start;
        for (int i = 0; i < count; i++)
        {
            if (p + IndexEntryFixed > index.Length)
            {
                return null;
            }
            var kind = (BundleEntryKind)index[p++];
            int n = BinaryPrimitives.ReadUInt16LittleEndian(index[p..]);
            p += 2;
            if (n == 0 || p + n + IndexEntryFixed - 3 > index.Length)
            {
                return null;
            }
            var nameBytes = index.Slice(p, n).ToArray();
            p += n;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(index[p..]);
            p += 8;
            int length = BinaryPrimitives.ReadInt32LittleEndian(index[p..]);
            p += 4;
            var nonce = index.Slice(p, BundleKey.NonceSize).ToArray();
            p += BundleKey.NonceSize;
            var name = DecodeName(nameBytes);
            if (name is null || !Enum.IsDefined(kind) || offset != expected || length < BundleKey.TagSize || length > end - offset)
            {
                return null;
            }
            if (!names.Add(name))
            {
                problem = $"entry '{name}' is listed twice";
                return null;
            }
            expected = offset + length;
            entries[i] = new BundleFile.Entry(i, name, nameBytes, kind, offset, length, nonce);
        }
        if (expected != end || p != index.Length)
        {
            return null;
        }
        return entries;
    }
}

/// <summary>Where a bundle's bytes come from: an open file or an array.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; false when the source ends first.</summary>
    public abstract bool ReadAt(long offset, Span<byte> buffer);

    public virtual void Dispose()
    {
    }

    public static BundleSource OfFile(string path) => new FileSource(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess));

    public static BundleSource OfMemory(byte[] data) => new MemorySource(data);

    /// <summary>CRC-32 of every byte.</summary>
    public uint Crc()
    {
        var crc = new System.IO.Hashing.Crc32();
        var buffer = new byte[Math.Min(Length, 1 << 20)];
        for (long pos = 0; pos < Length;)
        {
            int n = (int)Math.Min(buffer.Length, Length - pos);
            if (!ReadAt(pos, buffer.AsSpan(0, n)))
            {
                throw new IOException("the file ended early");
            }
            crc.Append(buffer.AsSpan(0, n));
            pos += n;
        }
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>SHA-256 of the first <paramref name="length"/> bytes.</summary>
    public byte[] Sha256(long length)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[Math.Max(1, Math.Min(length, 1 << 20))];
        for (long pos = 0; pos < length;)
        {
            int n = (int)Math.Min(buffer.Length, length - pos);
            if (!ReadAt(pos, buffer.AsSpan(0, n)))
            {
                throw new IOException("the file ended early");
            }
            hash.AppendData(buffer.AsSpan(0, n));
            pos += n;
        }
        return hash.GetHashAndReset();
    }

    private sealed class FileSource(SafeFileHandle handle) : BundleSource
    {
        private readonly long length = RandomAccess.GetLength(handle);

        public override long Length => length;

        public override bool ReadAt(long offset, Span<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                int n = RandomAccess.Read(handle, buffer, offset);
                if (n <= 0)
                {
                    return false;
                }
                buffer = buffer[n..];
                offset += n;
            }
            return true;
        }

        public override void Dispose() => handle.Dispose();
    }

    private sealed class MemorySource(byte[] data) : BundleSource
    {
        public override long Length => data.Length;

        public override bool ReadAt(long offset, Span<byte> buffer)
        {
            if (offset < 0 || offset + buffer.Length > data.Length)
            {
                return false;
            }
            data.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
            return true;
        }
    }
}

/// <summary>An opened bundle file: its header and index read and checked; entries are read one by one on demand.</summary>
internal sealed class BundleFile : IDisposable
{
    private readonly BundleSource source;
    private readonly BundleKey key;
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
        int headerLength = BundleFormat.HeaderLength(n);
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
        if (name is null || indexOffset < headerLength || indexLength < BundleKey.TagSize + 4 || indexOffset > length
            || signedLength + (signed ? BundleSigning.SignatureSize : 0) != length)
        {
            problem = "damaged or truncated file";
            return null;
        }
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
        var aad = BundleFormat.IndexAad(header.AsSpan(0, headerLength - BundleKey.NonceSize));
        if (!key.TryOpen(indexNonce, aad, sealedIndex, index))
        {
            problem = "damaged, or sealed with another key";
            return null;
        }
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
            var plain = new byte[entry.SealedLength - BundleKey.TagSize];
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
            if (!source.ReadAt(SignedLength, signature))
            {
                return false;
            }
            return BundleSigning.VerifyDigest(publicKey, source.Sha256(SignedLength), signature);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose() => source.Dispose();

    /// <summary>One entry as the index lists it.</summary>
    internal sealed record Entry(int Position, string Name, byte[] NameBytes, BundleEntryKind Kind, long Offset, int SealedLength, byte[] Nonce);
}
