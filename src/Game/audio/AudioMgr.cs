using Game.Base;
using Sablecove.Engine;

/// <summary>
/// Plays the game's sound on four channels: background music (one source; a new track replaces the current one),
/// the single sound (one source; a new sound cuts the current one off, with an event when it stops), multiple
/// sounds (a pool that grows so any number overlap) and world sounds (one fully positional source on each target
/// object). Each channel has its own priority and volume; <see cref="Mute"/> silences the three effect channels,
/// <see cref="bgMute"/> the music. The channel sources of the first three sit on child objects of the manager.
/// </summary>
public sealed class AudioMgr : MonoSingleton<AudioMgr>
{
    /// <summary>Offered to the game logic; the manager never reads or fills it.</summary>
    public AudioClipAgent[]? poolMultiAudioAgent;

    /// <summary>Applied to both mute switches by <see cref="Init"/>.</summary>
    public bool MuteDefault;

    public int BackgroundPriorityDefault;
    public int SinglePriorityDefault = 10;
    public int MultiplePriorityDefault = 20;
    public int WorldPriorityDefault = 30;
    public float BackgroundVolumeDefault = 0.6f;
    public float SingleVolumeDefault = 1f;
    public float MultipleVolumeDefault = 1f;
    public float WorldVolumeDefault = 1f;

    /// <summary>Invoked once, in the frame after a sound started by <see cref="PlaySingleSound"/> stops playing (finished, stopped or paused).</summary>
    public Action? SingleSoundEndOfPlayEvent;

    private AudioSource _backgroundAudio = null!;
    private AudioSource _singleAudio = null!;
    private readonly List<AudioSource> _multipleAudios = new();
    private readonly Dictionary<SceneObject, AudioSource> _worldAudios = new();
    private bool _singleSoundPlayDetector;
    private bool _isMute;
    private bool _isBgMute;
    private int _backgroundPriority;
    private int _singlePriority = 10;
    private int _multiplePriority = 20;
    private int _worldPriority = 30;
    private float _backgroundVolume = 0.6f;
    private float _singleVolume = 1f;
    private float _multipleVolume = 1f;
    private float _worldVolume = 1f;

    /// <summary>Mutes the single, multiple and world channels (the music is not touched).</summary>
    public bool Mute
    {
        get => _isMute;
        set
        {
            if (!Changed(ref _isMute, value))
            {
                return;
            }
            _singleAudio.Mute = value;
            foreach (var source in _multipleAudios)
            {
                source.Mute = value;
            }
            foreach (var source in _worldAudios.Values)
            {
                source.Mute = value;
            }
        }
    }

    /// <summary>Mutes the background music only.</summary>
    public bool bgMute
    {
        get => _isBgMute;
        set
        {
            if (Changed(ref _isBgMute, value))
            {
                _backgroundAudio.Mute = value;
            }
        }
    }

    public int BackgroundPriority
    {
        get => _backgroundPriority;
        set
        {
            if (Changed(ref _backgroundPriority, value))
            {
                _backgroundAudio.Priority = value;
            }
        }
    }

    public int SinglePriority
    {
        get => _singlePriority;
        set
        {
            if (Changed(ref _singlePriority, value))
            {
                _singleAudio.Priority = value;
            }
        }
    }

    public int MultiplePriority
    {
        get => _multiplePriority;
        set
        {
            _multiplePriority = value;
            foreach (var source in _multipleAudios)
            {
                source.Priority = value;
            }
        }
    }

    public int WorldPriority
    {
        get => _worldPriority;
        set
        {
            _worldPriority = value;
            foreach (var source in _worldAudios.Values)
            {
                source.Priority = value;
            }
        }
    }

    /// <summary>The music's volume; setting it replaces the volume factor the track was started with.</summary>
    public float BackgroundVolume
    {
        get => _backgroundVolume;
        set
        {
            if (VolumeChanged(ref _backgroundVolume, value))
            {
                _backgroundAudio.Volume = value;
            }
        }
    }

    public float SingleVolume
    {
        get => _singleVolume;
        set
        {
            if (VolumeChanged(ref _singleVolume, value))
            {
                _singleAudio.Volume = value;
            }
        }
    }

    /// <summary>Every pool source's volume; setting it replaces each sound's own volume factor.</summary>
    public float MultipleVolume
    {
        get => _multipleVolume;
        set
        {
            if (!VolumeChanged(ref _multipleVolume, value))
            {
                return;
            }
            foreach (var source in _multipleAudios)
            {
                source.Volume = value;
            }
        }
    }

    public float WorldVolume
    {
        get => _worldVolume;
        set
        {
            if (!VolumeChanged(ref _worldVolume, value))
            {
                return;
            }
            foreach (var source in _worldAudios.Values)
            {
                source.Volume = value;
            }
        }
    }

    /// <summary>The background source (null before <see cref="Init"/>), for diagnostics.</summary>
    internal AudioSource? BackgroundSource => _backgroundAudio;

    /// <summary>The single-sound source (null before <see cref="Init"/>), for diagnostics.</summary>
    internal AudioSource? SingleSource => _singleAudio;

    /// <summary>The pooled sources of multiple sounds, for diagnostics.</summary>
    internal List<AudioSource> MultipleSources => _multipleAudios;

    /// <summary>The positional sources by the object they follow, for diagnostics.</summary>
    internal Dictionary<SceneObject, AudioSource> WorldSources => _worldAudios;

    /// <summary>True while the music plays and its channel volume is not about 0.</summary>
    public bool IsPlayingBackgroundMusic => _backgroundAudio.IsPlaying && !Approximately(BackgroundVolume, 0f);

    /// <summary>
    /// Makes the background and single sources and applies the default fields. Unguarded: a second call makes a
    /// second pair of channel children and leaves the first pair unused under the manager.
    /// </summary>
    public override AudioMgr? Init()
    {
        _backgroundAudio = NewChildSource("BackgroundAudio", BackgroundPriorityDefault, BackgroundVolumeDefault);
        _singleAudio = NewChildSource("SingleAudio", SinglePriorityDefault, SingleVolumeDefault);
        Mute = MuteDefault;
        bgMute = MuteDefault;
        BackgroundPriority = BackgroundPriorityDefault;
        SinglePriority = SinglePriorityDefault;
        MultiplePriority = MultiplePriorityDefault;
        WorldPriority = WorldPriorityDefault;
        BackgroundVolume = BackgroundVolumeDefault;
        SingleVolume = SingleVolumeDefault;
        MultipleVolume = MultipleVolumeDefault;
        WorldVolume = WorldVolumeDefault;
        return base.Init();
    }

    /// <summary>Does nothing: disposing never unregisters the audio manager.</summary>
    public override void Dispose()
    {
    }

    // --- background music ------------------------------------------------------------------

    /// <summary>Stops the current track and plays <paramref name="clip"/> at <see cref="BackgroundVolume"/> × <paramref name="volume"/>.</summary>
    public void PlayBackgroundMusic(AudioClip clip, bool isLoop = true, float speed = 1f, float volume = 1f) =>
        PlayOn(_backgroundAudio, clip, isLoop, speed, BackgroundVolume * volume);

    /// <summary>Pauses the music; gradually: silent at once, paused one second of frame time later with its channel volume back.</summary>
    public void PauseBackgroundMusic(bool isGradual = true) => PauseOn(_backgroundAudio, isGradual, () => BackgroundVolume);

    /// <summary>Continues the music; gradually: from silence up to <see cref="BackgroundVolume"/> over one second of frame time.</summary>
    public void UnPauseBackgroundMusic(bool isGradual = true) => UnPauseOn(_backgroundAudio, isGradual, BackgroundVolume);

    public void StopBackgroundMusic() => StopIfPlaying(_backgroundAudio);

    // --- single sound ----------------------------------------------------------------------

    /// <summary>Cuts off the current single sound, plays <paramref name="clip"/> and arms the end event.</summary>
    public void PlaySingleSound(AudioClip clip, bool isLoop = false, float speed = 1f, float volume = 1f)
    {
        PlayOn(_singleAudio, clip, isLoop, speed, SingleVolume * volume);
        _singleSoundPlayDetector = true;
    }

    public void PauseSingleSound(bool isGradual = true) => PauseOn(_singleAudio, isGradual, () => SingleVolume);

    public void UnPauseSingleSound(bool isGradual = true) => UnPauseOn(_singleAudio, isGradual, SingleVolume);

    public void StopSingleSound() => StopIfPlaying(_singleAudio);

    // --- multiple sounds -------------------------------------------------------------------

    /// <summary>Plays <paramref name="clip"/> on an idle pool source (a new one when none is idle). <paramref name="playPriority"/> is not applied.</summary>
    public void PlayMultipleSound(AudioClip clip, bool isLoop = false, float speed = 1f, float volume = 1f, int playPriority = 0)
    {
        var source = IdleMultipleSource();
        Set(source, clip, isLoop, speed, MultipleVolume * volume);
        source.Play();
    }

    /// <summary>Stops every pool source that is playing that very clip.</summary>
    public void StopMultipleSound(AudioClip clip)
    {
        foreach (var source in _multipleAudios)
        {
            if (source.IsPlaying && ReferenceEquals(source.Clip, clip))
            {
                source.Stop();
            }
        }
    }

    public void StopAllMultipleSound()
    {
        foreach (var source in _multipleAudios)
        {
            StopIfPlaying(source);
        }
    }

    /// <summary>Takes every pool source that is not playing out of the pool and destroys its child object.</summary>
    public void ClearIdleMultipleAudioSource()
    {
        for (int i = _multipleAudios.Count - 1; i >= 0; i--)
        {
            var source = _multipleAudios[i];
            if (!source.IsPlaying)
            {
                _multipleAudios.RemoveAt(i);
                if (source != null)
                {
                    SceneObject.Destroy(source.Object);
                }
            }
        }
    }

    // --- world sounds ----------------------------------------------------------------------

    /// <summary>Plays <paramref name="clip"/> from <paramref name="attachTarget"/>, on its world source (made on first use). <paramref name="playPriority"/> is not applied.</summary>
    public void PlayWorldSound(SceneObject attachTarget, AudioClip clip, bool isLoop = false, float speed = 1f, float volume = 1f, int playPriority = 0)
    {
        ArgumentNullException.ThrowIfNull(attachTarget);
        // A source destroyed behind the manager's back is replaced, not played on.
        if (_worldAudios.TryGetValue(attachTarget, out var source) && source != null)
        {
            StopIfPlaying(source);
        }
        else
        {
            source = attachTarget.AddComponent<AudioSource>();
            Configure(source, _worldPriority, _worldVolume, spatialBlend: 1f);
            _worldAudios[attachTarget] = source;
        }
        Set(source, clip, isLoop, speed, WorldVolume * volume);
        source.Play();
    }

    /// <summary>Nothing when the target has no world source; otherwise as <see cref="PauseBackgroundMusic"/>, with <see cref="WorldVolume"/>.</summary>
    public void PauseWorldSound(SceneObject attachTarget, bool isGradual = true)
    {
        if (attachTarget is not null && _worldAudios.TryGetValue(attachTarget, out var source))
        {
            PauseOn(source, isGradual, () => WorldVolume);
        }
    }

    public void UnPauseWorldSound(SceneObject attachTarget, bool isGradual = true)
    {
        if (attachTarget is not null && _worldAudios.TryGetValue(attachTarget, out var source))
        {
            UnPauseOn(source, isGradual, WorldVolume);
        }
    }

    public void StopAllWorldSound()
    {
        foreach (var source in _worldAudios.Values)
        {
            StopIfPlaying(source);
        }
    }

    /// <summary>Destroys every world source that is not playing (its target stays) and forgets its target.</summary>
    public void ClearIdleWorldAudioSource()
    {
        foreach (var (target, source) in _worldAudios.ToArray())
        {
            if (!source.IsPlaying)
            {
                SceneObject.Destroy(source);
                _worldAudios.Remove(target);
            }
        }
    }

    // --- moments ---------------------------------------------------------------------------

    /// <summary>At its first frame the manager stops whatever its channels are playing.</summary>
    protected override void OnFirstFrame()
    {
        StopIfPlaying(_backgroundAudio);
        StopIfPlaying(_singleAudio);
        StopAllMultipleSound();
        StopAllWorldSound();
    }

    /// <summary>Fires the single sound's end event once after the sound that armed it stopped playing.</summary>
    protected override void OnFrame()
    {
        if (_singleSoundPlayDetector && !_singleAudio.IsPlaying)
        {
            _singleSoundPlayDetector = false;
            SingleSoundEndOfPlayEvent?.Invoke();
        }
    }

    protected override void OnDestroy() => base.OnDestroy();

    // --- helpers ---------------------------------------------------------------------------

    private AudioSource NewChildSource(string name, int priority, float volume)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(Node, keepWorld: false);
        child.Node.LocalPosition = System.Numerics.Vector3.Zero;
        child.Node.LocalRotation = System.Numerics.Quaternion.Identity;
        child.Node.LocalScale = System.Numerics.Vector3.One;
        var source = child.AddComponent<AudioSource>();
        Configure(source, priority, volume, spatialBlend: 0f);
        return source;
    }

    private void Configure(AudioSource source, int priority, float volume, float spatialBlend)
    {
        source.PlayOnAwake = false;
        source.Priority = priority;
        source.Volume = volume;
        source.Pitch = 1f;
        source.SpatialBlend = spatialBlend;
        source.Mute = _isMute;
    }

    private AudioSource IdleMultipleSource()
    {
        foreach (var source in _multipleAudios)
        {
            // A source destroyed with its object elsewhere would swallow the sound: it waits for the next clear.
            if (!source.IsPlaying && source != null)
            {
                return source;
            }
        }
        var made = NewChildSource("MultipleAudio", _multiplePriority, _multipleVolume);
        _multipleAudios.Add(made);
        return made;
    }

    private static void PlayOn(AudioSource source, AudioClip clip, bool isLoop, float speed, float volume)
    {
        StopIfPlaying(source);
        Set(source, clip, isLoop, speed, volume);
        source.Play();
    }

    private static void Set(AudioSource source, AudioClip clip, bool isLoop, float speed, float volume)
    {
        source.Clip = clip;
        source.Loop = isLoop;
        source.Pitch = speed;
        source.Volume = volume;
    }

    /// <summary>Pauses at once, or fades to silence and then pauses with the channel's volume of that moment restored.</summary>
    private static void PauseOn(AudioSource source, bool isGradual, Func<float> channelVolume)
    {
        if (!isGradual)
        {
            source.Pause();
            return;
        }
        source.DOFade(0f, 2f, () =>
        {
            source.Volume = channelVolume();
            source.Pause();
        });
    }

    private static void UnPauseOn(AudioSource source, bool isGradual, float channelVolume)
    {
        source.UnPause();
        if (isGradual)
        {
            source.Volume = 0f;
            source.DOFade(channelVolume, 2f);
        }
    }

    private static void StopIfPlaying(AudioSource source)
    {
        if (source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>|b − a| &lt; max(0.000001 × max(|a|, |b|), 8 × the smallest positive float).</summary>
    /// <summary>Stores <paramref name="value"/> unless the field already holds it; true when it was stored.</summary>
    private static bool Changed<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return false;
        }
        field = value;
        return true;
    }

    /// <summary>The volumes' form: a value approximately equal to the current one leaves the field as it is.</summary>
    private static bool VolumeChanged(ref float field, float value)
    {
        if (Approximately(field, value))
        {
            return false;
        }
        field = value;
        return true;
    }

    internal static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(0.000001f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
