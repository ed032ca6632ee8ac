/*
 * Checks the two process-wide lists in Updater, one for frame updates and one for fixed steps, by
 * counting calls on small probes. Loop hides which list is in use, so a theory runs the same
 * scenario on both. Disposing a probe only marks it: its entry goes on being called until a sweep,
 * which ends every 31st counted pass. Tests that depend on this rhythm call AlignToSweep, which
 * leaves the count at zero, and probes still running are disposed at the end so that a later sweep
 * can drop them.
 */
using Game.Base;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests;

/// <summary>
/// The registry is process-wide and never cleared, so these tests only count calls on their own probes and find the
/// sweep from outside: a disposed probe stops being called right after the pass that swept it.
/// </summary>
public sealed class UpdaterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so both lists are running at its start, and
    /// Dispose lifts a stop left behind by a test that failed half-way.
    /// </summary>
    public UpdaterTests() => Updater.Resume();

    public void Dispose() => Updater.Resume();

    /// <summary>One registry seen through one kind of entry, so each rule is checked on both lists.</summary>
    public abstract class Loop
    {
        public abstract IProbe NewProbe(Action? onCall = null);

        public abstract void Pass();

        public abstract void Stop();

        public abstract void Resume();

        /// <summary>Runs passes until the last one swept: a throwaway disposed probe shows the sweep one pass late, then 30 more passes reach the next.</summary>
        public void AlignToSweep()
        {
            // Disposed at once, the marker is still called up to and including the sweeping pass
            // and is missed in the next one, which ends the loop.
            var marker = NewProbe();
            marker.Run();
            marker.Dispose();
            int before;
            int passes = 0;
            do
            {
                before = marker.Calls;
                Pass();
                // A sweep comes within 31 passes and shows one pass later, so 32 are enough; the
                // limit of 40 prevents an endless loop if sweeping breaks.
                Assert.True(++passes <= 40, "no sweep within 40 passes");
            }
            while (marker.Calls > before);
            // The pass that missed the marker was already the first of the new round, so 30 more
            // make 31 and the last of them sweeps.
            for (int i = 0; i < 30; i++)
            {
                Pass();
            }
        }

        public override string ToString() => GetType().Name;
    }

    /// <summary>
    /// Lets a theory drive either kind of probe. The probes declare no Run or Dispose of their own;
    /// the methods inherited from their Updater base classes fill those two.
    /// </summary>
    public interface IProbe
    {
        int Calls { get; }

        int Starts { get; }

        void Run();

        void Dispose();
    }

    public sealed class FrameLoop : Loop
    {
        public override IProbe NewProbe(Action? onCall = null) => new FrameProbe(onCall);

        public override void Pass() => Updater.Update();

        public override void Stop() => Updater.StopUpdate();

        public override void Resume() => Updater.ResumeUpdate();
    }

    public sealed class FixedLoop : Loop
    {
        public override IProbe NewProbe(Action? onCall = null) => new FixedProbe(onCall);

        public override void Pass() => Updater.FixedUpdate();

        public override void Stop() => Updater.StopFixedUpdate();

        public override void Resume() => Updater.ResumeFixedUpdate();
    }

    public sealed class FrameProbe(Action? onCall = null) : AbstractUpdate, IProbe
    {
        public int Calls { get; private set; }

        public int Starts { get; private set; }

        public Action? OnStartAction { get; set; }

        public override void Update()
        {
            // Counted before the callback, so a call that throws is counted too.
            Calls++;
            onCall?.Invoke();
        }

        protected override void OnStart()
        {
            // Counted before the action, so a failed start still adds one; the retry test relies
            // on this when it expects 2.
            Starts++;
            OnStartAction?.Invoke();
        }
    }

    public sealed class FixedProbe(Action? onCall = null) : AbstractFixedUpdate, IProbe
    {
        public int Calls { get; private set; }

        public int Starts { get; private set; }

        public override void FixedUpdate()
        {
            Calls++;
            onCall?.Invoke();
        }

        public override void OnStart() => Starts++;
    }

    /// <summary>
    /// The loops hold no state of their own, so new instances still drive the same static lists.
    /// </summary>
    public static TheoryData<Loop> Loops => new() { new FrameLoop(), new FixedLoop() };

    private static void Passes(Loop loop, int n)
    {
        for (int i = 0; i < n; i++)
        {
            loop.Pass();
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void DisposedRightAfterSweep_Gets31MoreCalls_ThenIsRemoved(Loop loop)
    {
        var probe = loop.NewProbe();
        probe.Run();
        loop.AlignToSweep();
        int before = probe.Calls;

        probe.Dispose();
        Passes(loop, 30);
        // The count is now 30, one short of a sweep. The 31st pass still calls the entry and
        // removes it only afterwards.
        Assert.Equal(before + 30, probe.Calls);
        loop.Pass();
        Assert.Equal(before + 31, probe.Calls);
        Passes(loop, 5);
        Assert.Equal(before + 31, probe.Calls);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void SuspendedPasses_CallNothing_AndDoNotCountTowardsTheSweep(Loop loop)
    {
        var probe = loop.NewProbe();
        probe.Run();
        loop.AlignToSweep();
        int baseline = probe.Calls;
        probe.Dispose();
        // These 10 passes and the 21 after Resume make the 31 of one round. If the 100 suspended
        // passes counted, the probe would be swept before Resume and stay at 10.
        Passes(loop, 10);
        loop.Stop();
        Passes(loop, 100);
        Assert.Equal(baseline + 10, probe.Calls);
        loop.Resume();
        Passes(loop, 21);
        Assert.Equal(baseline + 31, probe.Calls);
        loop.Pass();
        Assert.Equal(baseline + 31, probe.Calls);
    }

    [Fact]
    public void StopUpdate_LeavesFixedSteps_Stop_SuspendsBoth()
    {
        var frame = new FrameProbe();
        var step = new FixedProbe();
        frame.Run();
        step.Run();

        Updater.StopUpdate();
        Updater.Update();
        Updater.FixedUpdate();
        Assert.Equal((0, 1), (frame.Calls, step.Calls));

        // Resume comes first so that the next check tests Stop itself, not the frame stop still in
        // force.
        Updater.Resume();
        Updater.Stop();
        Updater.Update();
        Updater.FixedUpdate();
        Assert.Equal((0, 1), (frame.Calls, step.Calls));

        Updater.Resume();
        Updater.Update();
        Updater.FixedUpdate();
        Assert.Equal((1, 2), (frame.Calls, step.Calls));
        frame.Dispose();
        step.Dispose();
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void RunTwice_StartsOnce_AndIsCalledOncePerPass(Loop loop)
    {
        var probe = loop.NewProbe();
        probe.Run();
        probe.Run();
        loop.Pass();
        // A second entry would show as 2 calls, a repeated start as 2 starts.
        Assert.Equal((1, 1), (probe.Starts, probe.Calls));
        probe.Dispose();
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void RunDisposeRun_BeforeTheSweep_StartsTwice_KeepsOneEntry_SurvivesTheSweep(Loop loop)
    {
        var probe = loop.NewProbe();
        loop.AlignToSweep();
        probe.Run();
        loop.Pass();
        probe.Dispose();
        // The disposed entry is still listed, so this pass makes the second call.
        loop.Pass();
        probe.Run();
        Passes(loop, 60);

        Assert.Equal(2, probe.Starts);
        // 2 + 60, one call per pass. A second entry from the second Run would give 122, and an
        // entry lost in the sweep after pass 31 would stop at 31.
        Assert.Equal(62, probe.Calls);
        probe.Dispose();
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void RunOnASweptObject_AppendsItAgainAtTheEnd(Loop loop)
    {
        var order = new List<string>();
        IProbe? a = null;
        a = loop.NewProbe(() => order.Add("a"));
        var b = loop.NewProbe(() => order.Add("b"));
        loop.AlignToSweep();
        a.Run();
        b.Run();
        a.Dispose();
        // The 31st pass sweeps a out and leaves b as the earlier of the two. Had a kept its old
        // place, the order checked below would be a, b.
        Passes(loop, 31);
        order.Clear();

        a.Run();
        loop.Pass();
        Assert.Equal(new[] { "b", "a" }, order);
        Assert.Equal(2, a.Starts);
        a.Dispose();
        b.Dispose();
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void RunFromInsideAnEntry_IsCalledInTheSamePass(Loop loop)
    {
        var late = loop.NewProbe();
        bool added = false;
        var first = loop.NewProbe(() =>
        {
            if (!added)
            {
                added = true;
                late.Run();
            }
        });
        first.Run();
        loop.Pass();
        // The new entry lands behind the running one, and the pass goes on to the list's current
        // end, not the end it had at the start.
        Assert.Equal(1, late.Calls);
        first.Dispose();
        late.Dispose();
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void ManyRegistrationsDuringAPass_GrowTheListAndAreAllCalledInIt(Loop loop)
    {
        var late = new List<IProbe>();
        bool added = false;
        var first = loop.NewProbe(() =>
        {
            if (!added)
            {
                added = true;
                // With this many additions, a pass that held on to the old storage or the old
                // count would miss some of them.
                for (int i = 0; i < 200; i++)
                {
                    var p = loop.NewProbe();
                    p.Run();
                    late.Add(p);
                }
            }
        });
        first.Run();
        loop.Pass();
        Assert.All(late, p => Assert.Equal(1, p.Calls));
        first.Dispose();
        late.ForEach(p => p.Dispose());
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void PassNestedInAnEntry_SweepWaitsForTheOuterPass_SoNoEntryIsSkipped(Loop loop)
    {
        loop.AlignToSweep();
        for (int i = 0; i < 29; i++)
        {
            loop.Pass();
        }
        // The next counted pass is the 30th since the sweep; the one nested in it is the 31st and asks for a sweep.
        var gone = loop.NewProbe();
        gone.Run();
        gone.Dispose();
        bool nest = true;
        var nester = loop.NewProbe(() =>
        {
            if (nest)
            {
                // Cleared before the nested pass, which calls this same entry again and would
                // otherwise nest without end.
                nest = false;
                loop.Pass();
            }
        });
        nester.Run();
        var after = loop.NewProbe();
        after.Run();

        // Order of calls: gone 1, nester 1, then nested gone 2, nester 2, after 1, and back in the
        // outer pass after 2. Removing gone during the nested pass would shift after into the slot
        // just handled, and the outer pass would skip it, leaving it at 1.
        loop.Pass();

        // Outer pass: every entry once; nested pass: every entry once more. The disposed one was not swept mid-pass.
        Assert.Equal((2, 2, 2), (gone.Calls, nester.Calls, after.Calls));
        // The postponed sweep ran when the outer pass ended, so gone is no longer called.
        loop.Pass();
        Assert.Equal(2, gone.Calls);
        nester.Dispose();
        after.Dispose();
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void ErrorInAnEntry_EndsThePass_Propagates_AndThatPassIsNotCounted(Loop loop)
    {
        bool fail = false;
        var before = loop.NewProbe();
        var thrower = loop.NewProbe(() =>
        {
            if (fail)
            {
                // Cleared before the throw, so that just one pass fails.
                fail = false;
                throw new InvalidOperationException("entry failed");
            }
        });
        var after = loop.NewProbe();
        before.Run();
        thrower.Run();
        after.Run();
        // Aligned after the three probes are registered, so the failing pass is the first of a new
        // round.
        loop.AlignToSweep();
        int b0 = before.Calls;
        int a0 = after.Calls;

        before.Dispose();
        fail = true;
        var ex = Assert.Throws<InvalidOperationException>(loop.Pass);
        Assert.Equal("entry failed", ex.Message);
        Assert.Equal(b0 + 1, before.Calls);
        Assert.Equal(a0, after.Calls);

        // The failed pass did not count: 31 good passes still call the disposed entry.
        Passes(loop, 31);
        // One call from the failed pass plus 31. Had that pass counted, the sweep would come one
        // pass sooner and the total would be 31.
        Assert.Equal(b0 + 32, before.Calls);
        loop.Pass();
        // The sweep did happen, so a pass broken off by an error does not block later sweeps.
        Assert.Equal(b0 + 32, before.Calls);
        thrower.Dispose();
        after.Dispose();
    }

    [Fact]
    public void ErrorInOnStart_LeavesTheObjectUnregistered_AndRunCanBeRetried()
    {
        var probe = new FrameProbe { OnStartAction = () => throw new InvalidOperationException("start failed") };
        Assert.Throws<InvalidOperationException>(probe.Run);
        Updater.Update();
        // An entry left over from the failed start would show here as one call.
        Assert.Equal(0, probe.Calls);

        probe.OnStartAction = null;
        probe.Run();
        Updater.Update();
        Assert.Equal((2, 1), (probe.Starts, probe.Calls));
        probe.Dispose();
    }

    [Fact]
    public void Driver_RunsFixedStepsThenTheFrame_AndCopiesTheClock()
    {
        using var host = HeadlessHost.New();
        var log = new List<(int Frame, string Kind)>();
        var seen = new List<(float[] Copied, float[] Clock)>();
        // Probes only record: a disposed probe is still called by later tests' passes until a sweep removes it.
        var frame = new FrameProbe(() =>
        {
            var c = host.Clock;
            log.Add((c.FrameCount, "frame"));
            // Both arrays are filled inside the callback, because the clock has moved on by the
            // time the assertions run.
            seen.Add((
                new[] { Updater.time, Updater.deltaTime, Updater.timeScale, Updater.fixedTime, Updater.fixedDeltaTime },
                new[] { c.Time, c.DeltaTime, c.TimeScale, c.FixedTime, c.FixedDeltaTime }));
        });
        var step = new FixedProbe(() =>
        {
            log.Add((host.Clock.FrameCount, "fixed"));
            seen.Add((new[] { Updater.fixedTime }, new[] { host.Clock.FixedTime }));
        });
        frame.Run();
        step.Run();
        new SceneObject("loop").AddComponent<UpdateDriver>();
        host.Clock.TimeScale = 0.5f;

        host.Run(30);

        // The driver starts with its first frame; each frame calls the fixed steps due, then the frame pass.
        Assert.Equal(30, frame.Calls);
        Assert.True(step.Calls >= 10, $"only {step.Calls} fixed steps in 30 frames at half speed");
        foreach (var group in log.GroupBy(e => e.Frame))
        {
            var kinds = group.Select(e => e.Kind).ToList();
            Assert.Equal("frame", kinds[^1]);
            Assert.Equal(1, kinds.Count(k => k == "frame"));
        }
        Assert.All(seen, s => Assert.Equal(s.Clock, s.Copied));
        // In a frame record, index 0 is time, 2 is timeScale and 3 is fixedTime. The last record
        // is a frame one because the frame pass ends each frame; a fixed record has a single
        // element.
        Assert.Equal(0.5f, seen[^1].Copied[2]);
        Assert.True(seen[^1].Copied[0] > 0 && seen[^1].Copied[3] > 0);
        frame.Dispose();
        step.Dispose();
    }

    [Fact]
    public void TimingValues_ReadZero_UntilADriverSetsThem()
    {
        // A driver in another test may already have set these statics in this process, so their
        // first values can be seen only in a new one.
        var result = ChildProcess.Run(typeof(UpdaterTests), nameof(ChildTimingValues));
        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Equal("0 0 0 0 0", result.StdOut);
    }

    /// <summary>
    /// Runs in the child process, found by its name; the parent compares the returned text with the
    /// child's output.
    /// </summary>
    public static string ChildTimingValues() => FormattableString.Invariant(
        $"{Updater.timeScale} {Updater.time} {Updater.deltaTime} {Updater.fixedTime} {Updater.fixedDeltaTime}");
}
