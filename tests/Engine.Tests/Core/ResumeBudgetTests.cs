/*
 * Checks how long a frame stays open for completions and which routines resume in it. Routines
 * note their progress in the fixture's journal with the frame number, and requests are completed
 * from frame hooks, from other threads or once WhenBlocked sees the loop waiting. The journal
 * proves the frame and the order of resumption, while a Stopwatch shows whether the budget was
 * spent, cut short by a post or not used at all.
 */
using System.Collections;
using System.Diagnostics;
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

/// <summary>
/// The resume budget: completions that arrive while a frame runs are taken in after its routines step, and the
/// routines waiting for them resume in that frame; a routine that yields nothing still waits for the next one.
/// </summary>
public class ResumeBudgetTests
{
    // Long enough that a frame that waited wrongly shows, short enough that such a fault fails rather than hangs.
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    /// <summary>Posts <paramref name="work"/> from another thread and returns once it is posted.</summary>
    private static void PostFromAnotherThread(EngineHost host, params Action[] work)
    {
        // One thread posts the work in the order given, and the join makes sure it is all queued
        // before the calling frame goes on.
        var poster = new Thread(() =>
        {
            foreach (var w in work)
            {
                host.MainThread.Post(w);
            }
        });
        poster.Start();
        poster.Join();
    }

    /// <summary>Does <paramref name="act"/> from another thread once the frame loop blocks in its wait.</summary>
    private static Task<bool> WhenBlocked(EngineHost host, Action act) => Task.Run(() =>
    {
        // Gives up after the same time as the longest budget used here, so a frame that never
        // blocks yields false instead of an endless loop.
        var watch = Stopwatch.StartNew();
        while (!host.MainThread.IsWaiting)
        {
            if (watch.Elapsed > Generous)
            {
                return false;
            }
            Thread.Yield();
        }
        act();
        return true;
    });

    private static IEnumerator WaitFor(IEngineRequest request, string note)
    {
        yield return request;
        Note(note);
    }

    /// <summary>
    /// Notes before it yields, so the first entry is written by StartRoutine itself, in frame 0.
    /// </summary>
    private static IEnumerator EveryFrame(string note)
    {
        while (true)
        {
            Note(note);
            yield return null;
        }
    }

    [Theory]
    [InlineData(0, 2)] // no budget: taken in at the start of the next frame
    [InlineData(20_000, 1)]
    public void CompletionPostedWhileTheFrameRuns_ResumesItsRoutineInThatFrameWithABudget(int budgetMs, int resumedIn)
    {
        using var f = new HostFixture(resumeBudget: TimeSpan.FromMilliseconds(budgetMs));
        var request = new EngineRequest();
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(WaitFor(request, "resumed"));
        // Posted from another thread during frame 1's each-frame pass, after its drain; the failing work is logged.
        owner.FrameHook = p =>
        {
            if (p.Frames == 1)
            {
                // The failing work is queued ahead of the completion, so the routine resumes only
                // if the failure does not stop the drain.
                PostFromAnotherThread(f.Host, () => throw new InvalidOperationException("posted work fails"), request.Complete);
            }
        };

        f.Step();
        // After one step the failure is logged only if the frame took in the posts itself. Without
        // a budget they are still queued here.
        Assert.Equal(budgetMs > 0, f.Log.Errors.Any(e => e.Contains("main-thread work failed", StringComparison.Ordinal)));
        // Two more steps let the zero budget case resume in frame 2 and would expose a second
        // resumption.
        f.Step(2);

        Assert.Equal(new[] { $"{resumedIn}:resumed" }, Only("resumed"));
    }

    [Fact]
    public async Task CompletionArrivingWhileTheFrameWaits_WakesItAndResumesTheRoutineInThatFrame()
    {
        using var f = new HostFixture(resumeBudget: Generous);
        var request = new EngineRequest();
        new SceneObject("o").AddComponent<Probe>().StartRoutine(WaitFor(request, "resumed"));
        var posted = WhenBlocked(f.Host, () => f.Host.MainThread.Post(request.Complete));

        var watch = Stopwatch.StartNew();
        f.Step();

        Assert.True(await posted, "the frame never waited");
        // A wait that ran out would take the full 20 seconds, so staying below 10 proves that the
        // post ended it.
        Assert.True(watch.Elapsed < Generous / 2, $"the post did not wake the frame ({watch.ElapsedMilliseconds} ms)");
        Assert.Equal(new[] { "1:resumed" }, Only("resumed"));
    }

    [Fact]
    public void ChainOfRequests_ResumesWithinOneFrameInStartOrder_AndANullYieldStillWaitsForTheNextFrame()
    {
        using var f = new HostFixture(resumeBudget: Generous);
        var host = f.Host;
        var first = new EngineRequest();
        var other = new EngineRequest();
        var owner = new SceneObject("o").AddComponent<Probe>();
        IEnumerator Chain()
        {
            // StartRoutine runs the chain up to this yield, so nothing is noted until the first
            // request completes.
            yield return first;
            Note("a1");
            // Work in the background that ends while the frame runs.
            var second = new EngineRequest();
            _ = Task.Run(() => host.MainThread.Post(second.Complete));
            yield return second;
            Note("a2");
            // A completion whose posted work posts the next completion.
            var third = new EngineRequest();
            // Needs two rounds of draining: the first runs the outer post, which only then queues
            // the completion. The frame has to keep taking in posts while its budget lasts.
            host.MainThread.Post(() => host.MainThread.Post(third.Complete));
            yield return third;
            Note("a3");
            yield return null;
            Note("a4");
        }
        owner.StartRoutine(Chain());
        owner.StartRoutine(WaitFor(other, "b"));
        owner.StartRoutine(EveryFrame("c"));
        owner.FrameHook = p =>
        {
            if (p.Frames == 1)
            {
                // The requests complete in the opposite order to their routines' start, yet a1 is
                // expected before b: resumption follows start order.
                PostFromAnotherThread(host, other.Complete, first.Complete); // the later routine's first
            }
        };

        f.Step(2);

        // In frame 1, c steps in the ordinary pass before the completions are taken in. After a3
        // the chain yields null, so a4 moves to frame 2, ahead of c because the chain was started
        // first.
        Assert.Equal(new[] { "0:c", "1:c", "1:a1", "1:b", "1:a2", "1:a3", "2:a4", "2:c" }, Only("a1", "a2", "a3", "a4", "b", "c"));
    }

    [Fact]
    public async Task BudgetBoundsTheWait_ProgressAloneDoesNotEndItButRunsInThatFrame()
    {
        var budget = TimeSpan.FromMilliseconds(200);
        using var f = new HostFixture(resumeBudget: budget);
        var never = new EngineRequest();
        new SceneObject("o").AddComponent<Probe>().StartRoutine(WaitFor(never, "resumed"));
        bool progressRan = false;
        // Queued without waking, so the frame should wait out its 200 ms and still run this work
        // before it ends.
        var progress = WhenBlocked(f.Host, () => f.Host.MainThread.Post(() => progressRan = true, wake: false));

        var watch = Stopwatch.StartNew();
        f.Step();
        var took = watch.Elapsed;

        Assert.True(await progress, "the frame never waited");
        // The 10 ms allow for timer inaccuracy. The upper bound below catches a wait that goes on
        // past its budget.
        Assert.True(took >= budget - TimeSpan.FromMilliseconds(10), $"progress ended the wait after {took.TotalMilliseconds:F0} ms");
        Assert.True(took < Generous / 2, $"the wait outlived its budget: {took.TotalMilliseconds:F0} ms");
        Assert.True(progressRan);
        Assert.Empty(Only("resumed"));
    }

    public static TheoryData<string> NothingAPostWouldEnd => new()
    {
        "quit by a resumed routine",
        "waiting routine stopped",
        "owner destroyed",
        "scene load",
        "routine that waits frames",
    };

    [Theory]
    [MemberData(nameof(NothingAPostWouldEnd))]
    public void FrameDoesNotSpendItsBudget_WhenNoPostCouldResumeARoutine(string what)
    {
        using var f = new HostFixture(resumeBudget: Generous);
        var host = f.Host;
        var owner = new SceneObject("o").AddComponent<Probe>();
        var waiting = new SceneObject("waiting").AddComponent<Probe>();
        var never = new EngineRequest();
        // This request never completes. Left waiting, the routine would hold the frame for the
        // whole budget, so each case has to remove it or end the host.
        var routine = waiting.StartRoutine(WaitFor(never, "never"));
        switch (what)
        {
            case "quit by a resumed routine":
                var done = new EngineRequest();
                owner.StartRoutine(QuitAfter(done, host));
                // Taken in during the frame, the completion resumes the routine that quits. The
                // other routine is still waiting, so only the shutdown can end the frame early.
                owner.FrameHook = _ => host.MainThread.Post(done.Complete);
                break;
            case "waiting routine stopped":
                // Stopped from the hook and not before the step, so the frame starts with a
                // waiting routine and must notice that it has gone.
                owner.FrameHook = _ => routine.Stop();
                break;
            case "owner destroyed":
                // Destroying the object must end its routine's claim on the budget, though nothing
                // stops the routine explicitly.
                owner.FrameHook = _ => SceneObject.DestroyNow(waiting.Object);
                break;
            case "scene load":
                routine.Stop();
                host.Scenes.RegisterBuiltIn("held", () => new[] { new SceneObject("s") });
                var load = host.Scenes.LoadAsync("held", SceneLoadMode.Additive);
                load.AllowActivation = false; // stays under way: the frames advance it, no post ends it
                owner.StartRoutine(WaitFor(load, "loaded"));
                break;
            case "routine that waits frames":
                routine.Stop();
                // The request waited for is itself a routine, which moves on only by stepping
                // frames, so a post cannot end it.
                owner.StartRoutine(WaitFor(owner.StartRoutine(EveryFrame("c")), "ended"));
                break;
        }

        var watch = Stopwatch.StartNew();
        f.Step();

        Assert.True(watch.Elapsed < Generous / 2, $"the frame waited {watch.ElapsedMilliseconds} ms");
        Assert.Empty(Only("never"));
        // Confirms that the quitting routine really resumed within this single frame and that no
        // other case shut the host down.
        Assert.Equal(what == "quit by a resumed routine", host.IsShutDown);
    }

    private static IEnumerator QuitAfter(IEngineRequest request, EngineHost host)
    {
        yield return request;
        host.Quit();
    }
}
