namespace Sablecove.Engine;

/// <summary>
/// A sound decoded to 32-bit float samples, interleaved when stereo. Released clips compare equal to null, and a
/// source playing one stops at the mixer's next step.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] samples;

    /// <summary>A clip over <paramref name="samples"/> (interleaved when stereo), which it keeps without copying.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip has one or two channels");
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"audio clip '{name}': {samples.Length} samples do not fill whole frames of {channels} channels", nameof(samples));
        }
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds; kept after release.</summary>
    public float Length => (float)PreciseLength;

    public double PreciseLength => Frames / (double)SampleRate;

    /// <summary>The samples, interleaved when stereo; empty once released.</summary>
    internal float[] Samples => samples;

    /// <summary>Frees the samples; the clip then compares equal to null. Releasing twice does nothing.</summary>
    public void Release()
    {
        destroyed = true;
        samples = Array.Empty<float>();
    }

    /// <summary>
    /// Decodes a WAV, OGG Vorbis or MP3 file. Damaged or truncated input gives null and one error line naming the
    /// clip; no exception reaches the caller.
    /// </summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> data, AudioFormat format, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            return format switch
            {
                AudioFormat.Wav => WavDecoder.Decode(data, name),
                AudioFormat.Ogg => OggDecoder.Decode(data, name),
                AudioFormat.Mp3 => Mp3Decoder.Decode(data, name),
                _ => throw new InvalidDataException($"unknown audio format {(int)format}"),
            };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoders throw InvalidDataException with a reason; anything else a library throws on bad input is a damaged file too.
            Log.Error($"audio clip '{name}' cannot be decoded ({format.ToString().ToLowerInvariant()}): {ex.Message}");
            return null;
        }
    }

    /// <summary>Decodes a clip kept encoded (a bundle entry or a download) under its own name; null with one error line when it is damaged.</summary>
    public static AudioClip? Decode(EncodedAudio encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return Decode(encoded.Data, encoded.Format, encoded.Name);
    }

    public override string ToString() => Name;
}
