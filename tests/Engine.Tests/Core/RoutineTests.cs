/*
 * Checks when routines, which are iterators started on a component, take their steps and how they
 * end. A test opens a HostFixture, starts iterators on a Probe, advances the host with Step and
 * compares what was written. Iterators report through Note into the shared Journal, where an entry
 * starts with the frame number, so "1:c2" means the note c2 came in frame 1. Frame 0 is the time
 * before the first Step, and the order of entries counts as much as their frames. RoutineStopTests
 * covers the finally blocks that run when a routine is stopped early.
 */
using System.Collections;
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Yields between steps but not after the last one, so the iterator ends inside its last step.
    /// With count 3 it takes three frames; with count 1 it ends in its very first step without
    /// yielding at all.
    /// </summary>
    private static IEnumerator Steps(string name, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            Note($"{name}{i}");
            if (i < count)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// The place StartRoutine is called from. Only the first case runs outside a frame; the other
    /// three run within frame 1, which is why their first step is expected there.
    /// </summary>
    public enum StartedFrom
    {
        BeforeTheFirstFrame,
        Drain,
        FirstFrame,
        EachFrame,
    }

    [Theory]
    [InlineData(StartedFrom.BeforeTheFirstFrame, 0)]
    [InlineData(StartedFrom.Drain, 1)]
    [InlineData(StartedFrom.FirstFrame, 1)]
    [InlineData(StartedFrom.EachFrame, 1)]
    public void FirstStepRunsInsideStart_AndYieldNullResumesNextFrame(StartedFrom from, int startFrame)
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        void Go() => owner.StartRoutine(Steps("r", 3));
        switch (from)
        {
            case StartedFrom.BeforeTheFirstFrame:
                Go();
                // Skip(1) passes over the entry the Probe writes when it is created. Checking
                // before any Step proves that r1 ran inside StartRoutine itself.
                Assert.Equal(new[] { "0:r1" }, Journal.Skip(1));
                break;
            case StartedFrom.Drain:
                f.Host.MainThread.Post(Go);
                break;
            case StartedFrom.FirstFrame:
                owner.FirstFrameHook = _ => Go();
                break;
            case StartedFrom.EachFrame:
                owner.FrameHook = p =>
                {
                    // Without this condition the hook would start another routine in each frame
                    // and the journal would hold several overlapping series.
                    if (p.Frames == 1)
                    {
                        Go();
                    }
                };
                break;
        }

        // The latest start is in frame 1 and ends in frame 3, so the fourth frame would expose a
        // step too many.
        f.Step(4);

        var steps = Journal.Where(e => e.Contains(":r", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { $"{startFrame}:r1", $"{startFrame + 1}:r2", $"{startFrame + 2}:r3" }, steps);
    }

    [Fact]
    public void YieldedRequest_ResumesAtTheFirstFrameItIsDone_CompletedThroughTheMainThreadQueue()
    {
        using var f = new HostFixture();
        var request = new EngineRequest();
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(WaitFor(request));
        f.Step(2);
        // Complete runs when the host drains its queue, not on the posting thread. Join guarantees
        // that the post is queued before the next assertion, so the drain of frame 3 completes the
        // request and the routine resumes later in that same frame.
        var poster = new Thread(() => f.Host.MainThread.Post(request.Complete));
        poster.Start();
        poster.Join();
        Assert.False(request.IsDone); // done only in the next drain

        f.Step(2);

        Assert.Equal(new[] { "0:before", "3:after" }, Journal.Where(e => e.EndsWith("before", StringComparison.Ordinal) || e.EndsWith("after", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A finished request still costs one frame. The first routine yields in frame 0 and resumes in
    /// 1; the second spends frame 0 on its null yield, writes "before" in frame 1 and resumes in 2.
    /// In frame 1 "after" precedes "before" because the routines run in start order.
    /// </summary>
    [Fact]
    public void YieldedRequestAlreadyDone_NeverResumesInTheYieldingStep()
    {
        using var f = new HostFixture();
        var done = new EngineRequest();
        done.Complete();
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(WaitFor(done)); // yields at frame 0, outside any frame
        owner.StartRoutine(YieldNullThen(WaitFor(done))); // yields in the routines step of frame 1

        f.Step(3);

        Assert.Equal(new[] { "0:before", "1:after", "1:before", "2:after" }, Journal.Where(e => e.EndsWith("before", StringComparison.Ordinal) || e.EndsWith("after", StringComparison.Ordinal)));
    }

    private static IEnumerator WaitFor(IEngineRequest request)
    {
        Note("before");
        yield return request;
        Note("after");
    }

    /// <summary>
    /// Delays the start of the nested iterator by one frame, so that its first step falls inside
    /// the host's routines step instead of inside StartRoutine.
    /// </summary>
    private static IEnumerator YieldNullThen(IEnumerator next)
    {
        yield return null;
        yield return next;
    }

    [Fact]
    public void NestedRoutine_StartsInsideTheYield_AndTheParentContinuesInTheSameCallWhenItEnds()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();

        owner.StartRoutine(Parent(Steps("c", 2)));
        Assert.Equal(new[] { "0:p1", "0:c1" }, Journal.Skip(1));
        f.Step(3);
        // The pattern keeps only the notes of parent and child and drops the Probe's own entries.
        // c2 ends the child in frame 1, and p2 follows in that frame without a wait.
        Assert.Equal(new[] { "0:p1", "0:c1", "1:c2", "1:p2", "2:p3" }, Journal.Where(e => System.Text.RegularExpressions.Regex.IsMatch(e, "^[0-9]+:[pc][0-9]$")));

        Journal.Clear();
        owner.StartRoutine(Parent(Steps("c", 1))); // the child ends within its first step
        Assert.Equal(new[] { "3:p1", "3:c1", "3:p2" }, Journal);
    }

    private static IEnumerator Parent(IEnumerator child)
    {
        Note("p1");
        yield return child;
        Note("p2");
        yield return null;
        Note("p3");
    }

    /// <summary>
    /// The wait counts from the clock's time at the yield. From frame 0 at full speed, 0.1 s is
    /// reached at 6/60, which is frame 7; 0.01 s is already passed at 1/60, which is frame 2. At
    /// half speed 0.1 s is 12/120, so frame 13.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0.1f, 7)] // frame n has time (n - 1) / 60
    [InlineData(1f, 0, 0.5f, 31)]
    [InlineData(1f, 3, 0.1f, 9)] // yielded at frame 3, time 2/60
    [InlineData(0.5f, 0, 0.1f, 13)] // half speed: frame n has time (n - 1) / 120
    [InlineData(1f, 0, 0f, 1)] // no wait still resumes in a later frame
    [InlineData(1f, 0, 0.01f, 2)]
    public void WaitSeconds_ResumesInTheFirstFrameWhoseTimeReachesTheYieldTimePlusTheWait(float timeScale, int yieldFrame, float seconds, int expectedFrame)
    {
        using var f = new HostFixture();
        f.Host.Clock.TimeScale = timeScale;
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(Wait(yieldFrame, seconds));

        // The two frames past the expected one would show a late or a second resume.
        f.Step(expectedFrame + 2);

        Assert.Equal(new[] { $"{yieldFrame}:waiting", $"{expectedFrame}:resumed" }, Journal.Where(e => e.EndsWith("waiting", StringComparison.Ordinal) || e.EndsWith("resumed", StringComparison.Ordinal)));
    }

    private static IEnumerator Wait(int yieldFrame, float seconds)
    {
        // Spends frames until the wanted one is reached. With yieldFrame 0 the loop is skipped and
        // the wait is yielded inside StartRoutine.
        while (EngineHost.Current.Clock.FrameCount < yieldFrame)
        {
            yield return null;
        }
        Note("waiting");
        yield return new WaitSeconds(seconds);
        Note("resumed");
    }

    [Fact]
    public void Routines_RunInStartOrder_AndOneStartedDuringTheRoutinesStepWaitsForTheNextFrame()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        var other = new SceneObject("x").AddComponent<Probe>();
        owner.StartRoutine(Steps("a", 4));
        other.StartRoutine(Starter(owner));
        owner.StartRoutine(Steps("b", 4));
        // Drops a1 and b1, written in frame 0 while the routines were being started, along with
        // the creation entries.
        Journal.Clear();

        f.Step(3);

        // In frame 1 n1 appears between s1 and b2 because a first step runs inside StartRoutine.
        // From frame 2 on, n takes its turn after b, as it was started last.
        Assert.Equal(
            new[] { "1:a2", "1:s1", "1:n1", "1:b2", "2:a3", "2:s2", "2:b3", "2:n2", "3:a4", "3:b4", "3:n3" },
            Journal.Where(e => !e.Contains(":o:", StringComparison.Ordinal) && !e.Contains(":x:", StringComparison.Ordinal)));
    }

    private static IEnumerator Starter(Probe owner)
    {
        yield return null;
        Note("s1");
        owner.StartRoutine(Steps("n", 3));
        yield return null;
        Note("s2");
    }

    [Fact]
    public void YieldedRoutine_IsARequest_ResumingTheParentOnceItEnded()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(WaitForRoutine(owner));

        f.Step(4);

        // The child ends in frame 1 after the parent's turn in that step, so the parent resumes in frame 2.
        Assert.Equal(new[] { "0:before", "0:c1", "1:c2", "2:after" }, Journal.Where(e => !e.Contains(":o:", StringComparison.Ordinal)));
    }

    private static IEnumerator WaitForRoutine(Probe owner)
    {
        Note("before");
        // What is yielded here is the started Routine, not its iterator, so the parent checks it
        // once a frame. A directly yielded iterator would let the parent go on in frame 1, right
        // after c2.
        yield return owner.StartRoutine(Steps("c", 2));
        Note("after");
    }

    [Fact]
    public void Routines_StopWhenTheirComponentIsDestroyed_NotWhenItsObjectIsDeactivated()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.StartRoutine(Forever("r"));
        f.Step();
        owner.Object.SetActive(false);
        f.Step(2);
        // The entries for frames 2 and 3 come after the deactivation and show that an inactive
        // object does not pause its routines.
        Assert.Equal(new[] { "0:r", "1:r", "2:r", "3:r" }, Only("r"));

        SceneObject.Destroy(owner); // end of frame 4: it still steps in frame 4
        f.Step(3);

        Assert.Equal(new[] { "0:r", "1:r", "2:r", "3:r", "4:r" }, Only("r"));
        Assert.Equal(0, f.Host.Routines.Count);
    }

    [Fact]
    public void RoutineStartedByTheDestroyedMoment_DoesNotOutliveTheComponent()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        owner.DestroyedHook = p => p.StartRoutine(Forever("late"));

        SceneObject.DestroyNow(owner.Object);
        f.Step(3);

        // Both outcomes are accepted: the start is refused, or the first step runs inside
        // StartRoutine and nothing follows. What must hold is that no routine is left in the host
        // afterwards.
        Assert.True(Only("late").Length <= 1, string.Join(", ", Journal));
        Assert.Equal(0, f.Host.Routines.Count);
    }

    [Fact]
    public void StopRoutine_AndStopAll_EndRoutinesAtOnce()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        var a = owner.StartRoutine(Forever("a"));
        owner.StartRoutine(Forever("b"));
        owner.StopRoutine(a);
        f.Step();
        owner.StopAllRoutines();
        f.Step();

        // a has only its first step, from inside StartRoutine, and b has one more from frame 1.
        // The second Step adds nothing, which shows that StopAllRoutines reached b.
        Assert.Equal(new[] { "0:a", "0:b", "1:b" }, Only("a", "b"));
        Assert.True(a.IsDone);
    }

    private static IEnumerator Forever(string name)
    {
        while (true)
        {
            Note(name);
            yield return null;
        }
    }

    [Fact]
    public void ExceptionInARoutine_IsLogged_AndEndsOnlyThatRoutine()
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        // The routine yields in frames 0 and 1 and throws in frame 2. The other routine still
        // writes in frames 0 to 4, five entries, and the component gets all four of its frames.
        var bad = owner.StartRoutine(FailsInFrame(2));
        owner.StartRoutine(Forever("good"));

        f.Step(4);

        Assert.True(bad.IsDone);
        Assert.Equal(5, Only("good").Length);
        Assert.Equal(4, owner.Frames);
        var error = Assert.Single(f.Log.Errors);
        Assert.Contains("routine broke", error, StringComparison.Ordinal);
        Assert.Contains(nameof(FailsInFrame), error, StringComparison.Ordinal); // the stack
    }

    private static IEnumerator FailsInFrame(int frame)
    {
        while (EngineHost.Current.Clock.FrameCount < frame)
        {
            yield return null;
        }
        throw new InvalidOperationException("routine broke");
    }
}

/// <summary>
/// Stopping a routine must dispose its iterators, as otherwise their finally blocks would not run.
/// </summary>
public class RoutineStopTests
{
    /// <summary>
    /// Lets an iterator reach its own routine, which StartRoutine returns only after the first step
    /// has run. Guarded therefore reads it only after its first yield, when the test has assigned
    /// it.
    /// </summary>
    private static Routine? self;

    /// <summary>
    /// The first yield lies inside the try block, so after one step a stop has a finally block to
    /// run. An iterator that was never advanced would skip it, since its body never entered the
    /// try.
    /// </summary>
    private static IEnumerator Guarded(string name, IEnumerator? inner = null, bool stopsItself = false)
    {
        try
        {
            Note(name + " runs");
            yield return null;
            if (stopsItself)
            {
                self!.Stop();
                Note(name + " ends its step");
            }
            if (inner is not null)
            {
                yield return inner;
            }
            yield return null;
        }
        finally
        {
            Note(name + " finally");
        }
    }

    public enum StoppedBy
    {
        StopRoutine,
        DestroyingTheOwner,
        ItsOwnStep,
    }

    [Theory]
    [InlineData(StoppedBy.StopRoutine)]
    [InlineData(StoppedBy.DestroyingTheOwner)]
    [InlineData(StoppedBy.ItsOwnStep)]
    public void StoppedRoutine_RunsTheFinallyBlocksOfItsIterators_InnermostFirst(StoppedBy by)
    {
        using var f = new HostFixture();
        var owner = new SceneObject("o").AddComponent<Probe>();
        bool own = by == StoppedBy.ItsOwnStep;
        var routine = owner.StartRoutine(Guarded("outer", Guarded("inner", stopsItself: false), stopsItself: own));
        self = routine;
        if (!own)
        {
            f.Host.Step(); // the outer routine is now inside the inner one
            Journal.Clear();
            if (by == StoppedBy.StopRoutine)
            {
                owner.StopRoutine(routine);
            }
            else
            {
                SceneObject.DestroyNow(owner.Object);
            }
            Assert.Equal(new[] { "inner finally", "outer finally" }, Notes());
        }
        else
        {
            // Here the stop comes from within the running step, so the rest of that step still
            // executes and the finally block follows at the next yield. That yield hands over the
            // inner iterator, which is never started and so writes nothing.
            Journal.Clear();
            f.Host.Step();
            Assert.Equal(new[] { "outer ends its step", "outer finally" }, Notes());
        }
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Cuts the frame number and its colon, then keeps the notes of the two iterators. The Probe's
    /// entries begin with "o:" after the cut and match neither prefix.
    /// </summary>
    private static IEnumerable<string> Notes() =>
        Journal.Select(static e => e[(e.IndexOf(':') + 1)..]).Where(static e => e.StartsWith("inner", StringComparison.Ordinal) || e.StartsWith("outer", StringComparison.Ordinal));
}
