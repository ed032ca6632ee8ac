/*
 * Exercises loading, reference counting, cancelling, clearing and time-outs at the level of whole
 * bundles. A pending asynchronous load holds a reference on its bundle and on each dependency it
 * has loaded, which keeps CollectAB and Unload away, and gives them back when it ends, is
 * cancelled or times out. The tests step frames by hand until a handle or callback reaches the
 * wanted state, then compare the manager's tables (Refs, LoadedNames, handlers) with the engine's
 * own list, read through EngineLoaded. The two can differ: ClearAB(false) empties the manager's
 * tables and leaves the engine's bundles loaded. Time-outs follow the fake clock, which moves only
 * when a test advances it.
 */
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Assets;

public sealed class AssetsBundleMgrLoadingTests
{
    /// <summary>
    /// Evaluated at each use; a test that needs the counts of an earlier moment has to copy them.
    /// </summary>
    private static IReadOnlyDictionary<string, int> Refs => AssetsBundleMgr.RefCounts;

    /// <summary>"a" needs "x" and "y"; "z" stands alone; "gone" is listed but has no file.</summary>
    private static AssetsBed Standard() =>
        new AssetsBed()
            .Bundle("a", ["a1", "a2", "a3"], ["x", "y"])
            .Bundle("x", ["x1"])
            .Bundle("y", ["y1"])
            .Bundle("z", ["z1"])
            .Bundle("gone", ["g1"]);

    [Theory]
    [InlineData("not-listed")]
    [InlineData("gone")]
    public void AsyncLoad_OfAnUnknownOrMissingBundle_ReportsAbsent_EndsTheHandle_TakesNothing(string name)
    {
        using var bed = Standard().Ready("gone");
        int calls = 0;
        Bundle? got = null;
        var h = bed.Mgr.AsyncLoad(name, b => { calls++; got = b; });
        bed.StepUntil(() => calls > 0);
        // Extra frames after the first callback, so that a second one would be counted.
        bed.Step(3);

        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.False(h.IsLoading());
        Assert.Empty(Refs);
        Assert.False(AssetsBundleMgr.IsLoaded(name));
        Assert.Empty(AssetsBundleMgr.handlers);
    }

    [Fact]
    public void AsyncLoad_OutsideTheCatalogue_CallsBackInsideTheCall()
    {
        using var bed = Standard().Ready();
        bool called = false;
        // No frame runs between this call and the assertions, so the callback cannot have come
        // from a later step.
        var h = bed.Mgr.AsyncLoad("not-listed", _ => called = true);
        Assert.True(called);
        Assert.False(h.IsLoading());
    }

    [Fact]
    public void AsyncLoad_LoadsTheBundleAndItsDependencies_HoldsThemWhilePending_ReleasesBeforeTheCallback()
    {
        using var bed = Standard().Ready();
        var progress = new List<float>();
        IReadOnlyDictionary<string, int>? refsAtCallback = null;
        TextAsset? got = null;
        // ToDictionary copies the counts as they stand inside the callback; looking at Refs after
        // the wait could not show that the release came first.
        var h = bed.Mgr.AsyncLoad<TextAsset>("a", "a2", t => { got = t; refsAtCallback = Refs.ToDictionary(); }, progress.Add);
        var held = new HashSet<string>();
        bed.StepUntil(() =>
        {
            // References are taken one after another as the files arrive, so the names are
            // gathered over all frames instead of being read once.
            held.UnionWith(Refs.Keys);
            return got is not null;
        });

        Assert.Equal("a2", got!.Text);
        Assert.Empty(refsAtCallback!);
        Assert.Equal(new[] { "a", "x", "y" }, held.Order());
        Assert.Equal(new[] { "a", "x", "y" }, AssetsBundleMgr.LoadedNames.Order());
        Assert.False(h.IsLoading());
        // The count outlives the load: the handle has ended and its references are gone, yet it
        // still tells that both dependencies were taken.
        Assert.Equal(2, h.dependsLoaded);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Empty(bed.Log.Errors);
    }

    [Fact]
    public void AsyncLoad_OfLoadedBundles_CompletesInsideTheCall()
    {
        using var bed = Standard().Ready();
        Assert.NotNull(bed.Mgr.Load("a"));
        Bundle? got = null;
        bed.Mgr.AsyncLoad("a", b => got = b);
        Assert.NotNull(got);
        Assert.Empty(Refs);
    }

    [Fact]
    public void TwoAsyncLoads_OfOneBundle_InOneFrame_ShareOneRead()
    {
        using var bed = Standard().Ready();
        var results = new List<Bundle?>();
        // Both requests are made before a frame runs, so the second meets a bundle that is wanted
        // but not loaded yet.
        var first = bed.Mgr.AsyncLoad("z", results.Add);
        var second = bed.Mgr.AsyncLoad("z", results.Add);
        int maxCopies = 0;
        bed.StepUntil(() =>
        {
            maxCopies = Math.Max(maxCopies, bed.EngineLoaded("z"));
            return results.Count == 2;
        });

        Assert.NotNull(results[0]);
        Assert.Same(results[0], results[1]);
        Assert.Equal(1, maxCopies);
        Assert.Empty(bed.Log.Errors); // a second read of a loaded bundle is refused with an error line
        Assert.Empty(Refs);
        Assert.False(first.IsLoading() || second.IsLoading());
    }

    /// <param name="resAsync">the synchronous bundle step of LoadResAsync, else the synchronous Load</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASynchronousLoad_WhileAnAsynchronousOneReadsADependency_SharesTheBundle_AndTheAsyncLoadStillHoldsIt(bool resAsync)
    {
        using var bed = new AssetsBed().Bundle("a", ["a1"], ["x"]).Bundle("b", ["b1"], ["x"]).Bundle("x", ["x1"]).Ready();
        // Declared before the call because the callback reads it. "a" is not loaded yet, so the
        // callback comes in a later frame, when the handle is assigned.
        ABHandler? h = null;
        // -1 means the callback has not run; 0 would be a real count, that of a load which lost
        // its dependency to the synchronous one.
        int dependsHeld = -1;
        h = bed.Mgr.AsyncLoad("a", _ => dependsHeld = h!.dependsLoaded);
        TextAsset? b1 = null;
        bed.Step(); // frame 1 starts the read of "a"
        bed.AwaitPosted();
        if (resAsync)
        {
            // Its synchronous bundle step runs in frame 2, after the load of "a" has started reading "x".
            bed.Mgr.LoadResAsync<TextAsset>("b", "b1", t => b1 = t);
        }
        bed.Step(); // frame 2 takes "a" in and starts the read of "x"
        if (!resAsync)
        {
            Assert.NotNull(bed.Mgr.Load("a")); // needs "x" now, while it is being read
        }
        bed.StepUntil(() => dependsHeld >= 0 && (!resAsync || b1 is not null));

        // The asynchronous load still counts "x" as its own, although a synchronous load needed
        // the same bundle while it was being read.
        Assert.Equal(1, dependsHeld);
        Assert.Empty(bed.Log.Errors);
        Assert.Empty(Refs);
        Assert.Equal(1, bed.EngineLoaded("x"));
        AssetsBundleMgr.Unload("x"); // the table's entry is the one hold left: unloading it unloads the bundle
        Assert.Equal(0, bed.EngineLoaded("x"));
    }

    [Fact]
    public void MissingDependency_IsSkipped_TheLoadStillSucceeds()
    {
        using var bed = Standard().Ready("y");
        Bundle? got = null;
        var h = bed.Mgr.AsyncLoad("a", b => got = b);
        var heldWhilePending = new List<string>();
        bed.StepUntil(() =>
        {
            // Sampled only while the load is pending, so the last sample kept shows what it held
            // just before it ended. The first dependsLoaded names in depends are the ones held;
            // with "y" missing that is one name, "x".
            if (h.IsLoading() && h.depends is { } depends)
            {
                heldWhilePending = depends.Take(h.dependsLoaded).ToList();
            }
            return got is not null;
        });

        Assert.Equal(new[] { "x" }, heldWhilePending);
        Assert.Equal(1, h.dependsLoaded);
        Assert.True(AssetsBundleMgr.IsLoaded("x"));
        Assert.False(AssetsBundleMgr.IsLoaded("y"));
        Assert.Empty(Refs);
    }

    [Fact]
    public void WhileALoadHoldsReferences_CollectAndUnloadDoNothing_AfterItUnloadWorks()
    {
        using var bed = Standard().Ready();
        Assert.NotNull(bed.Mgr.Load("z")); // loaded, unreferenced
        TextAsset? got = null;
        var h = bed.Mgr.AsyncLoad<TextAsset>("a", "a1", t => got = t);
        // Both dependencies are in but the object has not been delivered, so the load still holds
        // "a", "x" and "y".
        bed.StepUntil(() => h.dependsLoaded == 2);
        Assert.True(h.IsLoading());

        // "z" has no reference and still survives: while a load holds references, CollectAB leaves
        // even unrelated bundles alone, not just the ones in use.
        AssetsBundleMgr.CollectAB();
        AssetsBundleMgr.Unload("a");
        AssetsBundleMgr.Unload("x");
        Assert.Equal(new[] { "a", "x", "y", "z" }, AssetsBundleMgr.LoadedNames.Order());

        bed.StepUntil(() => got is not null);
        AssetsBundleMgr.Unload("a");
        Assert.False(AssetsBundleMgr.IsLoaded("a"));
        Assert.Equal(0, bed.EngineLoaded("a"));
        Assert.True(AssetsBundleMgr.IsLoaded("x")); // dependencies are not touched
    }

    [Fact]
    public void NoAutoUnload_SurvivesCollect_UntilClearAllAB()
    {
        using var bed = Standard().Ready();
        bed.Mgr.Load("a");
        bed.Mgr.Load("z");
        // "x" came in as a dependency of "a". The mark protects it alone: CollectAB then drops
        // "a", "y" and "z", and an explicit Unload of "x" is refused too.
        AssetsBundleMgr.NoAutoUnload("x");

        AssetsBundleMgr.CollectAB();
        Assert.Equal(new[] { "x" }, AssetsBundleMgr.LoadedNames);
        Assert.Equal((0, 1, 0), (bed.EngineLoaded("a"), bed.EngineLoaded("x"), bed.EngineLoaded("z")));
        AssetsBundleMgr.Unload("x");
        Assert.True(AssetsBundleMgr.IsLoaded("x"));

        // Overrides the mark and also forgets it: "x", loaded again below, is collected like an
        // ordinary bundle. The engine's list ends up empty as well, so the manifest bundle is
        // unloaded with the rest.
        AssetsBundleMgr.ClearAllAB();
        Assert.Empty(AssetsBundleMgr.LoadedNames);
        Assert.Empty(bed.Host.Bundles.Loaded);
        bed.Mgr.Load("x");
        AssetsBundleMgr.CollectAB();
        Assert.Empty(AssetsBundleMgr.LoadedNames);
    }

    [Fact]
    public void SyncLoad_TakesNoReferences_SkipsAMissingDependency_AndFailsForAMissingBundle()
    {
        // Two files are absent with different results: "a" loads without its dependency "y", but
        // "gone" cannot load without its own file.
        using var bed = Standard().Ready("y", "gone");
        var a = bed.Mgr.Load("a");
        Assert.NotNull(a);
        Assert.Same(a, bed.Mgr.Load("a"));
        Assert.Equal(new[] { "a", "x" }, AssetsBundleMgr.LoadedNames.Order());
        Assert.Empty(Refs);
        Assert.Empty(AssetsBundleMgr.handlers);
        Assert.Null(bed.Mgr.Load("gone"));
        Assert.Null(bed.Mgr.Load("not-listed"));
    }

    /// <summary>The plain synchronous load reads the dependencies first; every load with references reads the bundle first.</summary>
    [Theory]
    [InlineData("Load", new[] { "y", "x", "a" })]
    [InlineData("LoadAsset", new[] { "a", "y", "x" })]
    [InlineData("LoadResAsync", new[] { "a", "y", "x" })]
    [InlineData("AsyncLoad", new[] { "a", "y", "x" })]
    public void Files_AreRead_InTheirWaysOrder_DependenciesInManifestOrder(string way, string[] order)
    {
        // The manifest lists "y" before "x".
        using var bed = new AssetsBed().Bundle("a", ["a1"], ["x", "y"]).Bundle("y").Bundle("x").Ready();
        // Set only by a non-null result, so a way that fails runs into the time limit of StepUntil
        // instead of passing with a wrong order.
        bool done = false;
        switch (way)
        {
            case "Load":
                done = bed.Mgr.Load("a") is not null;
                break;
            case "LoadAsset":
                done = bed.Mgr.LoadAsset<TextAsset>("a", "a1") is not null;
                break;
            case "LoadResAsync":
                bed.Mgr.LoadResAsync<TextAsset>("a", "a1", t => done = t is not null);
                break;
            default:
                bed.Mgr.AsyncLoad("a", b => done = b is not null);
                break;
        }
        bed.StepUntil(() => done);

        // The manifest bundle was loaded by Ready and is not part of the order under test. The
        // global:: prefix is needed because inside this namespace Game means Sablecove.Game.
        Assert.Equal(order, bed.Host.Bundles.Loaded.Select(b => b.Name).Where(n => n != global::Game.Data.Configure.PLAT));
    }

    [Fact]
    public void Cancel_Twice_OrAfterTheLoadFinished_ReleasesOnce()
    {
        using var bed = Standard().Ready();
        int results = 0;
        var one = bed.Mgr.AsyncLoad<TextAsset>("z", "z1", _ => results++);
        var two = bed.Mgr.AsyncLoad<TextAsset>("z", "z1", _ => results++);
        bed.StepUntil(() => one.loading && two.loading);
        // One reference for each handle, not one for each bundle.
        Assert.Equal(2, Refs["z"]);

        // Four cancels of one handle, by the handle itself, by the static method and by id. Just
        // the first may release: the count goes from 2 to 1, and a further release would take away
        // the reference that "two" still needs.
        one.Cancel();
        one.Cancel();
        AssetsBundleMgr.Cancel(one);
        AssetsBundleMgr.Cancel(one.id);
        Assert.Equal(1, Refs["z"]);

        bed.StepUntil(() => !two.IsLoading());
        two.Cancel();
        Assert.Empty(Refs);
        // "one" was cancelled before its result, so the single result counted belongs to "two".
        bed.Step(3);
        Assert.Equal(1, results);
    }

    [Fact]
    public void CancellingAHandleThatAWholesaleClearDropped_ReleasesNothingANewerLoadHolds()
    {
        using var bed = Standard().Ready();
        var old = bed.Mgr.AsyncLoad<TextAsset>("z", "z1", _ => { });
        bed.StepUntil(() => old.loading);
        // Drops the old handle's reference together with the whole table, while the test still
        // keeps the handle.
        AssetsBundleMgr.ClearAllAB(); // unloads too, so the engine reads "z" again

        var fresh = bed.Mgr.AsyncLoad<TextAsset>("z", "z1", _ => { });
        bed.StepUntil(() => fresh.loading);
        Assert.Equal(1, Refs["z"]);
        // The single reference now belongs to the newer load. If the stale handle released by
        // bundle name alone, the count would fall to 0 and "z" could be unloaded under that load.
        old.Cancel();
        Assert.Equal(1, Refs["z"]);
        Assert.True(fresh.IsLoading());
    }

    [Fact]
    public void CancelAll_ReleasesEveryHandle_AndForgetsTheClaims()
    {
        using var bed = Standard().Ready();
        bed.Mgr.Load("a");
        bed.Mgr.Load("z");
        var calls = 0;
        // With the bundles loaded both take their references inside the call and wait for their objects.
        var hs = new[] { bed.Mgr.AsyncLoad<TextAsset>("a", "a1", _ => calls++), bed.Mgr.AsyncLoad<TextAsset>("z", "z1", _ => calls++) };
        Assert.All(hs, h => Assert.True(h.loading));
        // The claims are kept apart from the reference counts, so both have to be gone after
        // CancelAll.
        Assert.True(AssetsBundleMgr.IsLoadingAB("a") && AssetsBundleMgr.IsLoadingAB("z"));
        AssetsBundleMgr.CancelAll();
        Assert.Empty(Refs);
        Assert.Empty(AssetsBundleMgr.handlers);
        Assert.False(AssetsBundleMgr.IsLoadingAB("a") || AssetsBundleMgr.IsLoadingAB("z"));
        bed.Step(10);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ClearAB_DuringALoad_StopsIt_ForgetsTheBundles_LeavesThemLoadedInTheEngine()
    {
        using var bed = Standard().Ready();
        int calls = 0;
        var h = bed.Mgr.AsyncLoad<TextAsset>("a", "a1", _ => calls++);
        bed.StepUntil(() => h.loading);
        AssetsBundleMgr.ClearAB(false);

        Assert.False(h.IsLoading());
        Assert.Empty(AssetsBundleMgr.LoadedNames);
        Assert.Empty(Refs);
        // The stopped routine is given time to finish; the second look at LoadedNames then shows
        // that it did not put its bundles back into the table.
        bed.StepUntil(() => bed.Host.Routines.Count == 0);
        Assert.Equal(0, calls);
        Assert.Empty(AssetsBundleMgr.LoadedNames);
        Assert.Equal(1, bed.EngineLoaded("a"));
        Assert.True(AssetsBundleMgr.IsIncludeAB("a"));
    }

    [Fact]
    public void AfterClearAB_TheBundlesTheEngineKeptLoaded_LoadAgain()
    {
        using var bed = Standard().Ready();
        Assert.NotNull(bed.Mgr.Load("a"));
        // From here the engine has "a", "x" and "y" loaded while the manager knows none of them.
        // Later loads must take over those bundles, since reading a loaded one again would log an
        // error.
        AssetsBundleMgr.ClearAB(false);
        var results = new List<object?>();

        bed.Mgr.AsyncLoad("a", results.Add);
        bed.Mgr.AsyncLoad<TextAsset>("x", "x1", results.Add);
        bed.StepUntil(() => results.Count == 2);

        // The two loads read their files in the background, so either may end first.
        Assert.Equal("a", Assert.Single(results.OfType<Bundle>()).Name);
        Assert.Equal("x1", Assert.Single(results.OfType<TextAsset>()).Text);
        // "y" was loaded only as a dependency before the clear; here it is asked for by its own
        // name.
        Assert.Equal("y1", bed.Mgr.LoadAsset<TextAsset>("y", "y1")?.Text);
        Assert.NotNull(bed.Mgr.Load("a"));
        Assert.Equal(["a", "x", "y"], AssetsBundleMgr.LoadedNames.Order());
        Assert.Empty(bed.Log.Errors);
        Assert.Empty(Refs);
    }

    // --- time-outs ---------------------------------------------------------------------------

    [Fact]
    public void TimeOut_AfterTheLoadFinished_StillRunsItsCallback_AtItsTime()
    {
        using var bed = Standard().Ready();
        var events = new List<string>();
        var h = bed.Mgr.AsyncLoad("z", _ => events.Add("result"));
        h.SetTimeOut(1, () => events.Add("timeout"));
        bed.StepUntil(() => events.Count > 0);
        // The waits add up to 0.2 + 0.799 = 0.999 s, one millisecond short of the time-out; the
        // last 0.001 s reaches it. Frames run by StepUntil do not count, as they leave the fake
        // clock where it is.
        bed.Wait(0.2);
        bed.Wait(0.799);
        Assert.Equal(new[] { "result" }, events);
        bed.Wait(0.001);
        Assert.Equal(new[] { "result", "timeout" }, events);
        bed.Wait(5);
        Assert.Equal(2, events.Count);
        Assert.Empty(Refs);
    }

    [Fact]
    public void TimeOut_DuringTheFileRead_CancelsReleasesAndUnloadsTheHalfReadBundle_WithoutAResult()
    {
        using var bed = Standard().Ready();
        var events = new List<string>();
        var h = bed.Mgr.AsyncLoad("z", _ => events.Add("result"), _ => { });
        h.SetTimeOut(1, () => events.Add("timeout"));
        bed.Step(); // frame 1: the file read starts
        Assert.False(AssetsBundleMgr.IsLoaded("z"));
        bed.Wait(1); // frame 2 drains the time-out before the routine's step

        Assert.Equal(new[] { "timeout" }, events);
        Assert.False(h.IsLoading());
        // The file read may complete after the cancel. Once the routine has ended, the engine must
        // not keep the bundle either, as no table would name it any more.
        bed.StepUntil(() => bed.Host.Routines.Count == 0);
        Assert.Equal(new[] { "timeout" }, events);
        Assert.False(AssetsBundleMgr.IsLoaded("z"));
        Assert.Equal(0, bed.EngineLoaded("z"));
        Assert.Empty(Refs);
    }

    [Theory]
    [InlineData(0.0004f, 0L)]
    [InlineData(0.0625f, 63L)] // 62.5 ms exactly: a half goes away from zero
    [InlineData(1.5f, 1500L)]
    [InlineData(60f * 24 * 3600, 5_184_000_000L)] // longer than one timer can wait
    public void TimeOut_IsRoundedToWholeMilliseconds_AndFiresInTheFrameAfterThem(float seconds, long ms)
    {
        using var bed = Standard().Ready();
        // A handle with no load behind it, so only the time-out can end it.
        var h = bed.Mgr.AddHandler("z");
        int calls = 0;
        h.SetTimeOut(seconds, () => calls++);
        // 0.0004 s is 0.4 ms and rounds to 0, which fires inside SetTimeOut without a frame. For
        // 1.5 s the clock first moves 1499 ms, where nothing may happen, then 1 ms more.
        if (ms > 0)
        {
            bed.Clock.Advance(TimeSpan.FromTicks((ms - 1) * TimeSpan.TicksPerMillisecond));
            bed.Step();
            Assert.Equal(0, calls);
            Assert.True(h.IsLoading());
            bed.Clock.Advance(TimeSpan.FromMilliseconds(1));
            // Moving the clock only makes the time-out due; its callback waits for the next frame.
            Assert.Equal(0, calls);
            bed.Step();
        }
        Assert.Equal(1, calls);
        Assert.False(h.IsLoading());
    }

    [Fact]
    public void TimeOut_WithoutAHandle_DoesNothing_AndANegativeOneNeverFires()
    {
        using var bed = Standard().Ready();
        int calls = 0;
        AssetsBundleMgr.SetTimeOut(0, null, () => calls++);
        AssetsBundleMgr.SetTimeOut(1, null, () => calls++);
        var h = bed.Mgr.AddHandler("z");
        h.SetTimeOut(-1, () => calls++);
        // Ten seconds cover the one-second time-out set without a handle, so a callback from it
        // would have shown by now.
        bed.Wait(10);
        Assert.Equal(0, calls);
        Assert.True(h.IsLoading());
        // A handle whose negative time-out never fires can be given another; zero runs the
        // callback and ends the handle inside the call.
        h.SetTimeOut(0, () => calls++);
        Assert.Equal(1, calls);
        Assert.False(h.IsLoading());
    }
}
