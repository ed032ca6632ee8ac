/*
 * Builds a PNG in memory: the signature, then IHDR, IDAT and IEND chunks, each framed by a local
 * function that writes straight to the shared stream, so call order is file order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sablecove.TestSupport;

/// <summary>Small real image files for tests.</summary>
public static class TestImages
{
    /// <summary>A minimal PNG encoder: 8-bit RGBA, no filtering.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            png.Write(head);
            png.Write(data);
            var crc = new byte[4];
            var sum = new System.IO.Hashing.Crc32();
            // The CRC covers the type and data but not the length, hence the slice from byte 4.
            sum.Append(head.AsSpan(4));
            sum.Append(data);
            BinaryPrimitives.WriteUInt32BigEndian(crc, sum.GetCurrentHashAsUInt32());
            png.Write(crc);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk("IHDR", header);
        using var raw = new MemoryStream();
        // Disposing the compressor before raw is read flushes its last block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with filter byte 0, so width 2 gives 1 + 8 bytes; an rgba
                // shorter than width * height * 4 throws.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }
}
