/*
 * Pins down how TimeTool turns the clock into Unix milliseconds, whole seconds, float seconds and
 * local time fields. A test hands a FakeTimeProvider to a UtilsTestHost and then reads TimeTool,
 * so the expected values are exact and time moves only when the test advances it.
 * TimeTool.serverOffsetTime is static and outlives the host, so a test that sets it must put it
 * back to 0 in a finally block.
 */
using Game.Utils;
using Microsoft.Extensions.Time.Testing;

namespace Sablecove.Game.Tests;

public class TimeToolTests
{
    private static readonly DateTimeOffset Start = new(2024, 3, 5, 14, 7, 9, 123, TimeSpan.Zero);

    [Fact]
    public void UnixTimes_FollowTheUtcClockAndTheServerOffset()
    {
        var time = new FakeTimeProvider(Start);
        using var host = UtilsTestHost.Create(time: time);
        Assert.Equal(Start.ToUnixTimeMilliseconds(), TimeTool.GetTime());
        Assert.Equal((int)Start.ToUnixTimeSeconds(), TimeTool.GetCurSecondTimeI());

        time.Advance(TimeSpan.FromMilliseconds(1500));
        long ms = TimeTool.GetTime();
        int s = TimeTool.GetCurSecondTimeI();
        // The offset is in ticks of 100 ns: 10,000,000 of them make one second, hence the 1000 ms
        // and 1 s below.
        TimeTool.serverOffsetTime = 10_000_000;
        try
        {
            Assert.Equal(ms + 1000, TimeTool.GetTime());
            Assert.Equal(s + 1, TimeTool.GetCurSecondTimeI());
        }
        finally
        {
            TimeTool.serverOffsetTime = 0;
        }
    }

    [Fact]
    public void TruncationIsTowardZero_BeforeTheEpochToo()
    {
        using var host = UtilsTestHost.Create(time: new FakeTimeProvider(new DateTimeOffset(1969, 12, 31, 23, 59, 58, 500, TimeSpan.Zero)));
        Assert.Equal(-1500, TimeTool.GetTime());
        // Integer division drops the fraction of -1.5 s; rounding down would give -2.
        Assert.Equal(-1, TimeTool.GetCurSecondTimeI());
    }

    [Fact]
    public void SecondsAsInt_After2038_AreTheLowBitsOfTheQuotient()
    {
        var when = new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var host = UtilsTestHost.Create(time: new FakeTimeProvider(when));
        // 2040-01-01 is 2,208,988,800 s, above the int maximum of 2,147,483,647, so the cast wraps
        // to 2,208,988,800 - 4,294,967,296 = -2,085,978,496.
        Assert.Equal(unchecked((int)when.ToUnixTimeSeconds()), TimeTool.GetCurSecondTimeI());
        Assert.True(TimeTool.GetCurSecondTimeI() < 0);
    }

    [Fact]
    public void SecondsAsFloat_RoundTheTickCountFirst_SoTheyMoveInStepsOf2Pow30Ticks()
    {
        // A float keeps 24 significant bits, and tick counts in 2024 lie between 2^53 and 2^54, so
        // neighbouring floats are 2^30 ticks, about 107.4 s, apart.
        const long Step = 1L << 30;
        long epoch = DateTimeOffset.UnixEpoch.UtcTicks;
        // A tick count on a step boundary in 2024: later reads round back to it for about 53 s.
        long n = Start.UtcTicks - epoch;
        n -= n % Step;
        var time = new FakeTimeProvider(new DateTimeOffset(epoch + n, TimeSpan.Zero));
        using var host = UtilsTestHost.Create(time: time);

        float first = TimeTool.GetCurSecondTimeF();
        Assert.Equal((float)n / 10_000_000f, first);

        time.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(first, TimeTool.GetCurSecondTimeF());

        // 3 + 105 = 108 s is just past one step, so the count now rounds to n + Step.
        time.Advance(TimeSpan.FromSeconds(105));
        float next = TimeTool.GetCurSecondTimeF();
        Assert.Equal((float)(n + Step) / 10_000_000f, next);
    }

    [Fact]
    public void LocalFields_FollowTheTimeZone_WhileUnixTimeDoesNot()
    {
        var time = new FakeTimeProvider(Start);
        using var host = UtilsTestHost.Create(time: time);
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        long utcMs = TimeTool.GetTime();
        Assert.Equal(14, TimeTool.GetHour());

        time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus1030", new TimeSpan(10, 30, 0), "plus1030", "plus1030"));
        TimeTool.serverOffsetTime = 600_000_000; // a minute: the local fields ignore it
        try
        {
            // 14:07:09.123 plus 10:30 is 00:37:09.123 on the next day.
            Assert.Equal(0, TimeTool.GetHour());
            Assert.Equal(37, TimeTool.GetMinute());
            Assert.Equal(9, TimeTool.GetSecond());
            Assert.Equal(123, TimeTool.GetMillisecond());
            Assert.Equal(utcMs + 60_000, TimeTool.GetTime());
        }
        finally
        {
            TimeTool.serverOffsetTime = 0;
        }
    }

    [Fact]
    public void DateTime_IsTheEpochWithoutAZone()
    {
        Assert.Equal(new DateTime(1970, 1, 1), TimeTool.dateTime);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, TimeTool.dateTime.Kind);
    }
}
