using Sablecove.Engine;

namespace Game.Base;

/// <summary>
/// A detached wall-clock time-out whose expiry runs on the main thread: seconds are taken as whole milliseconds
/// (rounded half away from zero); a negative or NaN time never fires, a time longer than a duration can hold never
/// fires, and 0 expires at once inside the call (an error is logged, not thrown). It cannot be disarmed.
/// </summary>
internal static class WallClockTimeOut
{
    // Timers accept at most 2^32 - 2 ms; longer time-outs wait in chunks of this size.
    private const long MaxTimerMilliseconds = uint.MaxValue - 1L;

    private static readonly double MaxMilliseconds = Math.Floor(TimeSpan.MaxValue.TotalMilliseconds);

    public static void Arm(float time, Action expire)
    {
        if (!(time >= 0))
        {
            return;
        }
        // A float times 1000 is exact in a double, so the rounding sees the true value.
        double rounded = Math.Round(time * 1000.0, MidpointRounding.AwayFromZero);
        if (rounded > MaxMilliseconds)
        {
            return;
        }
        long ms = (long)rounded;
        if (ms == 0)
        {
            try
            {
                expire();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "time-out failed");
            }
            return;
        }
        var host = EngineHost.Current;
        if (ms <= MaxTimerMilliseconds)
        {
            // Runs in the main-thread drain, which reports an error with its stack.
            host.PostAfter(TimeSpan.FromMilliseconds(ms), expire);
            return;
        }
        Rearm(host, host.TimeProvider.GetTimestamp(), ms, expire);
    }

    // A long time-out waits in chunks; each continuation measures what is left from the start, so no drift adds up.
    private static void Rearm(EngineHost host, long start, long ms, Action expire)
    {
        double left = ms - host.TimeProvider.GetElapsedTime(start).TotalMilliseconds;
        if (left <= 0)
        {
            expire();
            return;
        }
        if (left <= MaxTimerMilliseconds)
        {
            host.PostAfter(TimeSpan.FromMilliseconds(left), expire);
            return;
        }
        host.PostAfter(TimeSpan.FromMilliseconds(MaxTimerMilliseconds), () => Rearm(host, start, ms, expire));
    }
}
