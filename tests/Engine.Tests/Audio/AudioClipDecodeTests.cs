/*
 * Feeds AudioClip.Decode real, damaged and hand-built audio and checks both outcomes: a clip with
 * the right rate, length and sample values, or null with exactly one error line. Real files come
 * from the Fixtures folder through Fixture; Boundary and Flip help damage copies of them, and Wav
 * builds WAV files in memory for sample formats that have no fixture. The host in f captures the
 * log, and since xUnit makes a new instance for each case, error counts start at zero.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Sablecove.Engine.Tests.Audio;

public sealed class AudioClipDecodeTests : IDisposable
{
    private readonly HostFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The compiler fills in the path of the calling source file, so Fixtures is looked up beside
    /// the caller. The source tree must therefore exist where the tests run, and a caller in
    /// another folder would need its own Fixtures.
    /// </summary>
    internal static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));

    /// <summary>Sign changes per second of one channel: twice the frequency of a pure tone.</summary>
    private static double Crossings(AudioClip clip, int channel)
    {
        // Samples are interleaved: channel c of frame i lies at i * Channels + c.
        var s = clip.Samples;
        int count = 0;
        // Skip the encoders' fade-in and fade-out at the ends.
        int from = clip.Frames / 10, to = clip.Frames * 9 / 10;
        for (int i = from + 1; i < to; i++)
        {
            if ((s[(i - 1) * clip.Channels + channel] < 0) != (s[i * clip.Channels + channel] < 0))
            {
                count++;
            }
        }
        // For a 440 Hz tone of 0.25 s at 16000 Hz, the window runs from frame 400 to 3600, which
        // is 0.2 s. About 176 sign changes fall in it, giving 880 per second.
        return count / ((to - from) / (double)clip.SampleRate);
    }

    [Theory]
    [InlineData("tone.wav", AudioFormat.Wav, 1, 16000, 0.25, 0.0001, 440, 440)]
    [InlineData("tone.ogg", AudioFormat.Ogg, 2, 44100, 0.5, 0.0001, 440, 660)]
    [InlineData("tone.mp3", AudioFormat.Mp3, 2, 44100, 0.5, 0.0001, 440, 660)]
    public void Decode_RealFile_GivesItsRateLengthAndTones(string file, AudioFormat format, int channels, int rate, double length, double lengthTolerance, double left, double right)
    {
        var clip = AudioClip.Decode(Fixture(file), format, file);

        Assert.NotNull(clip);
        Assert.Empty(f.Log.Errors);
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
        // Hardly any shortfall is allowed, so a decoder that loses frames fails; the upper side
        // has a little more room.
        Assert.InRange(clip.Length, length - 0.00001, length + lengthTolerance);
        // Within 3 percent, so 880 may be off by about 26. For the mono file channels - 1 is 0, so
        // both checks read the same channel and its row gives 440 twice.
        Assert.Equal(2 * left, Crossings(clip, 0), 2 * left * 0.03);
        Assert.Equal(2 * right, Crossings(clip, channels - 1), 2 * right * 0.03);
        // Half scale: the peaks sit near 0.5, not clipped, not silent.
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.4f, 0.65f);
    }

    /// <summary>
    /// Each value becomes a test case for every format through DamagedFiles. A new value needs its
    /// own arm in the test's switch, or it would run as Garbage.
    /// </summary>
    public enum Damage
    {
        Empty,
        CutInHalf,
        CutLastBytes,
        CutBetweenPagesOrFrames,
        BytesFlippedInTheMiddle,
        Garbage,
    }

    /// <summary>
    /// Three files times six kinds of damage, less the one skipped pair, gives 17 cases.
    /// </summary>
    public static TheoryData<string, AudioFormat, Damage> DamagedFiles()
    {
        var data = new TheoryData<string, AudioFormat, Damage>();
        foreach (var (file, format) in new[] { ("tone.wav", AudioFormat.Wav), ("tone.ogg", AudioFormat.Ogg), ("tone.mp3", AudioFormat.Mp3) })
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                // A flipped sample in a WAV is only a click; the format has nothing to check it against.
                if (!(format == AudioFormat.Wav && damage == Damage.BytesFlippedInTheMiddle))
                {
                    data.Add(file, format, damage);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Decode_DamagedOrTruncated_IsAbsentWithOneErrorLine(string file, AudioFormat format, Damage damage)
    {
        var bytes = Fixture(file);
        // The garbage is computed rather than random, so a failure repeats with the same bytes;
        // the cast to byte keeps the low eight bits.
        bytes = damage switch
        {
            Damage.Empty => Array.Empty<byte>(),
            Damage.CutInHalf => bytes[..(bytes.Length / 2)],
            Damage.CutLastBytes => bytes[..^3],
            Damage.CutBetweenPagesOrFrames => bytes[..Boundary(bytes, format)],
            Damage.BytesFlippedInTheMiddle => Flip(bytes, bytes.Length / 2, 8),
            _ => Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
        };

        var clip = AudioClip.Decode(bytes, format, "broken-" + file);

        Assert.Null(clip);
        var error = Assert.Single(f.Log.Errors);
        // The error line has to name the clip by the name given to Decode, so a bad file can be
        // found from the log.
        Assert.Contains("'broken-" + file + "'", error, StringComparison.Ordinal);
    }

    /// <summary>Where a cut leaves whole pieces: before the last OGG page, before an MP3 frame half-way, before the WAV data chunk.</summary>
    private static int Boundary(byte[] bytes, AudioFormat format) => format switch
    {
        AudioFormat.Ogg => bytes.AsSpan().LastIndexOf("OggS"u8),
        AudioFormat.Mp3 => bytes.Length / 2 + bytes.AsSpan(bytes.Length / 2).IndexOf(new byte[] { 0xFF, 0xFB }),
        _ => bytes.AsSpan().IndexOf("data"u8),
    };

    [Theory]
    [InlineData("tone.wav", AudioFormat.Wav)]
    [InlineData("tone.ogg", AudioFormat.Ogg)]
    [InlineData("tone.mp3", AudioFormat.Mp3)]
    public void Decode_RandomlyMutatedFiles_NeverThrowAndLogAtMostOneLineEach(string file, AudioFormat format)
    {
        var original = Fixture(file);
        // A fixed seed gives the same mutations on each run, so a failing round can be repeated.
        var random = new Random(20261224);
        for (int round = 0; round < 150; round++)
        {
            var bytes = (byte[])original.Clone();
            // The upper bound of Next is exclusive: one to five bytes are overwritten.
            for (int k = random.Next(1, 6); k > 0; k--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            // Every third round, 50 of the 150, also cuts the file, possibly down to no bytes at
            // all.
            if (round % 3 == 0)
            {
                bytes = bytes[..random.Next(bytes.Length)];
            }
            // The log keeps growing over the rounds, so each round compares against the count
            // before it.
            int before = f.Log.Errors.Count;

            var clip = AudioClip.Decode(bytes, format, "mutated");

            // A null clip goes with exactly one error line and a decoded clip with none.
            Assert.Equal(clip is null ? 1 : 0, f.Log.Errors.Count - before);
            if (clip is not null)
            {
                // The originals last half a second at most. A mutated header must not make a clip
                // claim much more than its data holds.
                Assert.InRange(clip.Length, 0.0, 1.0);
            }
        }
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay as they were. XOR with a non-zero value changes
    /// each byte in the range for certain; at + count must not pass the end.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, int count)
    {
        var copy = (byte[])bytes.Clone();
        for (int i = at; i < at + count; i++)
        {
            copy[i] ^= 0x5A;
        }
        return copy;
    }

    /// <summary>A WAV file with one data chunk holding <paramref name="pcm"/>.</summary>
    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] pcm, bool extensible = false)
    {
        // The plain format block has 16 bytes; the extensible one adds a 2-byte size and 22 bytes
        // of extension, making 40. With the RIFF header and two chunk headers, a plain file is 44
        // bytes plus the samples.
        int fmtSize = extensible ? 40 : 16;
        var w = new byte[12 + 8 + fmtSize + 8 + pcm.Length];
        var s = w.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size does not count the eight bytes of its own tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], w.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        // 0xFFFE says that the real format code stands in the extension, where it is written at
        // offset 44 below.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], format);
        }
        // The data chunk starts right after the format block: at 36 in a plain file, at 60 in an
        // extensible one.
        int data = 20 + fmtSize;
        "data"u8.CopyTo(s[data..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(data + 4)..], pcm.Length);
        pcm.CopyTo(s[(data + 8)..]);
        return w;
    }

    /// <summary>
    /// Each row gives the format code (1 integer PCM, 3 float), bits, little-endian sample bytes,
    /// whether the header is extensible, and the expected values. Integers are divided by half
    /// their range: 8-bit samples are unsigned around 128, so 192 becomes 64 / 128 = 0.5, and the
    /// 24-bit FF FF FF is -1, so -1 / 8388608.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], bool, float[]> SampleFormats() => new()
    {
        { 1, 8, new byte[] { 0, 128, 255, 192 }, false, new[] { -1f, 0f, 127 / 128f, 0.5f } },
        { 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40 }, false, new[] { -1f, 0f, 32767 / 32768f, 0.5f } },
        { 1, 24, new byte[] { 0x00, 0x00, 0x80, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x40 }, false, new[] { -1f, 0f, -1 / 8388608f, 0.5f } },
        { 1, 32, BitConverter.GetBytes(int.MinValue).Concat(BitConverter.GetBytes(0)).Concat(BitConverter.GetBytes(1 << 30)).Concat(BitConverter.GetBytes(-(1 << 30))).ToArray(), false, new[] { -1f, 0f, 0.5f, -0.5f } },
        { 3, 32, new[] { -1f, 0f, 0.25f, 0.5f }.SelectMany(BitConverter.GetBytes).ToArray(), false, new[] { -1f, 0f, 0.25f, 0.5f } },
        { 3, 64, new[] { -1d, 0d, 0.25d, 0.5d }.SelectMany(BitConverter.GetBytes).ToArray(), true, new[] { -1f, 0f, 0.25f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(SampleFormats))]
    public void Decode_WavSampleFormats_ScaleToMinusOneToOne(ushort format, ushort bits, byte[] pcm, bool extensible, float[] want)
    {
        // Each row holds four samples, so two channels make two frames.
        var clip = AudioClip.Decode(Wav(format, 2, 8000, bits, pcm, extensible), AudioFormat.Wav, "formats");

        Assert.NotNull(clip);
        Assert.Equal(2, clip.Frames);
        Assert.Equal(want, clip.Samples);
    }

    [Theory]
    [InlineData(3, 16)]  // three channels
    [InlineData(1, 12)]  // 12-bit PCM
    public void Decode_WavThatCannotBePlayed_IsAbsentWithOneErrorLine(ushort channels, ushort bits)
    {
        // The data chunk is not empty, so the refusal comes from the channel count or the bit
        // depth: 18 bytes for three channels, 6 for one.
        var clip = AudioClip.Decode(Wav(1, channels, 8000, bits, new byte[channels * 6]), AudioFormat.Wav, "odd");

        Assert.Null(clip);
        Assert.Single(f.Log.Errors);
    }

    [Fact]
    public void Decode_EncodedAudio_KeepsItsNameAndAgreesWithTheMeasuredLength()
    {
        var bytes = Fixture("tone.ogg");
        var encoded = new EncodedAudio("sfx/tone.ogg", AudioFormat.Ogg, bytes, EncodedAudio.MeasureLength(AudioFormat.Ogg, bytes));

        var clip = AudioClip.Decode(encoded);

        Assert.Equal("sfx/tone.ogg", clip!.Name);
        // The length measured from the encoded bytes and the length of the decoded clip must agree
        // to four decimals.
        Assert.Equal(encoded.LengthSeconds, clip.PreciseLength, 4);
        // Cutting 40 bytes damages the end of the stream; the length of 0.5 stated beside it does
        // not make the clip acceptable.
        Assert.Null(AudioClip.Decode(new EncodedAudio("cut", AudioFormat.Ogg, bytes[..^40], 0.5)));
        Assert.Contains("'cut'", Assert.Single(f.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Release_FreesTheSamplesAndComparesEqualToNull()
    {
        var clip = AudioClip.Decode(Fixture("tone.wav"), AudioFormat.Wav, "tone")!;

        clip.Release();

        Assert.Empty(clip.Samples);
        Assert.Equal(0.25f, clip.Length, 4);
        // The reference itself is not null, so Assert.Null would fail here: it is the clip's own
        // == that treats a released clip as null. Length still answers after the samples are gone.
        Assert.True(clip == null);
    }
}
