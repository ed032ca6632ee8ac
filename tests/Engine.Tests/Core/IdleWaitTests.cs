/*
 * Checks when the frame loop may block between frames and what ends that wait. Each test builds an
 * engine through Host and steps it on the test thread, while WhenBlocked watches from a pool
 * thread for the loop to block and then posts, wakes or advances the fake clock. Since a blocked
 * Step holds the test thread, the watcher has to be started before the Step it is meant to
 * interrupt. Elapsed real time tells a waited frame from one that ran straight through, and the
 * first frame is stepped separately or allowed for because it never waits.
 */
using System.Collections;
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Sablecove.Engine.Tests.Core;

public sealed class IdleWaitTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Only timers such as those of PostAfter follow this clock, and they fire when a test advances
    /// it. The idle wait itself runs on real time, which is why the tests measure it with a
    /// Stopwatch.
    /// </summary>
    private readonly FakeTimeProvider time = new(new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private EngineHost? host;

    public void Dispose()
    {
        // The host goes first because its store file lies in the folder deleted next. It is null
        // when a test failed before calling Host.
        host?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Keeps the new host in the field so that Dispose can end it. Call it once per test: a second
    /// call would overwrite the first host, which would then not be disposed.
    /// </summary>
    private EngineHost Host(TimeSpan idleWait) => host = new EngineHost(new HostOptions
    {
        Profile = HostFixture.Profile(folder.Path),
        TimeProvider = time,
        LogSinks = new ILogSink[] { new CaptureLogSink() },
        StoreFilePath = folder.File("prefs.kv"),
        Settings = new AppSettings(environmentVariables: new Dictionary<string, string>()),
        IdleWait = idleWait,
    });

    /// <summary>
    /// Overrides nothing, so it can own routines without giving the host work in each frame.
    /// </summary>
    private sealed class Bare : Component
    {
    }

    /// <summary>
    /// The empty override is the point: merely having an each-frame moment must keep the host from
    /// waiting, whatever the body does.
    /// </summary>
    private sealed class EachFrame : Component
    {
        protected override void OnFrame()
        {
        }
    }

    /// <summary>
    /// Records the number of the frame in which the request let the routine go on, so a test can
    /// tell the waited frame from a later one.
    /// </summary>
    private static IEnumerator WaitFor(IEngineRequest request, List<int> resumed, EngineHost h)
    {
        yield return request;
        resumed.Add(h.Clock.FrameCount);
    }

    private static IEnumerator Poll(Func<bool> done)
    {
        while (!done())
        {
            yield return null;
        }
    }

    /// <summary>Does <paramref name="act"/> from another thread once the frame loop blocks in its wait (false when it never does).</summary>
    private static Task<bool> WhenBlocked(EngineHost h, Action act) => Task.Run(() =>
    {
        // The deadline uses real time because the fake clock stands still. A loop that never
        // blocks gives false after 30 seconds instead of hanging the test.
        var watch = Stopwatch.StartNew();
        while (!h.MainThread.IsWaiting)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                return false;
            }
            Thread.Yield();
        }
        act();
        return true;
    });

    [Theory]
    [InlineData("post")]
    [InlineData("timer")]
    public async Task FrameThatWouldOnlyPoll_WaitsUntilWoken_AndTheWorkRunsInThatFrame(string wake)
    {
        // The limit is far above the five minutes asserted below, so a wait that simply ran out
        // cannot pass as one that was woken.
        var h = Host(TimeSpan.FromMinutes(10));
        var owner = new SceneObject("o").AddComponent<Bare>();
        var request = new EngineRequest();
        var resumed = new List<int>();
        owner.StartRoutine(WaitFor(request, resumed, h));
        owner.StartRoutine(Poll(() => request.IsDone)); // a routine that waits a frame does not keep the host awake
        if (wake == "timer")
        {
            // Goes off only when the watcher advances the fake clock by the same five seconds,
            // which happens once the loop is blocked.
            h.PostAfter(TimeSpan.FromSeconds(5), request.Complete);
        }
        h.Step(); // the first frame never waits
        var woken = WhenBlocked(h, wake == "post" ? () => h.MainThread.Post(request.Complete) : () => time.Advance(TimeSpan.FromSeconds(5)));

        var watch = Stopwatch.StartNew();
        h.Step();

        Assert.True(await woken, "the frame loop never waited");
        Assert.True(watch.Elapsed < TimeSpan.FromMinutes(5), "the wait was not woken");
        // The first Step was frame 1, so 2 means the waking work was drained and the routine
        // resumed in the very frame that had waited.
        Assert.Equal(new[] { 2 }, resumed);
        Assert.Equal(2f / 60f, h.Clock.Time, 5); // one fixed step per headless frame, waited or not
    }

    [Fact]
    public async Task ProgressAlone_DoesNotEndTheWait_TheEndDoesEvenWhenItsCopyIsQueuedAlready()
    {
        var h = Host(TimeSpan.FromMilliseconds(300));
        var owner = new SceneObject("o").AddComponent<Bare>();
        var request = new EngineRequest();
        var resumed = new List<int>();
        owner.StartRoutine(WaitFor(request, resumed, h));
        h.Step();
        bool progressRan = false;
        // A post with wake: false is queued but leaves the loop blocked, so this frame should use
        // up its 300 ms.
        var quiet = WhenBlocked(h, () => h.MainThread.Post(() => progressRan = true, wake: false));

        var watch = Stopwatch.StartNew();
        h.Step();

        Assert.True(await quiet);
        // The 50 ms below the limit allow for timer inaccuracy.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250), $"progress ended the wait after {watch.ElapsedMilliseconds} ms");
        Assert.True(progressRan); // it still ran in that frame's drain

        // A transfer's end whose copy already waits quietly in the queue wakes the host without a post of its own.
        var end = WhenBlocked(h, () =>
        {
            h.MainThread.Post(request.Complete, wake: false);
            h.MainThread.Wake();
        });
        watch.Restart();
        h.Step();

        Assert.True(await end);
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(250), $"the end did not wake the host ({watch.ElapsedMilliseconds} ms)");
        Assert.Equal(new[] { 3 }, resumed);
    }

    [Fact]
    public void NothingWokeIt_TheWaitEndsAtItsLimit()
    {
        var h = Host(TimeSpan.FromMilliseconds(20));
        var owner = new SceneObject("o").AddComponent<Bare>();
        owner.StartRoutine(WaitFor(new EngineRequest(), new List<int>(), h));

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 4; i++)
        {
            h.Step();
        }

        // Four steps give three waits, as the first frame has none: 3 x 20 ms = 60 ms, less 5 ms
        // of tolerance.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(55), $"three frames waited only {watch.ElapsedMilliseconds} ms");
        Assert.Equal(4, h.Clock.FrameCount);
    }

    /// <summary>
    /// These names select the setup in the test below. The first two are handled by its conditions,
    /// the others by its switches.
    /// </summary>
    public static TheoryData<string> FramesWithWork => new()
    {
        "option off",
        "nothing in the background",
        "each-frame moment",
        "wait for game time",
        "request already done",
        "first frame to come",
        "scene load",
        "posted",
        "destruction queued",
    };

    [Theory]
    [MemberData(nameof(FramesWithWork))]
    public void FrameWithWorkOrNothingToWaitFor_DoesNotWait(string what)
    {
        // A generous limit: a frame that waited wrongly costs it in full.
        var h = Host(what == "option off" ? TimeSpan.Zero : TimeSpan.FromSeconds(5));
        var owner = new SceneObject("o").AddComponent<Bare>();
        var pending = new EngineRequest();
        if (what != "nothing in the background")
        {
            // Never completed, so a wait would be due in these cases if the work under test did
            // not prevent it.
            owner.StartRoutine(WaitFor(pending, new List<int>(), h));
        }
        else
        {
            owner.StartRoutine(Poll(() => false));
        }
        // Work that a frame uses up has to be supplied again before each measured step, or only
        // the first of the five would be covered.
        Action everyFrame = what switch
        {
            "first frame to come" => () => new SceneObject("late").AddComponent<Bare>(),
            "posted" => () => h.MainThread.Post(() => { }),
            "destruction queued" => () => SceneObject.Destroy(new SceneObject("gone")),
            _ => () => { },
        };
        switch (what)
        {
            case "each-frame moment":
                new SceneObject("busy").AddComponent<EachFrame>();
                break;
            case "wait for game time":
                // 0.01 s is shorter than the fixed step of 1/60 s, so each wait is over by the
                // next frame and Forever yields a new one.
                owner.StartRoutine(Forever(() => new WaitSeconds(0.01f)));
                break;
            case "request already done":
                var done = new EngineRequest();
                done.Complete();
                owner.StartRoutine(Forever(() => done));
                break;
            case "scene load":
                h.Scenes.RegisterBuiltIn("held", () => new[] { new SceneObject("s") });
                h.Scenes.LoadAsync("held", SceneLoadMode.Additive).AllowActivation = false; // stays under way
                break;
        }
        h.Step();

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 5; i++)
        {
            everyFrame();
            h.Step();
        }

        // One wrongful wait costs 5 seconds, so a single bad frame out of five already breaks the
        // 4 second bound.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), $"a frame waited ({watch.ElapsedMilliseconds} ms for five)");
    }

    /// <summary>
    /// Calls next at each resumption, so the caller decides whether a fresh object or the same one
    /// is yielded.
    /// </summary>
    private static IEnumerator Forever(Func<object> next)
    {
        while (true)
        {
            yield return next();
        }
    }
}
