/*
 * Checks how work posted to the main-thread queue reaches a frame. Posts from other threads, from
 * running frames, from timers and from the drain itself are noted in the fixture's journal as
 * "frame:text", and the tests compare those entries to prove both the frame and the order. The
 * last test covers RunUntil, which steps the host until a condition holds, a frame limit is
 * reached or the host shuts down.
 */
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

public class MainThreadQueueTests
{
    /// <summary>
    /// Joining the thread guarantees that the work is queued when this returns, so the next Step is
    /// sure to find it.
    /// </summary>
    private static void PostFromAnotherThread(MainThreadQueue queue, Action work)
    {
        var thread = new Thread(() => queue.Post(work));
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void WorkPostedBeforeAFrame_RunsInThatFramesDrain_BeforeFirstFrames()
    {
        using var f = new HostFixture();
        new SceneObject("p").AddComponent<Probe>();
        PostFromAnotherThread(f.Host.MainThread, () => Note("posted"));
        Assert.Equal(1, f.Host.MainThread.Pending);

        f.Step();

        Assert.Equal(new[] { "0:p:create", "1:posted", "1:p:first", "1:p:frame" }, Journal);
        Assert.Equal(0, f.Host.MainThread.Pending);
    }

    [Fact]
    public void WorkPostedDuringAFrame_WaitsForTheNextFrame()
    {
        using var f = new HostFixture();
        var queue = f.Host.MainThread;
        var probe = new SceneObject("p").AddComponent<Probe>();
        // Frame 1 posts the outer work, frame 2 drains it, and the work posted by that drain runs
        // in frame 3. A drain therefore does not take in what it causes itself.
        probe.FrameHook = p =>
        {
            if (p.Frames == 1)
            {
                queue.Post(() =>
                {
                    Note("from frame");
                    queue.Post(() => Note("from drain")); // posted while draining: the frame after
                });
            }
        };

        f.Step(3);

        Assert.Equal(new[] { "2:from frame", "3:from drain" }, Only("from frame", "from drain"));
    }

    [Fact]
    public void WakeWithoutAPostOfItsOwn_IsClearedByTheNextDrain_SoTheNextWaitBlocks()
    {
        // A transfer's end whose copy was drained already wakes the queue with nothing posted; left set, every later
        // wait of the frame loop would end at once and the frame would spin through its budget.
        using var f = new HostFixture();
        var queue = f.Host.MainThread;
        queue.Wake();
        Assert.True(queue.HasWakingPosts);

        f.Step();

        Assert.False(queue.HasWakingPosts);
        // False means the 20 ms passed without a waking post; a wake left over from before would
        // have returned true.
        Assert.False(queue.WaitForPost(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void PostAfter_RunsAtTheFirstFrameAfterTheWallClockDelay()
    {
        using var f = new HostFixture();
        f.Host.PostAfter(TimeSpan.FromSeconds(5), () => Note("late"));
        f.Step(3);
        // Four frames have run at 4.9 s, so neither frames nor game time bring the work closer.
        // The next 0.1 s makes the delay complete, and frame 5 runs it.
        f.Time.Advance(TimeSpan.FromSeconds(4.9));
        f.Step();
        Assert.Empty(Only("late"));

        f.Time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Empty(Only("late")); // the timer only posts it
        f.Step();
        // A second step shows that the work runs once and is not repeated.
        f.Step();

        Assert.Equal(new[] { "5:late" }, Only("late"));
    }

    [Fact]
    public void PostAfter_TimersPendingAtShutdown_NeverRun()
    {
        var f = new HostFixture();
        f.Host.PostAfter(TimeSpan.FromSeconds(1), () => Note("late"));
        // Disposed by hand, not with using, because the clock must pass the delay after the
        // shutdown.
        f.Dispose();
        f.Time.Advance(TimeSpan.FromSeconds(2));

        Assert.Empty(Only("late"));
        Assert.Equal(0, f.Host.MainThread.Pending);
    }

    [Fact]
    public void FailingWork_IsLogged_AndTheRestOfTheQueueRuns()
    {
        using var f = new HostFixture();
        f.Host.MainThread.Post(() => throw new InvalidOperationException("posted work broke"));
        f.Host.MainThread.Post(() => Note("second"));

        f.Step();

        Assert.Equal(new[] { "1:second" }, Journal);
        Assert.Contains("posted work broke", Assert.Single(f.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void RunUntil_ChecksBeforeEachFrame_AndStopsAtTheLimitOrAtShutdown()
    {
        using var f = new HostFixture();
        var host = f.Host;
        // The condition already holds, so no frame is stepped and the count stays at 0.
        Assert.True(host.RunUntil(() => true, 5));
        Assert.Equal(0, host.Clock.FrameCount);

        Assert.True(host.RunUntil(() => host.Clock.FrameCount == 3, 10));
        Assert.Equal(3, host.Clock.FrameCount);

        Assert.False(host.RunUntil(() => false, 4));
        Assert.Equal(7, host.Clock.FrameCount);

        // Quit is drained in frame 8, after the seven before it. RunUntil then returns false with
        // nine of its ten frames unused.
        host.MainThread.Post(host.Quit);
        Assert.False(host.RunUntil(() => false, 10));
        Assert.True(host.IsShutDown);
        Assert.Equal(8, host.Clock.FrameCount);
    }
}
