namespace Sablecove.Engine;

/// <summary>
/// The frame clock: game time (scaled by <see cref="TimeScale"/>) and unscaled time at the start of the frame,
/// the frame's delta, the frame count and the fixed step. Advanced by the host after each frame.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds between fixed steps.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; the clock drops the rest.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private double time;
    private double unscaledTime;
    private double fixedTime;

    /// <summary>Game seconds at the start of the current frame.</summary>
    public float Time => (float)time;

    internal double PreciseTime => time;

    public float DeltaTime { get; private set; }

    public float UnscaledTime => (float)unscaledTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from real to game time; 0 pauses game time (fixed steps stop too).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Number of the current frame: 1 in the first frame.</summary>
    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time of the latest fixed step.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>Frames per second the window waits for; -1 means uncapped.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame() => FrameCount++;

    /// <summary>Whether another fixed step is due before game time catches up; advances the fixed time if so.</summary>
    internal bool TryTakeFixedStep()
    {
        double step = FixedDeltaTime;
        if (step <= 0 || fixedTime + step > time + 1e-9)
        {
            return false;
        }
        fixedTime += step;
        return true;
    }

    /// <summary>Drops fixed steps that are still due after the per-frame limit, so a stall does not snowball.</summary>
    internal void DropLateFixedSteps()
    {
        double step = FixedDeltaTime;
        if (step > 0 && fixedTime + step <= time)
        {
            fixedTime = time - ((time - fixedTime) % step);
        }
    }

    internal void Advance(double unscaledDelta)
    {
        if (unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }
        UnscaledDeltaTime = (float)unscaledDelta;
        unscaledTime += unscaledDelta;
        double scaled = unscaledDelta * TimeScale;
        DeltaTime = (float)scaled;
        time += scaled;
    }
}
