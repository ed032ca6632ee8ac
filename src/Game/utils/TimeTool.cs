using Sablecove.Engine;

namespace Game.Utils;

/// <summary>
/// "Now" as the device's UTC clock corrected by <see cref="serverOffsetTime"/>, in Unix milliseconds or seconds,
/// and the fields of the device's local time. The clock is the host's time provider, read anew at every call.
/// </summary>
public static class TimeTool
{
    /// <summary>Tick of the Unix epoch, 1970-01-01T00:00:00Z.</summary>
    private const long EpochTicks = 621_355_968_000_000_000;

    /// <summary>The Unix epoch, without a time zone; not read by the system.</summary>
    public static DateTime dateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Ticks added to the device's UTC clock to get server time.</summary>
    public static long serverOffsetTime;

    /// <summary>Server time as last known, in Unix milliseconds; set when the boot starts.</summary>
    public static long serverTime;

    /// <summary>Corrected Unix time in whole milliseconds.</summary>
    public static long GetTime() => CorrectedTicks() / TimeSpan.TicksPerMillisecond;

    /// <summary>Corrected Unix time in whole seconds; after 2038-01-19 03:14:07 UTC the low 32 bits of the quotient.</summary>
    public static int GetCurSecondTimeI() => unchecked((int)(CorrectedTicks() / TimeSpan.TicksPerSecond));

    /// <summary>Corrected Unix time in seconds, from the tick count rounded to a float first: it moves in steps of
    /// about 107 s (214 s after January 2027).</summary>
    public static float GetCurSecondTimeF()
    {
        float ticks = CorrectedTicks();
        return ticks / 10_000_000f;
    }

    public static long GetMillisecond() => LocalNow().Millisecond;

    public static long GetSecond() => LocalNow().Second;

    public static long GetMinute() => LocalNow().Minute;

    /// <summary>Hour of the local time, 0-23.</summary>
    public static long GetHour() => LocalNow().Hour;

    private static long CorrectedTicks() =>
        unchecked(EngineHost.Current.TimeProvider.GetUtcNow().UtcTicks + serverOffsetTime - EpochTicks);

    private static DateTimeOffset LocalNow() => EngineHost.Current.TimeProvider.GetLocalNow();
}
