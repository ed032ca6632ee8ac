using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Sablecove.Engine;

/// <summary>
/// WAV read directly: PCM of 8, 16, 24 or 32 bits, or IEEE floats of 32 or 64 bits, plain or in the extensible form.
/// A data chunk that runs past the end of the file is a truncated file.
/// </summary>
internal static class WavDecoder
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int sampleRate = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > data.Length)
                {
                    throw new InvalidDataException("the format chunk is cut short");
                }
                var f = data.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == Extensible)
                {
                    if (size < 26)
                    {
                        throw new InvalidDataException("the extensible format chunk is cut short");
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // the sub-format GUID starts with the plain tag
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }
                if (size > (uint)(data.Length - body))
                {
                    throw new InvalidDataException($"truncated: the data chunk holds {size} bytes, the file has {data.Length - body} after its header");
                }
                return Convert(data.Slice(body, (int)size), name, format, channels, sampleRate, bits, blockAlign);
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "truncated: no data chunk" : "truncated: no format chunk");
    }

    private static AudioClip Convert(ReadOnlySpan<byte> pcm, string name, ushort format, ushort channels, int sampleRate, ushort bits, ushort blockAlign)
    {
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"{channels} channels: only mono and stereo are played");
        }
        if (sampleRate <= 0 || sampleRate > 384_000)
        {
            throw new InvalidDataException($"sample rate {sampleRate} is out of range");
        }
        bool supported = format switch
        {
            Pcm => bits is 8 or 16 or 24 or 32,
            IeeeFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported)
        {
            throw new InvalidDataException($"sample format {format} with {bits} bits is not supported");
        }
        int bytes = bits / 8;
        if (blockAlign != bytes * channels)
        {
            throw new InvalidDataException($"block size {blockAlign} does not match {channels} channels of {bits} bits");
        }
        if (pcm.Length % blockAlign != 0)
        {
            throw new InvalidDataException("truncated: the data chunk ends inside a sample frame");
        }
        var samples = new float[pcm.Length / bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            samples[i] = (format, bits) switch
            {
                (Pcm, 8) => (s[0] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (Pcm, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (Pcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }
}

/// <summary>
/// OGG Vorbis through NVorbis. The container is checked first (every page whole, its checksum right, the last page
/// marked as the end of its stream), because the library skips damaged pages and stops quietly at a cut.
/// </summary>
internal static class OggDecoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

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
            if (PageCrc(page) != stored)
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

    /// <summary>The page's CRC-32 (polynomial 0x04C11DB7, not reflected, initial value 0), its own checksum field read as zero.</summary>
    private static uint PageCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }
            table[i] = r;
        }
        return table;
    }
}

/// <summary>
/// MP3 (MPEG audio layer I, II or III) through NLayer. The frame chain is walked first, from after an ID3v2 tag to
/// the end or a trailing ID3v1 or APE tag, because the library resynchronises over damage and stops quietly at a cut.
/// </summary>
internal static class Mp3Decoder
{
    private static readonly int[,] Bitrates =
    {
        // MPEG-1 layer I, II, III; MPEG-2/2.5 layer I, II/III (kbit/s by index 0..15; 0 = free format, 15 = invalid).
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, -1 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, -1 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1 },
    };

    private static readonly int[] SampleRates = { 44100, 48000, 32000 };

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        long expected = CheckFrames(data);
        using var file = new MpegFile(new MemoryStream(data.ToArray(), writable: false));
        int channels = file.Channels;
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"{channels} channels: only mono and stereo are played");
        }
        long capacity = expected * channels;
        if (capacity <= 0 || capacity > int.MaxValue)
        {
            throw new InvalidDataException($"the stream holds {expected} samples");
        }
        var samples = new float[capacity];
        int read = 0;
        while (read < samples.Length)
        {
            int n = file.ReadSamples(samples, read, samples.Length - read);
            if (n <= 0)
            {
                break;
            }
            read += n;
        }
        return DecodedSamples.ToClip(name, samples, read, channels, file.SampleRate);
    }

    /// <summary>Walks the frame chain and returns the samples per channel it holds; throws on a cut or on damage.</summary>
    internal static long CheckFrames(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
            if (pos > data.Length)
            {
                throw new InvalidDataException("truncated: the ID3 tag runs past the end");
            }
        }
        long samples = 0;
        int frames = 0;
        long declared = -1;
        while (pos < data.Length)
        {
            var rest = data[pos..];
            if (frames > 0 && IsTrailer(rest))
            {
                break;
            }
            if (rest.Length < 4)
            {
                throw new InvalidDataException($"truncated: a frame header at byte {pos} is cut short");
            }
            int length = FrameLength(rest, out int frameSamples);
            if (length <= 0)
            {
                throw new InvalidDataException($"damaged: no frame starts at byte {pos}");
            }
            if (length > rest.Length)
            {
                throw new InvalidDataException($"truncated: the frame at byte {pos} is cut short");
            }
            if (frames == 0)
            {
                declared = DeclaredFrames(rest[..length]);
            }
            samples += frameSamples;
            frames++;
            pos += length;
        }
        if (frames == 0)
        {
            throw new InvalidDataException("no MPEG audio frame");
        }
        // A cut between two frames leaves a valid chain: the encoder's tag frame still tells how many there were.
        if (declared >= 0 && frames - 1 < declared)
        {
            throw new InvalidDataException($"truncated: {frames - 1} of the {declared} frames its header announces");
        }
        return samples;
    }

    /// <summary>The audio frame count of a "Xing" or "Info" tag in the first frame (the tag frame not counted), or -1.</summary>
    private static long DeclaredFrames(ReadOnlySpan<byte> frame)
    {
        bool mpeg1 = ((frame[1] >> 3) & 3) == 3;
        bool mono = frame[3] >> 6 == 3;
        int sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        foreach (int at in new[] { 4 + sideInfo, 6 + sideInfo })
        {
            if (frame.Length >= at + 12 && (frame.Slice(at, 4).SequenceEqual("Xing"u8) || frame.Slice(at, 4).SequenceEqual("Info"u8)))
            {
                uint flags = BinaryPrimitives.ReadUInt32BigEndian(frame[(at + 4)..]);
                return (flags & 1) != 0 ? BinaryPrimitives.ReadUInt32BigEndian(frame[(at + 8)..]) : -1;
            }
        }
        return -1;
    }

    private static bool IsTrailer(ReadOnlySpan<byte> rest) =>
        (rest.Length == 128 && rest.StartsWith("TAG"u8))
        || rest.StartsWith("APETAGEX"u8)
        || rest.StartsWith("LYRICSBEGIN"u8)
        || !rest.ContainsAnyExcept((byte)0);

    /// <summary>The byte length of the frame whose header starts <paramref name="h"/>, or 0 when it is no valid header.</summary>
    private static int FrameLength(ReadOnlySpan<byte> h, out int frameSamples)
    {
        frameSamples = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return 0;
        }
        int version = (h[1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        int layer = (h[1] >> 1) & 3;   // 1 = III, 2 = II, 3 = I
        int bitrateIndex = h[2] >> 4;
        int rateIndex = (h[2] >> 2) & 3;
        int padding = (h[2] >> 1) & 1;
        if (version == 1 || layer == 0 || rateIndex == 3)
        {
            return 0;
        }
        bool mpeg1 = version == 3;
        int row = mpeg1 ? 3 - layer : (layer == 3 ? 3 : 4);
        int kbps = Bitrates[row, bitrateIndex];
        if (kbps <= 0)
        {
            return 0; // free format is not supported, 15 is invalid
        }
        int rate = SampleRates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        int bps = kbps * 1000;
        if (layer == 3)
        {
            frameSamples = 384;
            return (12 * bps / rate + padding) * 4;
        }
        frameSamples = layer == 1 && !mpeg1 ? 576 : 1152;
        int factor = layer == 1 && !mpeg1 ? 72 : 144;
        return factor * bps / rate + padding;
    }
}

/// <summary>The last step of the streamed decoders.</summary>
internal static class DecodedSamples
{
    /// <summary>
    /// A clip of the first <paramref name="read"/> samples, cut down to whole sample frames; throws when not one
    /// frame was decoded.
    /// </summary>
    public static AudioClip ToClip(string name, float[] samples, int read, int channels, int sampleRate)
    {
        read -= read % channels;
        if (read == 0)
        {
            throw new InvalidDataException("no audio in the stream");
        }
        if (read < samples.Length)
        {
            Array.Resize(ref samples, read);
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }
}
