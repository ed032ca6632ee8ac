using System.Buffers.Binary;
using System.IO.Hashing;
using NVorbis;

namespace Sablecove.Engine;

/// <summary>
/// OGG Vorbis through NVorbis. The container is checked first (every page whole, its checksum right, the last page
/// marked as the end of its stream), because the library skips damaged pages and stops quietly at a cut.
/// </summary>
internal static class OggDecoder
{
    private static readonly Crc32ParameterSet PageCrcParameters = Crc32ParameterSet.Create(0x04C11DB7, 0, 0, reflectValues: false);

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        CheckPages(data);
        using var reader = new VorbisReader(new MemoryStream(data.ToArray(), writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"{channels} channels: only mono and stereo are played");
        }
        long total = reader.TotalSamples;
        if (total <= 0 || total > int.MaxValue / channels)
        {
            throw new InvalidDataException($"the stream claims {total} samples");
        }
        // The claimed length comes from the last page and is only a hint: memory grows with what really decodes.
        long claimed = total * channels;
        var samples = new float[(int)Math.Min(claimed, Math.Max(4096L, data.Length * 32L))];
        int read = 0;
        while (true)
        {
            if (read == samples.Length)
            {
                if (samples.Length >= claimed)
                {
                    break;
                }
                Array.Resize(ref samples, (int)Math.Min(claimed, samples.Length * 2L));
            }
            int n = reader.ReadSamples(samples, read, samples.Length - read);
            if (n <= 0)
            {
                break;
            }
            read += n;
        }
        return DecodedSamples.ToClip(name, samples, read, channels, reader.SampleRate);
    }

    /// <summary>Walks the pages; throws on a cut, a bad checksum, bytes between pages or a missing end mark.</summary>
    internal static void CheckPages(ReadOnlySpan<byte> data)
    {
        if (data.Length < 27 || !data[..4].SequenceEqual("OggS"u8))
        {
            throw new InvalidDataException("not an OGG stream");
        }
        var crc = new Crc32(PageCrcParameters);
        int pos = 0;
        byte lastFlags = 0;
        while (pos < data.Length)
        {
            if (data.Length - pos < 27)
            {
                throw new InvalidDataException($"truncated: a page header at byte {pos} is cut short");
            }
            if (!data.Slice(pos, 4).SequenceEqual("OggS"u8))
            {
                throw new InvalidDataException($"damaged: no page starts at byte {pos}");
            }
            int segments = data[pos + 26];
            int header = 27 + segments;
            if (data.Length - pos < header)
            {
                throw new InvalidDataException($"truncated: a page header at byte {pos} is cut short");
            }
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += data[pos + 27 + i];
            }
            if (data.Length - pos - header < body)
            {
                throw new InvalidDataException($"truncated: the page at byte {pos} is cut short");
            }
            var page = data.Slice(pos, header + body);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4));
            if (PageCrc(crc, page) != stored)
            {
                throw new InvalidDataException($"damaged: the page at byte {pos} fails its checksum");
            }
            lastFlags = page[5];
            pos += page.Length;
        }
        if ((lastFlags & 0x04) == 0)
        {
            throw new InvalidDataException("truncated: the stream has no end page");
        }
    }

    /// <summary>The page's CRC-32 (polynomial 0x04C11DB7, not reflected, initial value 0, no final xor), its own checksum field read as zero.</summary>
    private static uint PageCrc(Crc32 crc, ReadOnlySpan<byte> page)
    {
        crc.Reset();
        crc.Append(page[..22]);
        crc.Append(stackalloc byte[4]);
        crc.Append(page[26..]);
        return crc.GetCurrentHashAsUInt32();
    }
}
