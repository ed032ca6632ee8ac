using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sablecove.Engine;

/// <summary>How the host's audio mixer is set up.</summary>
public sealed class AudioOptions
{
    /// <summary>Output sample frames per second (stereo).</summary>
    public int SampleRate { get; init; } = 48000;

    /// <summary>At most this many sources are heard at once; the least important of the rest play on unheard.</summary>
    public int Voices { get; init; } = 32;

    /// <summary>Seconds of mixed sound kept for the output to read; older sound is dropped when nobody reads.</summary>
    public double BufferSeconds { get; init; } = 0.25;
}

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> to stereo floats. The host advances it once per frame by the
/// frame's unscaled duration, after the clock (so the time scale does not slow sound down); play positions move
/// only here, which makes is-playing and the end of a clip follow the frame clock exactly, headless too. The mix
/// goes into a buffer that the window backend reads for the sound card; nothing is allocated per frame.
/// </summary>
public sealed class AudioMixer
{
    private const int ChunkFrames = 1024;
    private const double EndTolerance = 1e-6;
    private static readonly VoiceOrder Order = new();

    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private readonly float[] ring;
    private readonly int ringFrames;
    private AudioSource[] active = new AudioSource[16];
    private AudioSource[] competing = new AudioSource[16];
    private float[] gains = new float[32];
    private int activeCount;
    private int ringStart;
    private int ringCount;

    // Silence that follows the ring's frames, written out only when sound comes after it (an idle mixer costs nothing).
    private int pendingSilence;
    private double carry;
    private long startOrder;

    public AudioMixer(AudioOptions? options = null)
    {
        options ??= new AudioOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.SampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Voices);
        SampleRate = options.SampleRate;
        Voices = options.Voices;
        ringFrames = Math.Max(ChunkFrames, (int)Math.Ceiling(options.BufferSeconds * SampleRate));
        ring = new float[ringFrames * 2];
    }

    public int SampleRate { get; }

    /// <summary>The voice limit.</summary>
    public int Voices { get; }

    /// <summary>Mixed frames waiting to be read.</summary>
    public int BufferedFrames => ringCount + pendingSilence;

    /// <summary>Frames the buffer holds at most.</summary>
    public int BufferCapacity => ringFrames;

    /// <summary>Sources that exist (playing or not).</summary>
    public int SourceCount => sources.Count;

    /// <summary>The listener positional sound is placed against, or null (then it is placed against the origin).</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in listeners)
            {
                if (l.IsActiveAndEnabled)
                {
                    return l;
                }
            }
            return null;
        }
    }

    /// <summary>Copies up to <paramref name="destination"/>.Length / 2 mixed stereo frames out; returns the frames copied.</summary>
    public int Read(Span<float> destination)
    {
        int frames = Math.Min(destination.Length / 2, ringCount);
        int first = Math.Min(frames, ringFrames - ringStart);
        ring.AsSpan(ringStart * 2, first * 2).CopyTo(destination);
        ring.AsSpan(0, (frames - first) * 2).CopyTo(destination[(first * 2)..]);
        ringStart = (ringStart + frames) % ringFrames;
        ringCount -= frames;
        int silent = Math.Min(destination.Length / 2 - frames, pendingSilence);
        destination.Slice(frames * 2, silent * 2).Clear();
        pendingSilence -= silent;
        return frames + silent;
    }

    /// <summary>Drops what was mixed and not read.</summary>
    public void DiscardBuffered()
    {
        ringStart = 0;
        ringCount = 0;
        pendingSilence = 0;
    }

    internal long NextStartOrder() => ++startOrder;

    internal void Add(AudioSource source) => sources.Add(source);

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener) => listeners.Add(listener);

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>Moves every playing source on by <paramref name="seconds"/> and mixes what it played.</summary>
    internal void Advance(double seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }
        double exact = carry + seconds * SampleRate;
        long frames = (long)Math.Floor(exact + 1e-9);
        carry = Math.Max(0, exact - frames);
        if (frames <= 0)
        {
            return;
        }
        CollectActive();
        if (activeCount == 0)
        {
            AppendSilence(frames);
            return;
        }
        SelectVoices();
        // After a long stall only the last buffer's worth is heard; the rest is passed over.
        long skip = frames - ringFrames;
        if (skip > 0)
        {
            for (int i = 0; i < activeCount; i++)
            {
                Skip(active[i], skip);
            }
            frames = ringFrames;
        }
        while (frames > 0)
        {
            int n = (int)Math.Min(ChunkFrames, frames);
            var mix = chunk.AsSpan(0, n * 2);
            mix.Clear();
            for (int i = 0; i < activeCount; i++)
            {
                var s = active[i];
                if (!s.playing)
                {
                    continue;
                }
                if (s.audible)
                {
                    Render(s, mix, gains[i * 2], gains[i * 2 + 1]);
                }
                else
                {
                    Skip(s, n);
                }
            }
            Push(mix, n);
            frames -= n;
        }
        for (int i = 0; i < activeCount; i++)
        {
            active[i] = null!;
        }
        activeCount = 0;
    }

    /// <summary>The sources that move this step: playing, not paused, on an active object, with a live clip.</summary>
    private void CollectActive()
    {
        if (active.Length < sources.Count)
        {
            int size = Math.Max(sources.Count, active.Length * 2);
            active = new AudioSource[size];
            competing = new AudioSource[size];
            gains = new float[size * 2];
        }
        activeCount = 0;
        foreach (var s in CollectionsMarshal.AsSpan(sources))
        {
            s.audible = false;
            if (!s.playing || s.paused)
            {
                continue;
            }
            if (!EngineObject.IsAlive(s.Clip))
            {
                s.Stop(); // its clip was released
                continue;
            }
            if (s.IsActiveAndEnabled)
            {
                active[activeCount++] = s;
            }
        }
    }

    /// <summary>Gives voices to the most important unmuted sources and works out their left and right gains.</summary>
    private void SelectVoices()
    {
        int count = 0;
        for (int i = 0; i < activeCount; i++)
        {
            if (!active[i].Mute)
            {
                competing[count++] = active[i];
            }
        }
        if (count > Voices)
        {
            Array.Sort(competing, 0, count, Order);
        }
        for (int i = 0; i < count; i++)
        {
            competing[i].audible = i < Voices;
            competing[i] = null!;
        }
        var listener = Listener;
        var listenerPosition = listener is null ? Vector3.Zero : listener.Node.Position;
        var listenerRotation = listener is null ? Quaternion.Identity : listener.Node.Rotation;
        for (int i = 0; i < activeCount; i++)
        {
            var s = active[i];
            if (s.audible)
            {
                Gains(s, listenerPosition, listenerRotation, out gains[i * 2], out gains[i * 2 + 1]);
            }
        }
    }

    /// <summary>Volume, distance attenuation (inverse distance between the source's min and max distance) and a balance pan, blended by the spatial blend.</summary>
    internal static void Gains(AudioSource s, Vector3 listenerPosition, Quaternion listenerRotation, out float left, out float right)
    {
        float blend = s.SpatialBlend;
        float attenuation = 1f;
        float pan = 0f;
        if (blend > 0f)
        {
            var offset = Vector3.Transform(s.Node.Position - listenerPosition, Quaternion.Inverse(listenerRotation));
            float distance = offset.Length();
            attenuation = s.MinDistance / Math.Clamp(distance, s.MinDistance, s.MaxDistance);
            pan = distance > 1e-6f ? Math.Clamp(offset.X / distance, -1f, 1f) : 0f;
        }
        float level = s.Volume * (1f + (attenuation - 1f) * blend);
        pan *= blend;
        left = level * Math.Min(1f, 1f - pan);
        right = level * Math.Min(1f, 1f + pan);
    }

    /// <summary>Adds the source's next <c>mix.Length / 2</c> output frames into <paramref name="mix"/>, moving it on.</summary>
    private void Render(AudioSource s, Span<float> mix, float left, float right)
    {
        var clip = s.Clip!;
        var samples = clip.Samples;
        int frames = clip.Frames;
        int channels = clip.Channels;
        double step = clip.SampleRate / (double)SampleRate * s.Pitch;
        int outFrames = mix.Length / 2;
        int o = 0;
        while (o < outFrames && s.playing)
        {
            double p = s.position;
            if (step == 1.0 && p == Math.Floor(p))
            {
                int start = (int)p;
                int count = Math.Min(outFrames - o, frames - start);
                if (channels == 2)
                {
                    AddStereo(samples.AsSpan(start * 2, count * 2), mix.Slice(o * 2, count * 2), left, right);
                }
                else
                {
                    AddMono(samples.AsSpan(start, count), mix.Slice(o * 2, count * 2), left, right);
                }
                s.position = start + count;
                o += count;
            }
            else
            {
                o += Resample(s, samples, frames, channels, step, mix[(o * 2)..], left, right);
            }
            if (s.position >= frames - EndTolerance)
            {
                Wrap(s, frames);
            }
        }
    }

    /// <summary>Linear interpolation at <paramref name="step"/> clip frames per output frame, up to the clip's end; returns the output frames written.</summary>
    private static int Resample(AudioSource s, float[] samples, int frames, int channels, double step, Span<float> mix, float left, float right)
    {
        double p = s.position;
        int outFrames = mix.Length / 2;
        int o = 0;
        if (step > 0)
        {
            // The frames whose two neighbours both lie inside the clip go through a tight loop on a 32.32 fixed-point
            // position; the position itself stays a double, so where a clip ends does not drift.
            double room = (frames - 1 - p) / step;
            int fast = room <= 0 ? 0 : (int)Math.Min(outFrames, Math.Ceiling(room));
            if (fast > 0)
            {
                int first = (int)p;
                ulong fraction = (ulong)((p - first) * 4294967296.0);
                ulong increment = (ulong)(step * 4294967296.0);
                ref float mixRef = ref MemoryMarshal.GetReference(mix);
                ref float clipRef = ref MemoryMarshal.GetArrayDataReference(samples);
                if (channels == 2)
                {
                    InterpolateStereo(ref clipRef, first, fraction, increment, ref mixRef, fast, left, right);
                }
                else
                {
                    InterpolateMono(ref clipRef, first, fraction, increment, ref mixRef, fast, left, right);
                }
                p += fast * step;
                o = fast;
            }
        }
        bool loop = s.Loop;
        while (o < outFrames && p < frames - EndTolerance)
        {
            int i = (int)p;
            float t = (float)(p - i);
            int j = i + 1 < frames ? i + 1 : (loop ? 0 : i);
            if (channels == 2)
            {
                float l0 = samples[i * 2], r0 = samples[i * 2 + 1];
                mix[o * 2] += (l0 + (samples[j * 2] - l0) * t) * left;
                mix[o * 2 + 1] += (r0 + (samples[j * 2 + 1] - r0) * t) * right;
            }
            else
            {
                float m0 = samples[i];
                float m = m0 + (samples[j] - m0) * t;
                mix[o * 2] += m * left;
                mix[o * 2 + 1] += m * right;
            }
            o++;
            if (step <= 0)
            {
                return outFrames; // pitch 0 holds the position
            }
            p += step;
        }
        s.position = p;
        return o;
    }

    private const float FractionScale = 1f / 4294967296f;

    private static void InterpolateStereo(ref float clip, int first, ulong fraction, ulong increment, ref float mix, int count, float left, float right)
    {
        for (int k = 0; k < count; k++)
        {
            int i = (first + (int)(fraction >> 32)) * 2;
            float t = (uint)fraction * FractionScale;
            float l0 = Unsafe.Add(ref clip, i), r0 = Unsafe.Add(ref clip, i + 1);
            Unsafe.Add(ref mix, k * 2) += (l0 + (Unsafe.Add(ref clip, i + 2) - l0) * t) * left;
            Unsafe.Add(ref mix, k * 2 + 1) += (r0 + (Unsafe.Add(ref clip, i + 3) - r0) * t) * right;
            fraction += increment;
        }
    }

    private static void InterpolateMono(ref float clip, int first, ulong fraction, ulong increment, ref float mix, int count, float left, float right)
    {
        for (int k = 0; k < count; k++)
        {
            int i = first + (int)(fraction >> 32);
            float t = (uint)fraction * FractionScale;
            float m0 = Unsafe.Add(ref clip, i);
            float m = m0 + (Unsafe.Add(ref clip, i + 1) - m0) * t;
            Unsafe.Add(ref mix, k * 2) += m * left;
            Unsafe.Add(ref mix, k * 2 + 1) += m * right;
            fraction += increment;
        }
    }

    /// <summary>Moves an unheard source on by <paramref name="outFrames"/> output frames.</summary>
    private void Skip(AudioSource s, long outFrames)
    {
        var clip = s.Clip!;
        int frames = clip.Frames;
        s.position += outFrames * (clip.SampleRate / (double)SampleRate * s.Pitch);
        if (s.position >= frames - EndTolerance)
        {
            if (s.Loop && frames > 0)
            {
                s.position %= frames;
                if (s.position >= frames - EndTolerance)
                {
                    s.position = 0;
                }
            }
            else
            {
                s.Stop();
            }
        }
    }

    private static void Wrap(AudioSource s, int frames)
    {
        if (s.Loop && frames > 0)
        {
            s.position -= frames;
            if (s.position < EndTolerance)
            {
                s.position = 0;
            }
        }
        else
        {
            s.Stop();
        }
    }

    private static void AddStereo(ReadOnlySpan<float> source, Span<float> mix, float left, float right)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && Vector<float>.Count % 2 == 0 && source.Length >= Vector<float>.Count)
        {
            Span<float> pattern = stackalloc float[Vector<float>.Count];
            for (int k = 0; k < pattern.Length; k += 2)
            {
                pattern[k] = left;
                pattern[k + 1] = right;
            }
            var g = new Vector<float>(pattern);
            var src = MemoryMarshal.Cast<float, Vector<float>>(source);
            var dst = MemoryMarshal.Cast<float, Vector<float>>(mix);
            for (int v = 0; v < src.Length; v++)
            {
                dst[v] += src[v] * g;
            }
            i = src.Length * Vector<float>.Count;
        }
        for (; i < source.Length; i += 2)
        {
            mix[i] += source[i] * left;
            mix[i + 1] += source[i + 1] * right;
        }
    }

    private static void AddMono(ReadOnlySpan<float> source, Span<float> mix, float left, float right)
    {
        for (int i = 0; i < source.Length; i++)
        {
            float m = source[i];
            mix[i * 2] += m * left;
            mix[i * 2 + 1] += m * right;
        }
    }

    /// <summary>Notes silence after the buffered frames, dropping the oldest frames when the buffer is full.</summary>
    private void AppendSilence(long frames)
    {
        long total = (long)ringCount + pendingSilence + frames;
        if (total <= ringFrames)
        {
            pendingSilence += (int)frames;
            return;
        }
        int over = (int)(total - ringFrames);
        int dropped = Math.Min(over, ringCount);
        ringStart = (ringStart + dropped) % ringFrames;
        ringCount -= dropped;
        pendingSilence = ringFrames - ringCount;
    }

    /// <summary>Appends to the buffer (after any pending silence), dropping the oldest frames when it is full.</summary>
    private void Push(ReadOnlySpan<float> mix, int frames)
    {
        if (pendingSilence > 0)
        {
            // There is room for it: the buffer and the silence never hold more than its capacity together.
            int silence = pendingSilence;
            pendingSilence = 0;
            int at = (ringStart + ringCount) % ringFrames;
            int head = Math.Min(silence, ringFrames - at);
            ring.AsSpan(at * 2, head * 2).Clear();
            ring.AsSpan(0, (silence - head) * 2).Clear();
            ringCount += silence;
        }
        int overflow = ringCount + frames - ringFrames;
        if (overflow > 0)
        {
            ringStart = (ringStart + overflow) % ringFrames;
            ringCount -= overflow;
        }
        int end = (ringStart + ringCount) % ringFrames;
        int first = Math.Min(frames, ringFrames - end);
        mix[..(first * 2)].CopyTo(ring.AsSpan(end * 2));
        mix[(first * 2)..(frames * 2)].CopyTo(ring);
        ringCount += frames;
    }

    /// <summary>Lower priority numbers first; among equals the latest started first.</summary>
    private sealed class VoiceOrder : IComparer<AudioSource>
    {
        public int Compare(AudioSource? x, AudioSource? y)
        {
            int byPriority = x!.Priority.CompareTo(y!.Priority);
            return byPriority != 0 ? byPriority : y.startOrder.CompareTo(x.startOrder);
        }
    }
}
