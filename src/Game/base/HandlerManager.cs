using Sablecove.Engine;

namespace Game.Base;

/// <summary>The registry of one manager's pending handles, in creation order; lookups are linear scans by id.</summary>
public class HandlerManager
{
    // Timers accept at most 2^32 - 2 ms; longer time-outs wait in chunks of this size.
    private const long MaxTimerMilliseconds = uint.MaxValue - 1L;

    private static readonly double MaxMilliseconds = Math.Floor(TimeSpan.MaxValue.TotalMilliseconds);

    /// <summary>The pending handles, oldest first. Only a handle's constructor adds to it.</summary>
    public readonly List<Handler> handlers;

    public HandlerManager()
    {
        handlers = new List<Handler>();
    }

    /// <summary>Removes the first handle with this id; nothing when there is none.</summary>
    internal void Cancel(long id)
    {
        var list = handlers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].id == id)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public bool IsLoading(long id)
    {
        var list = handlers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].id == id)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>False for null; otherwise whether the handle is still registered.</summary>
    public bool IsLoading(Handler? handler) => handler is not null && IsLoading(handler.id);

    /// <summary>
    /// Arms a time-out and returns at once: after <paramref name="time"/> wall-clock seconds (whole milliseconds,
    /// rounded half away from zero; not scaled, not paused with the game), on the main thread at the next frame, if
    /// <paramref name="handler"/> is still pending it is cancelled (a virtual call) and then <paramref name="callback"/>
    /// runs. 0 ms runs that check before returning. A negative time (or NaN, or one too long for a duration) never
    /// fires; a null handler never does anything; a null callback still cancels. A time-out cannot be disarmed.
    /// </summary>
    public void SetTimeOut(float time, Handler? handler, Action? callback)
    {
        if (!(time >= 0) || handler is null)
        {
            return;
        }
        // A float times 1000 is exact in a double, so the rounding sees the true value.
        double rounded = Math.Round(time * 1000.0, MidpointRounding.AwayFromZero);
        if (rounded > MaxMilliseconds)
        {
            // Beyond what a duration can hold (hundreds of centuries): it can never expire.
            return;
        }
        long ms = (long)rounded;
        if (ms == 0)
        {
            // Detached like the delayed case: an error is reported, not thrown into the caller.
            try
            {
                Expire(handler, callback);
            }
            catch (Exception ex)
            {
                Log.Error(ex, "time-out failed");
            }
            return;
        }
        Arm(EngineHost.Current, ms, handler, callback);
    }

    private static void Arm(EngineHost host, long ms, Handler handler, Action? callback)
    {
        if (ms <= MaxTimerMilliseconds)
        {
            // Runs in the main-thread drain, which reports an error with its stack.
            host.PostAfter(TimeSpan.FromMilliseconds(ms), () => Expire(handler, callback));
            return;
        }
        long start = host.TimeProvider.GetTimestamp();
        host.PostAfter(TimeSpan.FromMilliseconds(MaxTimerMilliseconds), () => Rearm(host, start, ms, handler, callback));
    }

    // A long time-out waits in chunks; each continuation measures what is left from the start, so no drift adds up.
    private static void Rearm(EngineHost host, long start, long ms, Handler handler, Action? callback)
    {
        double left = ms - host.TimeProvider.GetElapsedTime(start).TotalMilliseconds;
        if (left <= 0)
        {
            Expire(handler, callback);
            return;
        }
        if (left <= MaxTimerMilliseconds)
        {
            host.PostAfter(TimeSpan.FromMilliseconds(left), () => Expire(handler, callback));
            return;
        }
        host.PostAfter(TimeSpan.FromMilliseconds(MaxTimerMilliseconds), () => Rearm(host, start, ms, handler, callback));
    }

    private static void Expire(Handler handler, Action? callback)
    {
        if (handler.IsLoading())
        {
            handler.Cancel();
            callback?.Invoke();
        }
    }
}
