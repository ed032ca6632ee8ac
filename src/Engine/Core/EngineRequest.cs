using System.Globalization;

namespace Sablecove.Engine;

/// <summary>
/// An asynchronous engine operation that a routine can wait for. Its done flag changes while the host drains the
/// main-thread queue: at the start of a frame and, with a resume budget (<see cref="HostOptions.ResumeBudget"/>),
/// after the routines step, where the routines waiting for it resume in that frame. Without a budget it changes only
/// at the start of a frame, so frame counts stay deterministic.
/// </summary>
public interface IEngineRequest
{
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}

/// <summary>A request whose completion is set on the main thread by the service that owns it.</summary>
public class EngineRequest : IEngineRequest
{
    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Marks the request done. Call on the main thread (from a posted continuation).</summary>
    public void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }

    public void Report(float progress) => Progress = progress;
}

/// <summary>Yielded from a routine: resume in the first frame whose game time reaches the yield's time plus <see cref="Seconds"/>.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
        // The decimal the caller wrote (0.1, not 0.100000001490116), so the wait does not end a frame late.
        PreciseSeconds = float.IsFinite(seconds)
            ? double.Parse(seconds.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)
            : seconds;
    }

    public float Seconds { get; }

    internal double PreciseSeconds { get; }
}
