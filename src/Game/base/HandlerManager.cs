using Sablecove.Engine;

namespace Game.Base;

/// <summary>The registry of one manager's pending handles, in creation order; lookups are linear scans by id.</summary>
public class HandlerManager
{
    // Timers accept at most 2^32 - 2 ms; longer time-outs wait in chunks of this size.
    private const long MaxTimerMilliseconds = uint.MaxValue - 1L;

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
    /// runs. 0 ms runs that check before returning. A negative (or NaN or infinite) time never fires; a null handler
    /// never does anything; a null callback still cancels. There is no way to disarm a time-out.
    /// </summary>
    public void SetTimeOut(float time, Handler? handler, Action? callback)
    {
        if (!(time >= 0) || float.IsPositiveInfinity(time) || handler is null)
        {
            return;
        }
        // A float times 1000 is exact in a double, so the rounding sees the true value.
        long ms = (long)Math.Round(time * 1000.0, MidpointRounding.AwayFromZero);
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
        if (ms > MaxTimerMilliseconds)
        {
            host.PostAfter(TimeSpan.FromMilliseconds(MaxTimerMilliseconds), () => Arm(host, ms - MaxTimerMilliseconds, handler, callback));
            return;
        }
        // Runs in the main-thread drain, which reports an error with its stack.
        host.PostAfter(TimeSpan.FromMilliseconds(ms), () => Expire(handler, callback));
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
