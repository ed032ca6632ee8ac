namespace Sablecove.Engine;

/// <summary>
/// Plays one clip at a time through the host's <see cref="AudioMixer"/>, which moves its play position by the
/// frame clock: a 0.5 s clip started between frames has stopped playing after 30 frames of 1/60 s. While its
/// object is inactive or the component disabled, the source holds where it is (neither heard nor moving).
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private int priority = 128;
    private float minDistance = 1f;
    private float maxDistance = 500f;

    // Play position in the clip's sample frames.
    internal double position;
    internal bool playing;
    internal bool paused;
    internal long startOrder;
    internal bool audible;
    private AudioMixer? mixer;

    /// <summary>The clip; setting another one stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Playback speed factor; 2 plays an octave higher in half the time. Negative values count as 0.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>From 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp01(value);
    }

    /// <summary>Lower is more important: when more sources play than the mixer has voices, the highest numbers go unheard (they keep moving).</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 plays the clip as it is; 1 places it fully at the object's position relative to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp01(value);
    }

    /// <summary>Distance up to which a positional source is heard at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Math.Max(0.0001f, value);
    }

    /// <summary>Distance beyond which a positional source gets no quieter.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(minDistance, value);
    }

    /// <summary>Silences the source; it keeps playing and moving.</summary>
    public bool Mute { get; set; }

    /// <summary>Whether the source plays its clip by itself when it is created; off by default.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused: false when stopped, finished or paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>True when the mixer gave the source a voice in its last step (playing, not muted, within the voice limit).</summary>
    public bool IsAudible => audible;

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is null)
            {
                return;
            }
            position = Math.Clamp(value * (double)clip.SampleRate, 0, clip.Frames);
        }
    }

    /// <summary>Plays the clip from the start (again, if it is playing); nothing without a live clip.</summary>
    public void Play()
    {
        if (!EngineObject.IsAlive(clip) || mixer is null)
        {
            return;
        }
        position = 0;
        playing = true;
        paused = false;
        startOrder = mixer.NextStartOrder();
    }

    /// <summary>Pauses a playing source; <see cref="UnPause"/> continues from here.</summary>
    public void Pause()
    {
        if (playing)
        {
            paused = true;
        }
    }

    public void UnPause() => paused = false;

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        audible = false;
        position = 0;
    }

    protected override void OnCreate()
    {
        mixer = Object.Host.Audio;
        mixer.Add(this);
        if (PlayOnAwake && Object.ActiveInHierarchy)
        {
            Play();
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        mixer?.Remove(this);
        mixer = null;
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

/// <summary>The ears of positional sound: the mixer places sources relative to the first live, enabled listener on an active object.</summary>
public sealed class AudioListener : Component
{
    private AudioMixer? mixer;

    protected override void OnCreate()
    {
        mixer = Object.Host.Audio;
        mixer.AddListener(this);
    }

    protected override void OnDestroy()
    {
        mixer?.RemoveListener(this);
        mixer = null;
    }
}
