using System.Buffers.Binary;
using System.Text;

namespace Sablecove.Engine;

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
