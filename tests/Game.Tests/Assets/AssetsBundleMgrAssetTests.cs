/*
 * Reads named objects out of bundles by three routes: AsyncLoad, LoadResAsync and the synchronous
 * LoadAsset or LoadAssets. LoadText and LoadTexts pick the route from a Way value, step the host
 * until the result is in, check that the handle has ended and return plain text, so theories can
 * compare the routes by value. The manager's tables are static, so each test disposes its own bed,
 * which clears them for the next one. Checks on Refs and handlers after a load show that it left
 * no reference or handle behind.
 */
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Game.Tests.Assets;

public sealed class AssetsBundleMgrAssetTests
{
    /// <summary>
    /// Asked of the manager again at each use, so an assertion sees the counts of that moment.
    /// </summary>
    private static IReadOnlyDictionary<string, int> Refs => AssetsBundleMgr.RefCounts;

    /// <summary>
    /// Only declares the bundles; files appear with Ready, so a test can still add bundles or name
    /// files to leave out. "a" depends on "x", and "z" stands alone.
    /// </summary>
    private static AssetsBed Standard() =>
        new AssetsBed()
            .Bundle("a", ["a1", "a2", "a3"], ["x"])
            .Bundle("x", ["x1"])
            .Bundle("z", ["z1"]);

    /// <summary>The three ways to load named objects, all returning the names of the text entries found (null: absent).</summary>
    public enum Way
    {
        Async,
        /// <summary>
        /// The bundle is loaded synchronously, but its objects come from a request, so the callback
        /// can arrive frames after the call.
        /// </summary>
        SyncBundleAsyncObjects,
        Sync,
    }

    /// <summary>
    /// Null has two meanings here: a null array says the bundle could not be had, a null element
    /// says that one name was not found in it.
    /// </summary>
    private static string?[]? LoadTexts(AssetsBed bed, Way way, string bundle, string[] names)
    {
        TextAsset?[]? got = null;
        bool done = false;
        // Stays null on the synchronous way, where the later check of the handle therefore passes
        // by default.
        ABHandler? h = null;
        switch (way)
        {
            case Way.Async:
                h = bed.Mgr.AsyncLoad<TextAsset>(bundle, names, r => { got = r; done = true; });
                break;
            case Way.SyncBundleAsyncObjects:
                h = bed.Mgr.LoadResAsync<TextAsset>(bundle, names, r => { got = r; done = true; });
                break;
            default:
                // For an unknown or missing bundle Load gives null, and LoadAssets is expected to
                // turn that into a null array.
                got = bed.Mgr.LoadAssets<TextAsset>(bed.Mgr.Load(bundle), names);
                done = true;
                break;
        }
        // The condition is tested before the first frame, so a result that came inside the call
        // costs no frame.
        bed.StepUntil(() => done);
        Assert.False(h?.IsLoading() ?? false);
        return got?.Select(t => t?.Text).ToArray();
    }

    /// <summary>
    /// Unlike LoadTexts, a null result does not tell a missing bundle from a missing object.
    /// </summary>
    private static string? LoadText(AssetsBed bed, Way way, string bundle, string name)
    {
        TextAsset? got = null;
        bool done = false;
        ABHandler? h = null;
        switch (way)
        {
            case Way.Async:
                h = bed.Mgr.AsyncLoad<TextAsset>(bundle, name, r => { got = r; done = true; });
                break;
            case Way.SyncBundleAsyncObjects:
                h = bed.Mgr.LoadResAsync<TextAsset>(bundle, name, r => { got = r; done = true; });
                break;
            default:
                got = bed.Mgr.LoadAsset<TextAsset>(bundle, name);
                done = true;
                break;
        }
        bed.StepUntil(() => done);
        Assert.False(h?.IsLoading() ?? false);
        return got?.Text;
    }

    public static TheoryData<Way, string[], string?[]> ArrayCases()
    {
        var data = new TheoryData<Way, string[], string?[]>();
        foreach (var way in Enum.GetValues<Way>())
        {
            // The gap in the middle shows that results keep the positions of the names and are not
            // closed up.
            data.Add(way, ["a1", "nope", "a3"], ["a1", null, "a3"]);
            data.Add(way, [], []);
            data.Add(way, ["x1"], [null]); // an object of a dependency is not in the bundle itself
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ArrayCases))]
    public void SeveralObjects_OneEntryPerName_InOrder_AbsentWhereNothingIsFound(Way way, string[] names, string?[] expected)
    {
        using var bed = Standard().Ready();
        Assert.Equal(expected, LoadTexts(bed, way, "a", names));
        Assert.Empty(Refs);
        Assert.True(AssetsBundleMgr.IsLoaded("a") && AssetsBundleMgr.IsLoaded("x"));
    }

    [Theory]
    [InlineData(Way.Async, "a2", "a2")]
    [InlineData(Way.Async, "nope", null)]
    [InlineData(Way.SyncBundleAsyncObjects, "a2", "a2")]
    [InlineData(Way.SyncBundleAsyncObjects, "nope", null)]
    [InlineData(Way.Sync, "a2", "a2")]
    [InlineData(Way.Sync, "nope", null)]
    public void OneObject_TheEntry_OrAbsent_TheBundleStaysLoadedAndUnreferenced(Way way, string name, string? expected)
    {
        using var bed = Standard().Ready();
        Assert.Equal(expected, LoadText(bed, way, "a", name));
        Assert.Empty(Refs);
        Assert.Empty(AssetsBundleMgr.handlers);
        Assert.Equal(new[] { "a", "x" }, AssetsBundleMgr.LoadedNames.Order());
    }

    [Theory]
    [InlineData(Way.Async)]
    [InlineData(Way.SyncBundleAsyncObjects)]
    [InlineData(Way.Sync)]
    public void AnObjectOfAnotherType_IsAbsent(Way way)
    {
        using var bed = Standard().Ready();
        Texture? got = null;
        bool done = false;
        switch (way)
        {
            case Way.Async:
                bed.Mgr.AsyncLoad<Texture>("a", "a1", t => { got = t; done = true; });
                break;
            case Way.SyncBundleAsyncObjects:
                bed.Mgr.LoadResAsync<Texture>("a", "a1", t => { got = t; done = true; });
                break;
            default:
                got = bed.Mgr.LoadAsset<Texture>("a", "a1");
                done = true;
                break;
        }
        bed.StepUntil(() => done);
        Assert.Null(got);
        Assert.NotNull(bed.Mgr.LoadAsset<TextAsset>("a", "a1"));
    }

    [Theory]
    [InlineData(Way.Async, "not-listed")]
    [InlineData(Way.Async, "gone")]
    [InlineData(Way.SyncBundleAsyncObjects, "not-listed")]
    [InlineData(Way.SyncBundleAsyncObjects, "gone")]
    [InlineData(Way.Sync, "not-listed")]
    [InlineData(Way.Sync, "gone")]
    public void AnUnknownOrMissingBundle_GivesAbsent_AndHoldsNothing(Way way, string bundle)
    {
        // "gone" is listed in the manifest but its file is not written, while "not-listed" is
        // unknown to the catalogue: two different ways to fail.
        using var bed = Standard().Bundle("gone", ["g1"]).Ready("gone");
        Assert.Null(LoadText(bed, way, bundle, "g1"));
        Assert.Null(LoadTexts(bed, way, bundle, ["g1"]));
        Assert.Empty(Refs);
        Assert.Empty(AssetsBundleMgr.handlers);
    }

    [Fact]
    public void LoadResAsync_WaitsForAnAsyncLoadReadingTheSameBundle_AndDoesNotReadItAgain()
    {
        using var bed = Standard().Ready();
        var order = new List<string>();
        bed.Mgr.AsyncLoad<TextAsset>("z", "z1", _ => order.Add("async"), _ => { });
        bed.Step(); // the asynchronous read of "z" is under way
        bed.Mgr.LoadResAsync<TextAsset>("z", "z1", t => order.Add("sync " + t?.Text));
        int maxCopies = 0;
        // Copies are counted before each frame, so a second engine bundle named "z" would show up
        // even if it were gone by the end.
        bed.StepUntil(() =>
        {
            maxCopies = Math.Max(maxCopies, bed.EngineLoaded("z"));
            return order.Count == 2;
        });

        Assert.Contains("sync z1", order);
        Assert.Equal(1, maxCopies);
        Assert.Empty(bed.Log.Errors); // a second read of a loaded bundle is refused with an error line
        Assert.Empty(Refs);
    }

    [Fact]
    public void CancelWhileTheObjectRequestRuns_WithoutProgress_CallsNothing()
    {
        using var bed = Standard().Ready();
        Assert.NotNull(bed.Mgr.Load("a")); // the bundle step then ends inside the call, at the object request
        int calls = 0;
        var h = bed.Mgr.AsyncLoad<TextAsset>("a", "a1", _ => calls++);
        Assert.True(h.IsLoading());
        Assert.Equal(1, Refs["a"]);
        h.Cancel();
        Assert.Empty(Refs);
        // Waits for the cancelled routine to finish, so that a late callback would have been
        // counted.
        bed.StepUntil(() => bed.Host.Routines.Count == 0);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AsyncLoadAsset_OnAnUnloadedBundle_EndsTheHandle_AndGivesAbsent()
    {
        using var bed = Standard().Ready();
        var z = bed.Mgr.Load("z")!;
        TextAsset? got = null;
        bool done = false;
        var ok = bed.Mgr.AsyncLoadAsset<TextAsset>(z, "z1", t => { got = t; done = true; });
        bed.StepUntil(() => done);
        Assert.Equal("z1", got?.Text);
        Assert.False(ok.IsLoading());

        // Unloads the engine's bundle directly, without the manager, so the next request starts
        // from a bundle object that is no longer usable.
        z.Unload(false);
        done = false;
        // Starts as a non-null array, so the null found below can only have come from the
        // callback. No frame is stepped either: the callback has to run inside the call.
        TextAsset?[]? all = [];
        var h = bed.Mgr.AsyncLoadAssets<TextAsset>(z, ["z1"], r => { all = r; done = true; });
        Assert.True(done);
        Assert.Null(all);
        Assert.False(h.IsLoading());
    }

    [Fact]
    public void SyncLoadAsset_LeavesBundleAndDependencies_LoadedAndUnreferenced()
    {
        using var bed = Standard().Ready();
        Assert.Equal("a3", bed.Mgr.LoadAsset<TextAsset>("a", "a3")?.Text);
        Assert.Equal(new[] { "a", "x" }, AssetsBundleMgr.LoadedNames.Order());
        Assert.Empty(Refs);
        Assert.Empty(AssetsBundleMgr.handlers);
    }
}
