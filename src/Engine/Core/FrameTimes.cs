using System.Diagnostics;

namespace Sablecove.Engine;

/// <summary>
/// How long the last <see cref="Capacity"/> frames took in real time, in milliseconds: from the start of one
/// <see cref="EngineHost.Step"/> to the end of it (the window's wait for its frame rate and a headless idle wait
/// included, so the figures are the time between frames). The host records every frame; reading costs nothing
/// unless asked. Main thread only, except <see cref="LastFrameStartedAt"/>, which any thread may read.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>How many frames are kept.</summary>
    public const int Capacity = 120;

    // A multiply per frame, where the conversion through a time span divides.
    private static readonly double MillisecondsPerTimestamp = 1000.0 / Stopwatch.Frequency;

    private readonly float[] ms = new float[Capacity];
    private int next;
    private long started;
    private long lastStart;

    /// <summary>Frames kept so far, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The <see cref="Stopwatch"/> time stamp at which the latest frame began; 0 before the first.</summary>
    public long LastFrameStartedAt => Volatile.Read(ref lastStart);

    /// <summary>The frame <paramref name="age"/> frames back (0: the latest finished one), in milliseconds.</summary>
    public float this[int age]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(age);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(age, Count);
            return ms[(next - 1 - age + Capacity) % Capacity];
        }
    }

    /// <summary>Copies the kept frames, oldest first, into <paramref name="into"/>; returns how many (at most its length).</summary>
    public int CopyTo(Span<float> into)
    {
        int n = Math.Min(Count, into.Length);
        for (int i = 0; i < n; i++)
        {
            into[i] = this[n - 1 - i];
        }
        return n;
    }

    internal void BeginFrame()
    {
        started = Stopwatch.GetTimestamp();
        Volatile.Write(ref lastStart, started);
    }

    internal void EndFrame()
    {
        if (started == 0)
        {
            return;
        }
        ms[next] = (float)((Stopwatch.GetTimestamp() - started) * MillisecondsPerTimestamp);
        next = (next + 1) % Capacity;
        if (Count < Capacity)
        {
            Count++;
        }
        started = 0;
    }
}
