using System.Diagnostics;

namespace Sablecove.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. The host drains it at the start of each frame: what was
/// posted before the frame began runs then. With a resume budget (<see cref="HostOptions.ResumeBudget"/>) the host
/// drains it again after the routines step while a routine waits for a request that is not done, so a completion
/// that arrives while the frame runs resumes its routine in that frame; otherwise what is posted meanwhile waits for
/// the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly HashSet<ITimer> timers = new();
    private List<Action> incoming = new();
    private List<Action> draining = new();

    // Set with every post (under the lock), so a frame with nothing posted does not take the lock: a host stepped
    // flat out would otherwise hold it nearly all the time and keep posting threads waiting.
    private int posted;

    // Set with a post that ends a wait between frames (under the lock), cleared by the drain.
    private int wakeful;

    // True while the main thread waits in WaitForPost (set under the lock): a post then wakes it.
    private volatile bool waiting;

    public void Post(Action work) => Post(work, wake: true);

    /// <summary>
    /// Posts <paramref name="work"/>; with <paramref name="wake"/> false it runs at the next drain but does not end a
    /// wait between frames (<see cref="WaitForPost"/>): news that only reports progress.
    /// </summary>
    internal void Post(Action work, bool wake)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            incoming.Add(work);
            Volatile.Write(ref posted, 1);
            if (wake)
            {
                WakeLocked();
            }
        }
    }

    /// <summary>Ends a wait between frames (work that does not wake it may already be queued).</summary>
    internal void Wake()
    {
        lock (gate)
        {
            WakeLocked();
        }
    }

    private void WakeLocked()
    {
        Volatile.Write(ref wakeful, 1);
        if (waiting)
        {
            Monitor.Pulse(gate);
        }
    }

    /// <summary>True while the frame loop is blocked in <see cref="WaitForPost"/> (tests look at it).</summary>
    internal bool IsWaiting => waiting;

    /// <summary>True when something that ends a wait between frames was posted since the last drain.</summary>
    internal bool HasWakingPosts => Volatile.Read(ref wakeful) != 0;

    /// <summary>
    /// Blocks the calling thread (the host's frame loop, between frames or after the routines step) until something
    /// that wakes it is posted (any <see cref="Post(Action)"/>, a timer of <see cref="PostAfter"/>, a transfer's end,
    /// not its progress alone), or <paramref name="limit"/> of real time passed; true when woken (at once when a waking
    /// post came since the last drain). It spins for the first <see cref="IdleSpin"/> (a local read or a write in the
    /// background ends within that, and waking a blocked thread takes longer than the wait), then blocks.
    /// </summary>
    internal bool WaitForPost(TimeSpan limit)
    {
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        long spinEnd = Math.Min(end, start + (long)(IdleSpin.TotalSeconds * Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < spinEnd)
        {
            if (HasWakingPosts)
            {
                return true;
            }
            Thread.SpinWait(32);
        }
        lock (gate)
        {
            waiting = true;
            try
            {
                while (wakeful == 0)
                {
                    long left = end - Stopwatch.GetTimestamp();
                    if (left <= 0)
                    {
                        return false;
                    }
                    Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }
                return true;
            }
            finally
            {
                waiting = false;
            }
        }
    }

    /// <summary>How long <see cref="WaitForPost"/> spins before it blocks.</summary>
    internal static readonly TimeSpan IdleSpin = TimeSpan.FromMilliseconds(1);

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return incoming.Count;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread once <paramref name="delay"/> of wall-clock time (as told by
    /// <paramref name="clock"/>) has elapsed: the timer posts it and the next drain runs it.
    /// </summary>
    public void PostAfter(TimeProvider clock, TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(work);
        ITimer? timer = null;
        bool fired = false;
        // The timer is kept referenced until it fires; an unreferenced timer may be collected before its time.
        void Fire(object? _)
        {
            lock (gate)
            {
                if (fired)
                {
                    return;
                }
                fired = true;
                if (timer is not null)
                {
                    timers.Remove(timer);
                }
                incoming.Add(work);
                Volatile.Write(ref posted, 1);
                WakeLocked();
            }
            timer?.Dispose();
        }
        lock (gate)
        {
            timer = clock.CreateTimer(Fire, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            if (!fired)
            {
                timers.Add(timer);
            }
        }
        timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    internal void Drain(EngineLog log)
    {
        // A wake without a post of its own (a transfer's end whose copy was drained already) is cleared too, or every
        // later wait would end at once.
        if (Volatile.Read(ref posted) == 0 && Volatile.Read(ref wakeful) == 0)
        {
            return;
        }
        lock (gate)
        {
            posted = 0;
            wakeful = 0;
            if (incoming.Count == 0)
            {
                return;
            }
            (incoming, draining) = (draining, incoming);
        }
        try
        {
            for (int i = 0; i < draining.Count; i++)
            {
                try
                {
                    draining[i]();
                }
                catch (Exception ex)
                {
                    log.Error($"main-thread work failed: {ex}");
                }
            }
        }
        finally
        {
            draining.Clear();
        }
    }

    internal void CancelTimers()
    {
        ITimer[] all;
        lock (gate)
        {
            all = timers.ToArray();
            timers.Clear();
        }
        foreach (var t in all)
        {
            t.Dispose();
        }
    }
}
