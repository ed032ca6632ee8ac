/*
 * Finds a named entry in a zip archive and returns its uncompressed bytes, or null when the name
 * is absent. Read first has TryFindEnd locate the central directory from the end of the file, then
 * steps through the records until the name matches and hands that record's offset, sizes and CRC
 * to ReadEntry. ReadEntry checks those figures against the file before it allocates, then copies
 * or inflates the data. Where the walk gives up, ReadWithZipFile opens the archive again and does
 * the whole lookup itself. One file handle serves both the buffered walk and the reads at absolute
 * offsets.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Sablecove.App;

/// <summary>
/// One entry of a zip archive read by name, walking the archive's central directory record by record until the name
/// is found, with no object per entry: the app package of a large game holds a hundred thousand entries, and the
/// start needs one of them (the build settings, which the content tool writes first). An entry this walk does not
/// cover (sizes in a zip64 field, neither stored nor deflated, or encrypted) is read with <see cref="ZipFile"/>.
/// </summary>
internal static class PackageEntry
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const int Zip64LocatorSize = 20;
    private const int Zip64EndSize = 56;
    private const long MaxInflateRatio = 1032;
    /// <summary>
    /// Added to the ratio limit so that very small entries are not refused: 10 packed bytes may
    /// state up to 10 * 1032 + 1024 = 11,344 bytes.
    /// </summary>
    private const long InflateSlack = 1024;

    /// <summary>The entry's bytes; null when the archive has no such entry. A damaged archive fails with <see cref="InvalidDataException"/>.</summary>
    public static byte[]? Read(string archive, string name)
    {
        using var file = File.OpenHandle(archive);
        if (!TryFindEnd(file, out long directory, out int entries))
        {
            // False means the end record points to zip64 values but no locator was found in front
            // of it; damage that is recognised throws instead.
            return ReadWithZipFile(archive, name);
        }
        // Names are compared as raw UTF-8 bytes, so case and separators must match exactly, and
        // the first matching record wins.
        var wanted = Encoding.UTF8.GetBytes(name);
        using var records = new FileStream(file, FileAccess.Read, bufferSize: 64 * 1024);
        records.Position = directory;
        Span<byte> head = stackalloc byte[CentralSize];
        // A name's length is a 16-bit field, so this one buffer holds the longest possible name
        // and is reused for each record.
        var nameBuffer = new byte[ushort.MaxValue];
        for (int i = 0; i < entries; i++)
        {
            records.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != CentralSignature)
            {
                throw new InvalidDataException("its central directory is damaged");
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[28..]);
            // The extra field and the comment follow the name. Their lengths must be added up
            // here, because the next record starts only after both.
            int skip = BinaryPrimitives.ReadUInt16LittleEndian(head[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(head[32..]);
            var entryName = nameBuffer.AsSpan(0, nameLength);
            records.ReadExactly(entryName);
            if (!entryName.SequenceEqual(wanted))
            {
                records.Seek(skip, SeekOrigin.Current);
                continue;
            }
            int flags = BinaryPrimitives.ReadUInt16LittleEndian(head[8..]);
            int method = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[16..]);
            long packed = BinaryPrimitives.ReadUInt32LittleEndian(head[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(head[24..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(head[42..]);
            // Flag bit 0 marks encryption, methods 0 and 8 are stored and deflated, and a 32-bit
            // field with all bits set says the real value is in the zip64 extra field. Past this
            // test the size fits an int, which the cast below relies on.
            if ((flags & 1) != 0 || method is not (0 or 8) || packed == uint.MaxValue || size == uint.MaxValue || local == uint.MaxValue || size > int.MaxValue)
            {
                return ReadWithZipFile(archive, name);
            }
            return ReadEntry(file, local, method, packed, (int)size, crc);
        }
        return null;
    }

    // The end of central directory record: where the directory starts and how many entries it holds.
    private static bool TryFindEnd(SafeFileHandle file, out long directory, out int entries)
    {
        directory = entries = 0;
        long length = RandomAccess.GetLength(file);
        // The end record is followed by a comment of at most 65,535 bytes, so it must start within
        // the last 22 + 65,535 = 65,557 bytes.
        int tail = (int)Math.Min(length, EndSize + ushort.MaxValue);
        if (tail < EndSize)
        {
            throw new InvalidDataException("it is no zip archive");
        }
        var buffer = new byte[tail];
        ReadExactly(file, buffer, length - tail);
        // Searches backwards from the only place possible without a comment; a 10-byte comment
        // puts the record 10 steps further down.
        for (int at = tail - EndSize; at >= 0; at--)
        {
            var end = buffer.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(end) != EndSignature)
            {
                continue;
            }
            long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
            long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
            directory = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
            // The end record's offset in the file, which the directory may not run past. In a
            // 100,000-byte file without a comment, 100,000 - 65,557 + 65,535 = 99,978.
            long limit = length - tail + at;
            if (count == ushort.MaxValue || directorySize == uint.MaxValue || directory == uint.MaxValue)
            {
                // More than 65,535 entries (or a larger archive): the zip64 record, found through its locator just before.
                if (at < Zip64LocatorSize || BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at - Zip64LocatorSize)) != Zip64LocatorSignature)
                {
                    return false;
                }
                long record = (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(at - Zip64LocatorSize + 8));
                Span<byte> zip64 = stackalloc byte[Zip64EndSize];
                // An offset too large for a long turned negative in the cast, so the sign test
                // catches it.
                if (record < 0 || record + Zip64EndSize > length)
                {
                    throw new InvalidDataException("its zip64 end record lies outside the file");
                }
                ReadExactly(file, zip64, record);
                if (BinaryPrimitives.ReadUInt32LittleEndian(zip64) != Zip64EndSignature)
                {
                    throw new InvalidDataException("its zip64 end record is damaged");
                }
                count = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64[32..]);
                directorySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64[40..]);
                directory = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64[48..]);
                // The zip64 record lies between the directory and the ordinary end record, so the
                // directory must now end before it.
                limit = record;
            }
            if (directory < 0 || directorySize < 0 || count < 0 || count > int.MaxValue || directory + directorySize > limit)
            {
                throw new InvalidDataException("its central directory lies outside the file");
            }
            // Zero is valid: an empty archive makes the walk run no rounds and Read return null.
            entries = (int)count;
            return true;
        }
        throw new InvalidDataException("it is no zip archive (no end of central directory)");
    }

    private static byte[] ReadEntry(SafeFileHandle file, long local, int method, long packed, int size, uint crc)
    {
        Span<byte> head = stackalloc byte[LocalSize];
        ReadExactly(file, head, local);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != LocalSignature)
        {
            throw new InvalidDataException("an entry's local header is damaged");
        }
        // The local header has its own name and extra lengths, and the extra field can differ from
        // the central one, so the data's start must be computed from here. Sizes and CRC come from
        // the central record, since a local header may leave them zero.
        long at = local + LocalSize + BinaryPrimitives.ReadUInt16LittleEndian(head[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(head[28..]);
        // The sizes are claims, checked before anything of their size is allocated: the packed data lies in the
        // file, and deflate expands at most 1032 times.
        if (packed > RandomAccess.GetLength(file) - at)
        {
            throw new InvalidDataException("an entry runs past the end of the file");
        }
        if (method == 0 ? packed != size : size > packed * MaxInflateRatio + InflateSlack)
        {
            throw new InvalidDataException(method == 0 ? "a stored entry's sizes differ" : "an entry states more bytes than its data can inflate to");
        }
        var data = new byte[size];
        if (method == 0)
        {
            ReadExactly(file, data, at);
        }
        else
        {
            var compressed = new byte[packed];
            ReadExactly(file, compressed, at);
            using var inflate = new DeflateStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            inflate.ReadExactly(data);
        }
        // The CRC covers the uncompressed bytes, so one check serves both methods.
        if (Crc32.HashToUInt32(data) != crc)
        {
            throw new InvalidDataException("an entry fails its CRC-32 check");
        }
        return data;
    }

    /// <summary>
    /// Fills the whole span from an absolute offset, leaving the stream position of the directory
    /// walk alone. A single read may return fewer bytes than asked, hence the loop; zero means the
    /// end of the file.
    /// </summary>
    private static void ReadExactly(SafeFileHandle file, Span<byte> into, long offset)
    {
        while (!into.IsEmpty)
        {
            int read = RandomAccess.Read(file, into, offset);
            if (read == 0)
            {
                throw new InvalidDataException("it ends inside an entry");
            }
            into = into[read..];
            offset += read;
        }
    }

    private static byte[]? ReadWithZipFile(string archive, string name)
    {
        // Opens the archive a second time while Read still holds its handle, which works because
        // both open it for shared reading.
        using var zip = ZipFile.OpenRead(archive);
        if (zip.GetEntry(name) is not { } entry)
        {
            return null;
        }
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
