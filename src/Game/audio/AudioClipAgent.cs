using Sablecove.Engine;

/// <summary>A clip to be played with its volume, speed, loop flag and priority, and the game time at which it ends. Copied on assignment.</summary>
public struct AudioClipAgent
{
    public AudioClip clip;
    public float volume;
    public float pitch;
    public bool loop;
    public int playPriority;

    // Game time in seconds at which the clip ends.
    private float overTime;

    public AudioClipAgent(AudioClip clip, float volume, float pitch, bool loop, int playPriority)
    {
        ArgumentNullException.ThrowIfNull(clip);
        this.clip = clip;
        this.volume = volume;
        this.pitch = pitch;
        this.loop = loop;
        this.playPriority = playPriority;
        overTime = clip.Length + EngineHost.Current.Clock.Time;
    }

    /// <summary>
    /// Releases the clip held so far, then holds the new values as the constructor does. A missing clip fails
    /// before anything is released; switching to the clip already held keeps it alive.
    /// </summary>
    public void Switch(AudioClip clip, float volume, float pitch, bool loop, int playPriority)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Default records hold no clip.
        if (!ReferenceEquals(this.clip, clip))
        {
            this.clip?.Release();
        }
        this = new AudioClipAgent(clip, volume, pitch, loop, playPriority);
    }

    public readonly void Update()
    {
    }

    /// <summary>True once the game time is past the end of the clip.</summary>
    public readonly bool IsEnd() => EngineHost.Current.Clock.Time > overTime;
}
