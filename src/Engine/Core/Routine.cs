using System.Collections;

namespace Sablecove.Engine;

/// <summary>
/// A frame-stepped task over a C# iterator. Starting it runs its first step inside the call. A step yields:
/// <list type="bullet">
/// <item>null (or anything unrecognised): resume at the routines step of the next frame;</item>
/// <item>an <see cref="IEngineRequest"/> (a <see cref="Routine"/> too): resume once it is done, never inside the
/// yielding step: at the routines step of the first later frame in which it is done, or, with a resume budget
/// (<see cref="HostOptions.ResumeBudget"/>), within the frame in which it ends, the yielding one included, when it ends
/// within the budget;</item>
/// <item>an <see cref="IEnumerator"/>: a nested routine that starts inside the yield; when it ends, even within its
/// first step, the parent continues in the same call;</item>
/// <item>a <see cref="WaitSeconds"/>: resume in the first frame whose game time is at least the yield's time plus the wait.</item>
/// </list>
/// A routine belongs to a component and stops when the component is destroyed (not when it is deactivated).
/// </summary>
public sealed class Routine : IEngineRequest
{
    // The step being run, and the routines it is nested in (made only when one nests).
    private IEnumerator? current;
    private Stack<IEnumerator>? parents;
    private IEngineRequest? waitingOn;
    private double resumeAt = double.NaN;
    private bool stepping;
    internal int lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        current = body;
    }

    public Component Owner { get; }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>
    /// Ends the routine. Its iterators are disposed, innermost first, so their <c>finally</c> blocks release what
    /// they hold (a request, a temporary file); an error there is logged. A routine stopped from inside its own step
    /// is disposed once that step has returned.
    /// </summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        waitingOn = null;
        if (!stepping)
        {
            DisposeIterators();
        }
    }

    private void DisposeIterators()
    {
        var innermost = current;
        current = null;
        Dispose(innermost);
        while (parents is { Count: > 0 })
        {
            Dispose(parents.Pop());
        }
    }

    private void Dispose(IEnumerator? iterator)
    {
        try
        {
            (iterator as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"routine of {Owner.GetType().FullName} on '{SafeName()}' failed while stopping: {ex}");
        }
    }

    /// <summary>Whether the routine is due at the routines step of <paramref name="frame"/>.</summary>
    internal bool IsDue(int frame, double time)
    {
        if (IsDone || lastStepFrame == frame)
        {
            return false;
        }
        if (waitingOn is not null)
        {
            return waitingOn.IsDone;
        }
        if (!double.IsNaN(resumeAt))
        {
            // Summed frame deltas drift by far less than this; without it a wait ending on a frame's time runs a frame late.
            return time + WaitTolerance >= resumeAt;
        }
        return true;
    }

    private const double WaitTolerance = 1e-6;

    /// <summary>True when it waits for a request or a routine (done or not).</summary>
    internal bool WaitsOnRequest => !IsDone && waitingOn is not null;

    /// <summary>True when the request or routine it waits for has ended: it may resume within the frame.</summary>
    internal bool WaitEnded => !IsDone && waitingOn is { IsDone: true };

    /// <summary>
    /// True when it waits for a request that a post to the main-thread queue ends (a transfer, a read in the
    /// background): not a routine, which ends by its own steps, nor a scene load or unload, which the frames advance.
    /// </summary>
    internal bool AwaitsPost => !IsDone && waitingOn is { IsDone: false } and not Routine and not SceneLoadRequest and not SceneUnloadRequest;

    /// <summary>What the routine waits for before its next step (it is not done).</summary>
    internal RoutineWait Wait => waitingOn switch
    {
        null => double.IsNaN(resumeAt) ? RoutineWait.Frame : RoutineWait.GameTime,
        { IsDone: true } => RoutineWait.Due,
        Routine => RoutineWait.Routine,
        _ => RoutineWait.Request,
    };

    /// <summary>Runs steps until the routine yields something to wait for, or ends.</summary>
    internal void Advance(int frame, double time, EngineLog log)
    {
        lastStepFrame = frame;
        waitingOn = null;
        resumeAt = double.NaN;
        while (!IsDone && current is not null)
        {
            var top = current;
            bool moved;
            try
            {
                stepping = true;
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                stepping = false;
                log.Error($"routine of {Owner.GetType().FullName} on '{SafeName()}' failed: {ex}");
                Stop();
                break;
            }
            finally
            {
                stepping = false;
            }
            if (IsDone)
            {
                DisposeIterators(); // stopped from inside its own step
                break;
            }
            if (!moved)
            {
                current = parents is { Count: > 0 } ? parents.Pop() : null;
                continue; // a nested routine ended: the parent goes on in the same call
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    (parents ??= new Stack<IEnumerator>()).Push(top);
                    current = nested;
                    continue;
                case WaitSeconds wait:
                    resumeAt = time + wait.PreciseSeconds;
                    return;
                case IEngineRequest request:
                    waitingOn = request;
                    return;
                default:
                    return;
            }
        }
        if (!IsDone)
        {
            IsDone = true;
        }
    }

    private string SafeName() => Owner.IsDestroyed ? "(destroyed)" : Owner.Name;
}

/// <summary>What a routine waits for before its next step.</summary>
internal enum RoutineWait
{
    /// <summary>The next frame (it yielded nothing or something unrecognised).</summary>
    Frame,

    /// <summary>The game clock to reach a time.</summary>
    GameTime,

    /// <summary>Nothing more: the request it waits for is done.</summary>
    Due,

    /// <summary>Another routine to end.</summary>
    Routine,

    /// <summary>An engine request that is not done (a transfer, a read in the background).</summary>
    Request,
}

/// <summary>
/// Runs the routines of a host in start order: once per frame, and, with a resume budget, again within the frame for
/// those whose request or routine has ended (<see cref="StepEndedWaits"/>).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly EngineHost host;

    internal RoutineScheduler(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>Routines that have not ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal void Start(Routine routine)
    {
        routines.Add(routine);
        routine.Advance(host.Clock.FrameCount, host.Clock.PreciseTime, host.Log);
        if (routine.Owner.destroyedMomentRan)
        {
            routine.Stop(); // started by (or after) the destroyed moment: it runs its first step only
        }
        if (routine.IsDone)
        {
            routine.Owner.ForgetRoutine(routine);
        }
    }

    /// <summary>
    /// Whether the next frame would only poll for the routines: none is due for sure or waits for game time (both
    /// need the frame); <paramref name="waitsOnRequest"/> tells whether one waits for a request that is not done.
    /// </summary>
    internal bool OnlyPolling(out bool waitsOnRequest)
    {
        waitsOnRequest = false;
        foreach (var r in routines)
        {
            if (r.IsDone)
            {
                continue;
            }
            switch (r.Wait)
            {
                case RoutineWait.Due or RoutineWait.GameTime:
                    return false;
                case RoutineWait.Request:
                    waitsOnRequest = true;
                    break;
            }
        }
        return true;
    }

    /// <summary>True when, after the last routines step, a routine waits for a request or a routine.</summary>
    internal bool WaitsOnRequest { get; private set; }

    /// <summary>The routines step of the frame: every routine that is due, in start order.</summary>
    internal void StepAll() => Walk(endedWaitsOnly: false, out _);

    /// <summary>
    /// Steps, in start order, the routines whose request or routine has ended since they yielded it, in the frame
    /// whose routines step ran already; true when one stepped. <paramref name="awaitsPost"/> tells whether one still
    /// waits for a request that a post to the main-thread queue ends (<see cref="Routine.AwaitsPost"/>).
    /// </summary>
    internal bool StepEndedWaits(out bool awaitsPost) => Walk(endedWaitsOnly: true, out awaitsPost);

    private bool Walk(bool endedWaitsOnly, out bool awaitsPost)
    {
        var clock = host.Clock;
        int frame = clock.FrameCount;
        double time = clock.PreciseTime;
        bool stepped = false;
        bool waitsOnRequest = false;
        awaitsPost = false;
        // One walk steps the due routines and drops the ended ones in place. Routines started during the walk are
        // appended behind it and kept without a step in the routines step: their first step already ran in this
        // frame. (A destroyed component has stopped its routines, and one started after that stops at once, see Start.)
        int write = 0;
        for (int read = 0; read < routines.Count; read++)
        {
            var r = routines[read];
            if (endedWaitsOnly ? r.WaitEnded : r.IsDue(frame, time))
            {
                r.Advance(frame, time, host.Log);
                stepped = true;
            }
            if (r.IsDone)
            {
                r.Owner.ForgetRoutine(r);
                continue;
            }
            waitsOnRequest |= r.WaitsOnRequest;
            awaitsPost |= r.AwaitsPost;
            routines[write++] = r;
        }
        if (write < routines.Count)
        {
            routines.RemoveRange(write, routines.Count - write);
        }
        WaitsOnRequest = waitsOnRequest;
        return stepped;
    }
}
