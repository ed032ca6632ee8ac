namespace Sablecove.Engine;

/// <summary>The encodings an audio clip can be stored in.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
    Mp3,
}
