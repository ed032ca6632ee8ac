/*
 * Gives random-access reads over a bundle's bytes, held in an open file or an array, and computes
 * checksums over them. OfFile and OfMemory pick the private subclass, and the checksum loops are
 * written once against Length and ReadAt. Reads carry their own offset, so no position is shared
 * between calls. ReadAt reports a short source as false, which Crc and Sha256 turn into an
 * IOException. The caller disposes the source, which closes the file handle.
 */
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Sablecove.Engine;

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

    /// <summary>
    /// The array is kept, not copied, so later changes to it show in reads and checksums.
    /// </summary>
    public static BundleSource OfMemory(byte[] data) => new MemorySource(data);

    /// <summary>CRC-32 of every byte.</summary>
    public uint Crc()
    {
        var crc = new System.IO.Hashing.Crc32();
        var buffer = new byte[Math.Min(Length, 1 << 20)];
        for (long pos = 0; pos < Length;)
        {
            // Chunks are at most 1 MiB: 2,500,000 bytes are read as 1,048,576, 1,048,576 and
            // 402,848.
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
        // At least one byte, so a zero or negative length skips the loop and gives the hash of
        // empty input.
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
        /// <summary>
        /// Taken once at opening; if the file shrinks afterwards, reads past its new end return
        /// false.
        /// </summary>
        private readonly long length = RandomAccess.GetLength(handle);

        public override long Length => length;

        public override bool ReadAt(long offset, Span<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                // A read may return fewer bytes than asked, so the loop continues with the rest; 0
                // means end of file, leaving the buffer possibly part filled.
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
            // Checked before copying, so a failed read leaves the buffer untouched: with 10 bytes,
            // offset 8 and length 4 fail since 12 > 10.
            if (offset < 0 || offset + buffer.Length > data.Length)
            {
                return false;
            }
            data.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
            return true;
        }
    }
}
