namespace Sablecove.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. The host drains it at the start of each frame:
/// what was posted before the frame began runs then; what is posted meanwhile waits for the next frame.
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

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            incoming.Add(work);
            Volatile.Write(ref posted, 1);
        }
    }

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
    /// <paramref name="clock"/>) has elapsed: the timer posts it and the next frame's drain runs it.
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
        if (Volatile.Read(ref posted) == 0)
        {
            return;
        }
        lock (gate)
        {
            posted = 0;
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
