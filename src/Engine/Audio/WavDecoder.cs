/*
 * Turns the bytes of a WAV file into an AudioClip of float samples. Decode checks the RIFF header,
 * then walks the chunks in file order, remembering the format fields and skipping chunks it has no
 * use for. The first data chunk ends the walk: its bytes go to Convert, which validates the format
 * before it reads a sample. The format chunk must therefore come before the data chunk. Bad input
 * is reported as InvalidDataException, and no state is kept between calls.
 */
using System.Buffers.Binary;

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
                // The fields read below reach up to byte 16 of the chunk. Adding an int and a uint
                // gives a long, so a huge size cannot wrap past this check.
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
                    // The sub-format tag read below takes up bytes 24 and 25, hence at least 26.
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
                // The loop condition keeps body within the data, so the difference is never
                // negative; passing this check also makes the cast of size to int lossless.
                if (size > (uint)(data.Length - body))
                {
                    throw new InvalidDataException($"truncated: the data chunk holds {size} bytes, the file has {data.Length - body} after its header");
                }
                return Convert(data.Slice(body, (int)size), name, format, channels, sampleRate, bits, blockAlign);
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            // Computed as a long because size can be near 4 GB; only a value within the data is
            // cast back to int.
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
        // The rate was read as signed, so a stored value above int.MaxValue arrives negative and
        // is rejected here.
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
        // Passing this also proves blockAlign is not zero, which the remainder below needs. For
        // 16-bit stereo it must be 2 * 2 = 4.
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
            // Integers are scaled to -1 up to just under 1; floats are taken unclamped. 8-bit
            // samples are unsigned around 128, so 0 gives -1. The 24-bit bytes fill the top of an
            // int, and the shift back extends the sign: FF FF FF becomes -256, then -1. The
            // catch-all arms rely on the supported check above.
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
