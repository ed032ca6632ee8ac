/*
 * Covers cancellable handles: each takes an id from one process-wide counter, and a Handler stays
 * pending in its HandlerManager until Cancel or an expired time-out ends it. The first tests need
 * no engine. The time-out tests use Rig, which runs a headless host on a fake wall clock. Moving
 * that clock calls nothing by itself; a time-out that has come due runs in the next Host.Step, so
 * a test advances first and steps second.
 */
using Game.Base;
using Microsoft.Extensions.Time.Testing;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests;

public sealed class HandlerTests
{
    /// <summary>A plain handle kind, as a manager would declare one.</summary>
    public sealed class TestHandler(HandlerManager mgr) : Handler(mgr);

    /// <summary>A kind whose Cancel does more, like a load handle that also cancels a sub-handle.</summary>
    public sealed class CountingHandler(HandlerManager mgr) : Handler(mgr)
    {
        /// <summary>
        /// Counts the calls that arrive at the override, which shows that a time-out cancels
        /// through the virtual method and how often it does so.
        /// </summary>
        public int Cancels { get; private set; }

        public override void Cancel()
        {
            Cancels++;
            base.Cancel();
        }
    }

    /// <summary>A kind that is not registered in a manager, as the bundle manager's handles are.</summary>
    public sealed class BareId : AutoId
    {
        public override void Cancel()
        {
        }
    }

    [Fact]
    public void NewHandle_IsPending_CancelEndsIt_SecondCancelChangesNothing()
    {
        var mgr = new HandlerManager();
        var h = new TestHandler(mgr);
        Assert.Same(mgr, h.mgr);
        Assert.True(h.IsLoading());
        // The constructor has already registered the handle with its manager; no separate add is
        // needed.
        Assert.True(mgr.IsLoading(h));

        h.Cancel();
        Assert.False(h.IsLoading());
        Assert.Empty(mgr.handlers);
        h.Cancel();
        Assert.False(mgr.IsLoading(h.id));
    }

    [Fact]
    public void IdsAreConsecutive_AcrossKinds_AndManagersDoNotSeeEachOthersHandles()
    {
        var a = new HandlerManager();
        var b = new HandlerManager();
        var first = new TestHandler(a);
        var second = new BareId();
        var third = new CountingHandler(b);
        // BareId belongs to no manager and still takes the id between the two handlers. The ids
        // are compared relative to the first, because other tests in this process may have moved
        // the counter already.
        Assert.Equal(new[] { first.id + 1, first.id + 2 }, new[] { second.id, third.id });
        Assert.False(b.IsLoading(first.id));
        Assert.False(a.IsLoading(third));
    }

    [Fact]
    public void IsLoading_OfNull_OrOfAnUnknownId_IsFalse()
    {
        var mgr = new HandlerManager();
        _ = new TestHandler(mgr);
        Assert.False(mgr.IsLoading((Handler?)null));
        Assert.False(mgr.IsLoading(-1L));
    }

    [Fact]
    public void CancellingOneOfThree_LeavesTheOtherTwoPending_InCreationOrder()
    {
        var mgr = new HandlerManager();
        var one = new TestHandler(mgr);
        var two = new TestHandler(mgr);
        var three = new TestHandler(mgr);
        two.Cancel();
        // Removing from the middle must not reorder the rest, as the handlers are listed in
        // creation order.
        Assert.Equal(new Handler[] { one, three }, mgr.handlers);
        Assert.True(one.IsLoading() && three.IsLoading());
    }

    [Fact]
    public void Constructor_WithoutManager_Fails()
    {
        Assert.Throws<ArgumentNullException>(() => new TestHandler(null!));
    }

    [Fact]
    public void FirstIdOfAProcess_IsOne_AndKindsShareTheCounter()
    {
        // Needs a fresh process: the counter lives as long as the process does, so its first value
        // can't be seen reliably beside other tests.
        var result = ChildProcess.Run(typeof(HandlerTests), nameof(ChildIds));
        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Equal("1 2 3 4", result.StdOut);
    }

    /// <summary>
    /// Named by the test above and run in the child process, whose output is compared with the
    /// returned string. The array is filled from left to right, so the ids follow the order of the
    /// constructors, and a second manager doesn't restart the count.
    /// </summary>
    public static string ChildIds()
    {
        var mgr = new HandlerManager();
        var ids = new[] { new TestHandler(mgr).id, new BareId().id, new CountingHandler(mgr).id, new TestHandler(new HandlerManager()).id };
        return string.Join(' ', ids);
    }

    // --- time-outs ---------------------------------------------------------------------------

    /// <summary>A host on a fake wall clock; <see cref="Wait"/> moves the wall clock, then runs a frame that drains what fired.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly FakeTimeProvider Clock = new();
        public readonly CaptureLogSink Log = new();
        public readonly EngineHost Host;
        public readonly HandlerManager Mgr = new();

        public Rig()
        {
            Host = HeadlessHost.New(Clock, Log);
            Host.Step();
        }

        public void Wait(double seconds)
        {
            Clock.Advance(TimeSpan.FromSeconds(seconds));
            // One frame is run whatever the length of the wait, so even a wait of many days costs
            // a single step.
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ZeroTimeOut_OnAPendingHandle_CancelsAndCallsBack_BeforeReturning()
    {
        using var rig = new Rig();
        var h = new CountingHandler(rig.Mgr);
        int calls = 0;
        // A zero delay doesn't wait for the clock or a frame: Cancel and the callback both run
        // inside this call.
        h.SetTimeOut(0, () => calls++);
        Assert.Equal((1, 1), (h.Cancels, calls));
        Assert.False(h.IsLoading());

        // The handle has ended by now, so a further time-out neither cancels nor calls back, and
        // both counts stay at 1.
        h.SetTimeOut(0, () => calls++);
        Assert.Equal((1, 1), (h.Cancels, calls));
    }

    [Theory]
    [InlineData(0.0004f, 0)]
    [InlineData(0.0006f, 1)]
    [InlineData(1.5f, 1500)]
    [InlineData(0.0125f, 13)]
    [InlineData(0.0625f, 63)] // exactly 62.5 ms: half away from zero
    public void TimeOut_IsRoundedToWholeMilliseconds_AndRunsAtTheNextFrameAfterTheDelay(float seconds, int ms)
    {
        using var rig = new Rig();
        var h = new TestHandler(rig.Mgr);
        int calls = 0;
        h.SetTimeOut(seconds, () => calls++);
        // 0.0004 s is 0.4 ms and rounds to 0, so it behaves like a zero time-out and has called
        // back before SetTimeOut returned.
        if (ms == 0)
        {
            Assert.Equal(1, calls);
            return;
        }
        // Stops one millisecond short, for example at 1499 of 1500 ms, and runs a frame to show
        // that nothing fires early.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(ms - 1));
        rig.Host.Step();
        Assert.Equal(0, calls);
        rig.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // The delay is complete, but only the clock has moved. The callback has to wait for the
        // frame, and the handle stays pending until then.
        Assert.Equal(0, calls);
        Assert.True(h.IsLoading());
        rig.Host.Step();
        Assert.Equal(1, calls);
        Assert.False(h.IsLoading());
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(3.0, true)]
    public void TwoSecondTimeOut_AgainstAnOperationThatFinishesLater_OrSooner(double finishAt, bool timesOut)
    {
        using var rig = new Rig();
        var h = new TestHandler(rig.Mgr);
        var events = new List<string>();
        h.SetTimeOut(2, () => events.Add("timeout"));
        // The owning operation: at its end it delivers a result only if its handle is still pending.
        rig.Host.PostAfter(TimeSpan.FromSeconds(finishAt), () =>
        {
            if (h.IsLoading())
            {
                h.Cancel();
                events.Add("result");
            }
        });
        // Eight waits of 0.5 s cover 4 s, past both the time-out at 2 s and the later finish at 3
        // s. Finishing at 1 s cancels the handle, so the time-out finds nothing to end; finishing
        // at 3 s finds the handle already timed out and delivers no result.
        for (int i = 0; i < 8; i++)
        {
            rig.Wait(0.5);
        }
        Assert.Equal(new[] { timesOut ? "timeout" : "result" }, events);
    }

    [Fact]
    public void TwoTimeOuts_OnOneHandle_OnlyTheFirstToExpireCallsBack()
    {
        using var rig = new Rig();
        var h = new CountingHandler(rig.Mgr);
        var events = new List<string>();
        h.SetTimeOut(2, () => events.Add("2s"));
        // Set second but due first. It ends the handle after 1 s, so the time-out at 2 s finds
        // nothing pending, and Cancel is counted once.
        h.SetTimeOut(1, () => events.Add("1s"));
        rig.Wait(1);
        rig.Wait(1);
        rig.Wait(1);
        Assert.Equal(new[] { "1s" }, events);
        Assert.Equal(1, h.Cancels);
    }

    [Fact]
    public void NullHandle_DoesNothing_NullCallback_StillCancels()
    {
        using var rig = new Rig();
        var other = new TestHandler(rig.Mgr);
        int calls = 0;
        // Without a handle there is nothing to time out, so the callback is dropped too, and the
        // other handle in the same manager is not touched.
        rig.Mgr.SetTimeOut(1, null, () => calls++);
        var h = new CountingHandler(rig.Mgr);
        h.SetTimeOut(1, null);
        rig.Wait(1.5);
        Assert.Equal(0, calls);
        Assert.Equal(1, h.Cancels);
        Assert.False(h.IsLoading());
        Assert.True(other.IsLoading());
    }

    [Fact]
    public void TimeOut_KeepsCounting_WhileTheUpdateLoopIsStopped_AndGameTimeIsPaused()
    {
        using var rig = new Rig();
        var h = new TestHandler(rig.Mgr);
        int calls = 0;
        Updater.Stop();
        try
        {
            // Stops game time as well. The time-out still fires after 1 s, because it counts on
            // the wall clock and doesn't depend on the update loop.
            rig.Host.Clock.TimeScale = 0;
            h.SetTimeOut(1, () => calls++);
            rig.Wait(1);
            Assert.Equal(1, calls);
        }
        finally
        {
            // Stop acts on static state, so without the finally block a failed assertion would
            // leave the loop stopped for later tests.
            Updater.Resume();
        }
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.0001f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    public void NegativeOrUndefinedTimeOut_NeverFires(float seconds)
    {
        using var rig = new Rig();
        var h = new TestHandler(rig.Mgr);
        int calls = 0;
        // -0.0001 s is -0.1 ms, which would round to 0 and fire at once if the sign were looked at
        // only after rounding. The handle must stay pending for each of these values.
        h.SetTimeOut(seconds, () => calls++);
        rig.Wait(100_000);
        Assert.Equal(0, calls);
        Assert.True(h.IsLoading());
    }

    [Fact]
    public void TimeOutLongerThanOneTimerCanWait_StillFires()
    {
        using var rig = new Rig();
        var h = new TestHandler(rig.Mgr);
        int calls = 0;
        // 60 days are 5,184,000 s, more than the roughly 49.7 days a single .NET timer accepts.
        // The waits add up to 50, 59 and 60 days, and only the last may fire.
        h.SetTimeOut(60f * 24 * 3600, () => calls++);
        rig.Wait(50 * 24 * 3600);
        rig.Wait(9 * 24 * 3600);
        Assert.Equal(0, calls);
        rig.Wait(24 * 3600);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FailingCallback_IsLogged_AndOtherTimeOutsStillRun()
    {
        using var rig = new Rig();
        var failing = new TestHandler(rig.Mgr);
        var fine = new TestHandler(rig.Mgr);
        int calls = 0;
        // The exception doesn't come back to the caller of SetTimeOut, even though the callback
        // runs inside this call; it goes to the log.
        failing.SetTimeOut(0, () => throw new InvalidOperationException("immediate callback failed"));
        // The first handle was ended by its zero time-out, so the delayed case needs a new one.
        failing = new TestHandler(rig.Mgr);
        failing.SetTimeOut(1, () => throw new InvalidOperationException("delayed callback failed"));
        // Due at the same moment as the failing callback and set after it, so it shows that the
        // failure doesn't stop the rest of the frame's time-outs.
        fine.SetTimeOut(1, () => calls++);
        rig.Wait(1);
        Assert.Equal(1, calls);
        Assert.False(failing.IsLoading());
        Assert.Contains(rig.Log.Errors, e => e.Contains("immediate callback failed", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Errors, e => e.Contains("delayed callback failed", StringComparison.Ordinal));
    }
}
