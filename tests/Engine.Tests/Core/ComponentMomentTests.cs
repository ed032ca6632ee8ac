/*
 * Steps an engine host frame by frame and checks when a component's moments run: create, first
 * frame, fixed step, each frame, app quit and destroy. A typical test builds a HostFixture, adds
 * Probe components, hangs an action on one of their hooks, calls Step and compares the shared
 * static Journal, whose entries read frame:object:moment, such as "2:b:first". The journal has to
 * be empty once the fixture is built, since several tests compare it whole. Later tests cover the
 * clock, shutdown with its store save, and errors thrown from a moment, with the nested
 * CountingBackend and Thrower as helpers.
 */
using System.Collections;
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

public class ComponentMomentTests
{
    /// <summary>
    /// Frame number 0 shows that creation runs inside AddComponent, before the first Step. The
    /// second assertion shows that an inactive object does not delay it, although the later moments
    /// do wait for activity.
    /// </summary>
    [Fact]
    public void Created_RunsInsideAddComponent_OnActiveAndInactiveObjects()
    {
        using var f = new HostFixture();
        var active = new SceneObject("a");
        var inactive = new SceneObject("i");
        inactive.SetActive(false);

        active.AddComponent<Probe>();
        Assert.Equal(new[] { "0:a:create" }, Journal);
        inactive.AddComponent<Probe>();
        Assert.Equal(new[] { "0:a:create", "0:i:create" }, Journal);
    }

    /// <summary>
    /// The probe on b is added before the one on a, so the expected order follows the AddComponent
    /// calls and not the order in which the objects were made. The first-frame step finishes for
    /// both before the each-frame pass starts.
    /// </summary>
    [Fact]
    public void FirstFrame_RunsInCreationOrder_AndEachFrameFollowsInTheSameFrame()
    {
        using var f = new HostFixture();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.AddComponent<Probe>();
        a.AddComponent<Probe>();
        Journal.Clear();

        f.Step(2);

        Assert.Equal(new[] { "1:b:first", "1:a:first", "1:b:frame", "1:a:frame", "2:b:frame", "2:a:frame" }, Journal);
    }

    /// <summary>
    /// Points within frame 1, listed in the order the frame reaches them. Drain alone comes before
    /// the first-frame step begins, so a component added there still starts in frame 1; from the
    /// other points it has to wait for frame 2.
    /// </summary>
    public enum Where
    {
        Drain,
        FirstFrame,
        EachFrame,
        Routine,
        EndOfFrame,
    }

    [Theory]
    [InlineData(Where.Drain, 1)]
    [InlineData(Where.FirstFrame, 2)]
    [InlineData(Where.EachFrame, 2)]
    [InlineData(Where.Routine, 2)]
    [InlineData(Where.EndOfFrame, 2)]
    public void ComponentAddedDuringFrameOne_GetsItsFirstFrameIn(Where where, int expectedFrame)
    {
        using var f = new HostFixture();
        var host = f.Host;
        var target = new SceneObject("late");
        void Add() => target.AddComponent<Probe>();
        var driver = new SceneObject("driver").AddComponent<Probe>();
        switch (where)
        {
            case Where.Drain:
                host.MainThread.Post(Add);
                break;
            case Where.FirstFrame:
                driver.FirstFrameHook = _ => Add();
                break;
            case Where.EachFrame:
                driver.FrameHook = p =>
                {
                    if (p.Frames == 1)
                    {
                        Add();
                    }
                };
                break;
            case Where.Routine:
                // The routine yields once, so Add runs when it is resumed in the routine step of
                // frame 1. A resume one frame later would move the first frame to 3.
                driver.StartRoutine(AddNextFrame(Add));
                break;
            case Where.EndOfFrame:
                // Destroy puts the removal off to the end of the frame, so the destroyed hook is a
                // way to run Add after the routines.
                var doomed = new SceneObject("doomed").AddComponent<Probe>();
                doomed.DestroyedHook = _ => Add();
                SceneObject.Destroy(doomed.Object);
                break;
        }

        f.Step(3);

        // The create entry is dropped so that the first-frame entry leads the array: for Drain it
        // starts "1:late:first", "1:late:frame". Creation is counted on its own below.
        var late = Journal.Where(e => e.Contains(":late:", StringComparison.Ordinal) && !e.EndsWith(":create", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"{expectedFrame}:late:first", late[0]);
        Assert.Equal($"{expectedFrame}:late:frame", late[1]);
        Assert.Single(Only("create"), e => e.Contains(":late:", StringComparison.Ordinal));
    }

    private static IEnumerator AddNextFrame(Action add)
    {
        yield return null;
        add();
    }

    /// <summary>
    /// The child's own flag stays on; the inactive parent alone holds it back. Frames 1 and 2 pass
    /// without an entry while the clock counts on, so the first frame is logged under 3, with the
    /// each-frame moment following in that same frame.
    /// </summary>
    [Fact]
    public void FirstFrame_WaitsUntilTheObjectIsActiveInTheHierarchy()
    {
        using var f = new HostFixture();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Node.SetParent(parent.Node);
        parent.SetActive(false);
        child.AddComponent<Probe>();
        Journal.Clear();

        f.Step(2);
        Assert.Empty(Journal);

        parent.SetActive(true);
        f.Step();
        Assert.Equal(new[] { "3:child:first", "3:child:frame" }, Journal);
    }

    /// <summary>
    /// Frame 1 runs normally, frame 2 finds the component disabled, frame 3 finds it enabled on an
    /// inactive object, and frame 4 has both switched on. Resuming brings back the each-frame calls
    /// without a second first frame.
    /// </summary>
    [Fact]
    public void EachFrame_StopsWhileDisabledOrInactive_AndResumes()
    {
        using var f = new HostFixture();
        var probe = new SceneObject("p").AddComponent<Probe>();
        f.Step();
        probe.Enabled = false;
        f.Step();
        probe.Enabled = true;
        probe.Object.SetActive(false);
        f.Step();
        probe.Object.SetActive(true);
        f.Step();

        Assert.Equal(new[] { "1:p:frame", "4:p:frame" }, Only("frame"));
        Assert.Single(Only("first"));
    }


    public enum ChangeInFrame
    {
        Disable,
        Deactivate,
        DestroyNow,
        DisableAndEnableAgain,
        EnableADisabledOne,
    }

    // "driver" comes first in the pass and changes "target" in its frame-2 moment; with "dropEarlier" the component
    // listed between them was destroyed before frame 2, so those after it have moved up in the host's list.
    [Theory]
    [InlineData(ChangeInFrame.Disable, false, "1")]
    [InlineData(ChangeInFrame.Deactivate, false, "1")]
    [InlineData(ChangeInFrame.DestroyNow, false, "1")]
    [InlineData(ChangeInFrame.DisableAndEnableAgain, false, "1 2 3")]
    [InlineData(ChangeInFrame.EnableADisabledOne, false, "2 3")]
    [InlineData(ChangeInFrame.Disable, true, "1")]
    [InlineData(ChangeInFrame.Deactivate, true, "1")]
    [InlineData(ChangeInFrame.DestroyNow, true, "1")]
    [InlineData(ChangeInFrame.EnableADisabledOne, true, "2 3")]
    public void EachFrame_ChangeByAnEarlierComponent_IsSeenLaterInTheSamePass(ChangeInFrame change, bool dropEarlier, string targetFrames)
    {
        using var f = new HostFixture();
        var driver = new SceneObject("driver").AddComponent<Probe>();
        var between = new SceneObject("between").AddComponent<Probe>();
        var target = new SceneObject("target").AddComponent<Probe>();
        var after = new SceneObject("after").AddComponent<Probe>();
        driver.FrameHook = p =>
        {
            // Frames already includes the current call when the hook runs, so 2 means the driver's
            // second frame. The target comes later in that same pass, so Disable leaves it with
            // "1", while EnableADisabledOne, which missed frame 1, gives "2 3".
            if (p.Frames != 2)
            {
                return;
            }
            switch (change)
            {
                case ChangeInFrame.Disable:
                    target.Enabled = false;
                    break;
                case ChangeInFrame.Deactivate:
                    target.Object.SetActive(false);
                    break;
                case ChangeInFrame.DestroyNow:
                    SceneObject.DestroyNow(target);
                    break;
                case ChangeInFrame.DisableAndEnableAgain:
                    target.Enabled = false;
                    target.Enabled = true;
                    break;
                case ChangeInFrame.EnableADisabledOne:
                    target.Enabled = true;
                    break;
            }
        };
        if (change == ChangeInFrame.EnableADisabledOne)
        {
            target.Enabled = false;
        }
        f.Step();
        if (dropEarlier)
        {
            // A stale position in the pass would show up below as a skipped or doubled frame for
            // target or after.
            SceneObject.DestroyNow(between.Object);
        }
        f.Step(2);

        // Takes the text before the first colon of each matching entry, so "2:target:frame" and
        // "3:target:frame" become "2 3".
        string FramesOf(string name) => string.Join(" ", Only("frame").Where(e => e.Contains($":{name}:", StringComparison.Ordinal)).Select(e => e[..e.IndexOf(':')]));
        Assert.Equal(targetFrames, FramesOf("target"));
        Assert.Equal("1 2 3", FramesOf("driver"));
        Assert.Equal(dropEarlier ? "1" : "1 2 3", FramesOf("between"));
        Assert.Equal("1 2 3", FramesOf("after"));
    }
    /// <summary>
    /// The first frame runs at time zero, so n frames carry n - 1 steps of game time. 61 frames
    /// give 60/60 = 1 second and 50 fixed steps, which makes a fixed step 0.02 seconds long. At
    /// half speed, 120 steps of 1/120 second give the same 50. With one-second stalls, frame 1 adds
    /// nothing and the other three are cut to 5 each, which gives 15.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f, 61, 50)] // one second of game time
    [InlineData(1.0 / 60, 0.5f, 121, 50)] // half speed: twice the frames for the same game time
    [InlineData(1.0 / 60, 0f, 30, 0)] // paused: no fixed steps
    [InlineData(1.0, 1f, 4, 15)] // one-second stalls: at most five fixed steps a frame
    public void FixedSteps_FollowGameTime(double frameSeconds, float timeScale, int frames, int expectedSteps)
    {
        using var f = new HostFixture(backend: new NullBackend(frameSeconds));
        f.Host.Clock.TimeScale = timeScale;
        var probe = new SceneObject("p").AddComponent<Probe>();
        var perFrame = new List<int>();
        int before = 0;
        // Fixed steps run ahead of the each-frame moment, so the growth of the total since the
        // last call is this frame's share. The total alone could hide a single frame that went
        // over the limit.
        probe.FrameHook = p =>
        {
            perFrame.Add(p.FixedSteps - before);
            before = p.FixedSteps;
        };

        f.Step(frames);

        Assert.Equal(expectedSteps, probe.FixedSteps);
        Assert.Equal(frames, probe.Frames);
        Assert.All(perFrame, n => Assert.InRange(n, 0, FrameClock.MaxFixedStepsPerFrame));
    }

    /// <summary>
    /// Frame 1 has no elapsed time and so no fixed step. Frame 2 has 0.05 seconds, which holds two
    /// whole steps of 0.02 with 0.01 left over, and both run before its each-frame moment.
    /// </summary>
    [Fact]
    public void FixedSteps_RunBeforeEachFrame()
    {
        using var f = new HostFixture(backend: new NullBackend(0.05));
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.NoteFixedSteps = true;
        f.Step(2);

        Assert.Equal(new[] { "1:p:frame", "2:p:fixed", "2:p:fixed", "2:p:frame" }, Only("fixed", "frame"));
    }

    /// <summary>
    /// The clock moves on at the end of a frame, so a scale set between frames 3 and 4 first shows
    /// in frame 5: scaled time goes from 3 to 3.5 steps there, while unscaled time goes from 3 to
    /// 4.
    /// </summary>
    [Fact]
    public void Clock_FirstFrameIsOneAtTimeZero_AndTimeAdvancesByTheScaledHeadlessStep()
    {
        using var f = new HostFixture();
        var seen = new List<(int Frame, double Time, double Delta, double Unscaled)>();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var clock = f.Host.Clock;
        probe.FrameHook = _ => seen.Add((clock.FrameCount, clock.Time, clock.DeltaTime, clock.UnscaledTime));

        f.Step(3);
        clock.TimeScale = 0.5f;
        f.Step(2);

        const double step = 1.0 / 60;
        var expected = new (int, double, double, double)[]
        {
            (1, 0, 0, 0),
            (2, step, step, step),
            (3, 2 * step, step, 2 * step),
            (4, 3 * step, step, 3 * step), // frame 3 already advanced the clock at the old scale
            (5, 3.5 * step, 0.5 * step, 4 * step),
        };
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].Frame);
            Assert.Equal(expected[i].Item2, seen[i].Time, 5);
            Assert.Equal(expected[i].Item3, seen[i].Delta, 5);
            Assert.Equal(expected[i].Item4, seen[i].Unscaled, 5);
        }
    }

    /// <summary>
    /// The hook asks to quit during frame 1, and that same Step call returns with the host shut
    /// down, after which another Step throws. The hidden component is included because quitting
    /// must also reach one that has not had its first frame.
    /// </summary>
    [Fact]
    public void Quit_RunsAppQuitsForEveryComponent_ThenDestroysEverything_ThenSavesTheStore()
    {
        using var folder = new TempFolder();
        var storePath = folder.File("store/prefs.kv");
        Probe active, inactive, child;
        using (var f = new HostFixture(storePath, folder: folder))
        {
            active = new SceneObject("a").AddComponent<Probe>();
            var hidden = new SceneObject("i");
            hidden.SetActive(false);
            inactive = hidden.AddComponent<Probe>();
            var kid = new SceneObject("c");
            kid.Node.SetParent(active.Node);
            child = kid.AddComponent<Probe>();
            // The store must still be usable during the app-quits moment.
            active.FrameHook = p => p.Object.Host.Quit();
            // Written while components are being destroyed, so reading 7 back from disk shows that
            // the save comes after the destruction and not merely after the quit round.
            inactive.DestroyedHook = p => p.Object.Host.Store.SetInt("saved-in-destroyed", 7);
            f.Host.Store.SetString("k", "v");

            f.Step();
            Assert.True(f.Host.IsShutDown);
            Assert.Throws<InvalidOperationException>(() => f.Host.Step());
        }

        var quits = Only("quit");
        var destroys = Only("destroy");
        // Sorting leaves the order among the components open. What is pinned is that the last quit
        // entry comes before the first destroy entry.
        Assert.Equal(new[] { "1:a:quit", "1:c:quit", "1:i:quit" }, quits.OrderBy(s => s, StringComparer.Ordinal));
        Assert.Equal(3, destroys.Length);
        Assert.True(Journal.IndexOf(quits[^1]) < Journal.IndexOf(destroys[0]), string.Join(", ", Journal));
        // None of these variables was set to null; comparing a component with null is how the test
        // learns that it has been destroyed.
        Assert.True(active == null && inactive == null && child == null);

        var reread = new KeyValueStore(storePath, new EngineLog());
        Assert.Equal("v", reread.GetString("k"));
        Assert.Equal(7, reread.GetInt("saved-in-destroyed"));
    }

    /// <summary>
    /// The 0.03-second frame time gives frame 2 exactly one fixed step of 0.02. The component b is
    /// added in the each-frame pass of frame 1, too late to start there, so its first frame falls
    /// in frame 2. The hook of a destroys d in frame 2, yet d still gets its each-frame call,
    /// because Destroy waits for the end of the frame.
    /// </summary>
    [Fact]
    public void Frame_RunsDrainFirstFramesFixedStepsEachFrameRoutinesThenDestruction()
    {
        using var f = new HostFixture(backend: new NullBackend(0.03));
        var a = new SceneObject("a").AddComponent<Probe>();
        a.NoteFixedSteps = true;
        var doomed = new SceneObject("d").AddComponent<Probe>();
        a.StartRoutine(EveryFrame("routine"));
        a.FrameHook = p =>
        {
            if (p.Frames == 1)
            {
                var b = new SceneObject("b").AddComponent<Probe>();
                b.NoteFixedSteps = true;
            }
            else if (p.Frames == 2)
            {
                SceneObject.Destroy(doomed.Object);
            }
        };
        f.Step();
        f.Host.MainThread.Post(() => Note("posted"));
        Journal.Clear();

        f.Step();

        Assert.Equal(
            new[]
            {
                "2:posted", "2:b:first", "2:a:fixed", "2:b:fixed", "2:a:frame", "2:d:frame", "2:b:frame",
                "2:routine", "2:d:destroy",
            },
            Journal);
    }

    /// <summary>
    /// The loop has no end of its own and goes on for as long as the host resumes it. It yields
    /// before noting, so starting the routine writes no entry.
    /// </summary>
    private static IEnumerator EveryFrame(string what)
    {
        while (true)
        {
            yield return null;
            Note(what);
        }
    }

    /// <summary>
    /// Shutdown is re-entered from a's quit hook, and Quit and Dispose are called from b's
    /// destroyed hook. The host has to notice that it is already shutting down, or entries would
    /// appear twice. They carry frame 1 because calling Shutdown between frames does not advance
    /// the count.
    /// </summary>
    [Fact]
    public void QuittingAgainWhileShuttingDown_DoesNotStartASecondRound()
    {
        using var f = new HostFixture();
        var probes = new[] { new SceneObject("a").AddComponent<Probe>(), new SceneObject("b").AddComponent<Probe>() };
        probes[0].AppQuitHook = p => p.Object.Host.Shutdown();
        probes[1].DestroyedHook = p =>
        {
            p.Object.Host.Quit();
            p.Object.Host.Dispose();
        };
        f.Step();

        f.Host.Shutdown();

        Assert.Equal(new[] { "1:a:quit", "1:b:quit" }, Only("quit"));
        Assert.Equal(new[] { "1:a:destroy", "1:b:destroy" }, Only("destroy"));
        Assert.True(f.Host.IsShutDown);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void StoreThatCannotBeSavedAtQuit_IsLogged_NotThrown()
    {
        using var folder = new TempFolder();
        var blocked = folder.File("blocked");
        Directory.CreateDirectory(blocked); // the store's file name is taken by a folder
        // Built without a using statement because Dispose is the call under test and the log is
        // read after it. The folder is declared earlier and outlives the host.
        var f = new HostFixture(blocked, folder: folder);
        f.Host.Store.SetInt("k", 1);

        f.Dispose();

        // A failed save must still leave the shutdown complete, and the folder that blocks the
        // file name must stay in place.
        Assert.True(f.Host.IsShutDown);
        Assert.Contains("could not be saved at quit", Assert.Single(f.Log.Errors), StringComparison.Ordinal);
        Assert.True(Directory.Exists(blocked));
    }

    /// <summary>
    /// The hook shuts the host down in the middle of the each-frame pass, so the rest of that Step
    /// runs with a disposed backend and has to skip both Draw and EndFrame.
    /// </summary>
    [Fact]
    public void Shutdown_CalledInsideAFrame_FinishesWithoutDrawingOrAdvancing()
    {
        var backend = new CountingBackend();
        using var folder = new TempFolder();
        using var host = new EngineHost(new HostOptions
        {
            Profile = HostFixture.Profile(folder.Path),
            Backend = backend,
            LogSinks = new ILogSink[] { new CaptureLogSink() },
            StoreFilePath = folder.File("prefs.kv"),
        });
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.FrameHook = p => p.Object.Host.Shutdown();

        host.Step();

        Assert.True(host.IsShutDown);
        Assert.Equal(1, backend.Disposed);
        Assert.Equal(0, backend.DrawsAfterDispose);
    }

    /// <summary>
    /// Records calls that arrive after Dispose. EndFrame adds to the same counter as Draw, so one
    /// zero covers both. Disposed is a count and not a flag, so a second Dispose would be noticed.
    /// </summary>
    private sealed class CountingBackend : IHostBackend
    {
        public int Disposed { get; private set; }

        public int DrawsAfterDispose { get; private set; }

        public bool CloseRequested => false;

        public void Start(EngineHost host)
        {
        }

        public void Draw(EngineHost host)
        {
            if (Disposed > 0)
            {
                DrawsAfterDispose++;
            }
        }

        public double EndFrame(EngineHost host)
        {
            if (Disposed > 0)
            {
                DrawsAfterDispose++;
            }
            return 1.0 / 60;
        }

        public void Dispose() => Disposed++;
    }

    /// <summary>
    /// Throws in the one moment named by ThrowIn and does nothing in the others. The setting is
    /// static because OnCreate runs inside AddComponent, before the caller has an instance to
    /// configure. The strings must match the moment names in the host's log, since the test looks
    /// for them in its "failed in" text.
    /// </summary>
    public sealed class Thrower : Component
    {
        public static string ThrowIn { get; set; } = "";

        protected override void OnCreate() => Fail("created");

        protected override void OnFirstFrame() => Fail("first frame");

        protected override void OnFixedStep() => Fail("fixed step");

        protected override void OnFrame() => Fail("each frame");

        protected override void OnAppQuit() => Fail("app quits");

        protected override void OnDestroy() => Fail("destroyed");

        private static void Fail(string moment)
        {
            if (ThrowIn == moment)
            {
                throw new InvalidOperationException("boom in " + moment);
            }
        }
    }

    /// <summary>
    /// The thrower is added between two probes, so "after" shows that a pass goes on beyond the
    /// error. Quit is called between frames, and frame 4 still runs before the shutdown, hence 4
    /// frames for both probes. In the fixed-step case, game time reaches 2/60 second in frame 3,
    /// enough for one step of 0.02, so there is something to fail.
    /// </summary>
    [Theory]
    [InlineData("created")]
    [InlineData("first frame")]
    [InlineData("fixed step")]
    [InlineData("each frame")]
    [InlineData("app quits")]
    [InlineData("destroyed")]
    public void ErrorInAMoment_IsLoggedWithItsStack_AndTheOthersGoOn(string moment)
    {
        using var f = new HostFixture();
        Thrower.ThrowIn = moment;
        try
        {
            var before = new SceneObject("before").AddComponent<Probe>();
            var bad = new SceneObject("bad");
            bad.AddComponent<Thrower>(); // must not throw to the caller
            var after = new SceneObject("after").AddComponent<Probe>();
            f.Step(3);
            f.Host.Quit();
            f.Step(); // app quits, then destroyed, for everything

            // Assert.All passes on an empty collection, so this check is what proves that the
            // error was logged.
            Assert.NotEmpty(f.Log.Errors);
            Assert.All(f.Log.Errors, error =>
            {
                Assert.Contains($"failed in '{moment}'", error, StringComparison.Ordinal);
                Assert.Contains("boom in " + moment, error, StringComparison.Ordinal);
                Assert.Contains("Thrower.On", error, StringComparison.Ordinal); // the stack
            });
            Assert.True(bad == null);
            Assert.Equal(4, before.Frames);
            Assert.Equal(4, after.Frames);
            // Thrower writes nothing to the journal, so the two entries belong to the two probes.
            Assert.Equal(2, Only("quit").Length);
            Assert.Equal(2, Only("destroy").Length);
        }
        finally
        {
            // Static state outlives the test, so it is put back even when an assertion fails.
            Thrower.ThrowIn = "";
        }
    }
}
