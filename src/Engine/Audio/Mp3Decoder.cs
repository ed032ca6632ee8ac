using System.Buffers.Binary;
using NLayer;

namespace Sablecove.Engine;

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
