using Sablecove.Engine;

namespace Game.Base;

/// <summary>The registry of one manager's pending handles, in creation order; lookups are linear scans by id.</summary>
public class HandlerManager
{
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
        if (handler is null)
        {
            return;
        }
        WallClockTimeOut.Arm(time, () => Expire(handler, callback));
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
