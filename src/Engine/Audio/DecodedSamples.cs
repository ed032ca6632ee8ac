namespace Sablecove.Engine;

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
