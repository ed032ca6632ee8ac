/*
 * Tests loads through the resource facade from the record of a bundle to the callback. A test
 * registers a name with a hash and a kind, starts a load, steps frames until the callback has run,
 * and then checks the result, the error log, the server's requests and the files on disk. The kind
 * picks the path: "1" and "2" read the data folder, "3" downloads first when the local copy does
 * not match, and "0" or no record streams from the server. FacadeBed builds the game side and the
 * server for one test, while the manager's tables are static, so records must be registered before
 * the load that relies on them.
 */
using Game.Data;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Assets;

/// <summary>
/// The bundle manager's bed (data folder, catalogue, throwaway key) with the web request manager and the facade on
/// "Game", and a fault server on loopback as the resource server (its folder is <see cref="Www"/>).
/// </summary>
internal sealed class FacadeBed : IAsyncDisposable
{
    /// <summary>
    /// The server's address goes into the settings before the components are added; a server load
    /// without "assetsUri" throws, as ServerLoad_WithoutTheServerSetting shows.
    /// </summary>
    private FacadeBed(AssetsBed assets, FaultServer server, string www)
    {
        Assets = assets;
        Server = server;
        Www = www;
        assets.Host.Settings.Set("assetsUri", server.BaseUrl);
        assets.Game.AddComponent<WebRequestMgr>();
        Facade = assets.Game.AddComponent<ResourcesMgr>();
    }

    public AssetsBed Assets { get; }

    public FaultServer Server { get; }

    public string Www { get; }

    public ResourcesMgr Facade { get; }

    public CaptureLogSink Log => Assets.Log;

    /// <summary>The folder that holds the data folder and the server's folder; nothing else should appear in it.</summary>
    public string Root => Path.GetDirectoryName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Assets.DataPath)))!;

    /// <summary>
    /// A factory method, because starting the server has to be awaited and a constructor cannot do
    /// that.
    /// </summary>
    public static async Task<FacadeBed> StartAsync()
    {
        var assets = new AssetsBed();
        // The server's folder sits beside the persistent data folder, so a snapshot of Root covers
        // both.
        var www = Path.Combine(Path.GetDirectoryName(assets.Host.Profile.PersistentDataPath)!, "www");
        Directory.CreateDirectory(www);
        return new FacadeBed(assets, await FaultServer.StartAsync(www), www);
    }

    /// <summary>Puts a text bundle and its manifest on the server.</summary>
    public void Serve(string name, params string[] entries)
    {
        // Sealed with the same key as the bed's own bundles, so that a downloaded copy can be
        // opened like a local one.
        BundleFiles.WriteTextBundle(Path.Combine(Www, name), name, entries, AssetsBed.Key);
        // This manifest names the bundle but carries no hash, which is enough as long as the hash
        // scheme setting is not on.
        File.WriteAllText(Path.Combine(Www, name + ".manifest"), "bundle: " + name + "\n");
    }

    /// <summary>Steps until the callback ran (bounded by wall-clock time: transfers run in the background).</summary>
    public void StepUntil(Func<bool> condition) => Assets.StepUntil(condition);

    public async ValueTask DisposeAsync()
    {
        // The game side goes first, so the server is still up while the components that use it are
        // torn down.
        Assets.Dispose();
        await Server.DisposeAsync();
    }
}

public sealed class FacadeTests
{
    [Fact]
    public async Task Records_TypeIsTrimmed_FirstRecordStays_UnknownNameHasTheDefaultRecord_AndNoHashIsStoredForIt()
    {
        await using var bed = await FacadeBed.StartAsync();
        var facade = bed.Facade;

        // The padded kind is stored as "3", and the second call for "x" changes neither the hash
        // nor the kind.
        facade.AddABInfo("x", "h1", " 3 ");
        facade.AddABInfo("x", "h2", "1");
        // A stored hash needs a record: for an unknown name the call writes nothing, which the
        // null read from LocalData below confirms.
        facade.SetABLocateHash("unknown", "h9");

        Assert.Equal(new ABFileInfo("h1", "3"), facade.GetABInfo("x"));
        Assert.True(facade.IsOnABMap("x"));
        Assert.False(facade.IsOnABMap("unknown"));
        Assert.Equal(default, facade.GetABInfo("unknown"));
        Assert.Null(facade.GetABInfo("unknown").hash);
        Assert.False(facade.IsABOnLocate("unknown", out var info));
        Assert.Equal(default, info);
        Assert.Null(LocalData.GetString("unknown" + ResourcesMgr.LocateHashSuffix));
        facade.SetABLocateHash("x", "h1");
        // The literal pins the stored key, which is the bundle name plus LocateHashSuffix. With
        // another suffix, hashes saved earlier would no longer be found and kind "3" bundles would
        // count as stale.
        Assert.Equal("h1", LocalData.GetString("x_ab_v_k"));
    }

    [Fact]
    public async Task RegisteredLists_KeepTheFirstRecordOfAName_AcrossListsAndSingleRecords_InTheRecordsAndTheCatalogue()
    {
        await using var bed = await FacadeBed.StartAsync();
        var facade = bed.Facade;
        // Registered singly before any list, so the list's own line for "early" with hash "hx"
        // must lose to "h0".
        facade.AddABInfo("early", "h0", "1");
        AssetsBundleMgr.AddMainABMap("early");

        // The second field becomes the hash and the fourth the kind, trimmed: the first line gives
        // ("ha", "3"). The last line repeats "a" within the same list, which is the one case that
        // is logged.
        Register(bed, "a|ha|1| 3 \nearly|hx|1|1\n名字|hz|1|2\n\uFFFD|hr|1|1\na|again|1|1\n");
        facade.AddABInfo("名字", "other", "1");
        AssetsBundleMgr.AddMainABMap("名字");
        Register(bed, "a|hb|1|1\nlater|hl|1|1\n");

        Assert.Equal(new ABFileInfo("ha", "3"), facade.GetABInfo("a"));
        Assert.Equal(new ABFileInfo("h0", "1"), facade.GetABInfo("early"));
        Assert.Equal(new ABFileInfo("hz", "2"), facade.GetABInfo("名字"));
        Assert.Equal(new ABFileInfo("hl", "1"), facade.GetABInfo("later"));
        Assert.True(facade.IsOnABMap("\uFFFD"));
        // Names compare exactly: another case, or a lone surrogate (which has no UTF-8 form, so no list holds it).
        Assert.False(facade.IsOnABMap("A") || facade.IsOnABMap("\uD800") || AssetsBundleMgr.IsIncludeAB("\uD800"));
        Assert.Equal(default, facade.GetABInfo("\uD800"));
        Assert.True(AssetsBundleMgr.IsIncludeAB("later") && AssetsBundleMgr.IsIncludeAB("early"));
        Assert.Equal(5, AssetsBundleMgr.CatalogueState.Catalogue); // early, a, 名字, U+FFFD, later: each once
        // Single also shows what stays silent: neither the list's line for "early" nor the second
        // list's line for "a" logs an error, though both lose to an earlier record.
        var repeat = Assert.Single(bed.Log.Errors, e => e.Contains("listed again", StringComparison.Ordinal));
        Assert.Equal("version list: bundle \"a\" is listed again with hash \"again\"; its first line counts (hash \"ha\")", repeat);

        // The catalogue is static, so destroying the game object has to empty it, or names would
        // leak into the next manager.
        SceneObject.DestroyNow(bed.Assets.Game);
        Assert.Equal(0, AssetsBundleMgr.CatalogueState.Catalogue);
        Assert.False(AssetsBundleMgr.IsIncludeAB("later"));
    }

    /// <summary>
    /// Feeds one parsed list to both the facade's records and the manager's catalogue. The two are
    /// separate stores, so leaving out either call would let them disagree about which names exist.
    /// </summary>
    private static void Register(FacadeBed bed, string text)
    {
        var list = RegisteredList.Read(VersionListBytes.OfBody(System.Text.Encoding.UTF8.GetBytes(text), System.Text.Encoding.UTF8), bed.Facade, out _);
        bed.Facade.AddListRecords(list);
        AssetsBundleMgr.AddListedNames(list);
    }

    [Theory]
    [InlineData("1", "h1", null, false, true)] // kinds 1 and 2 are always in the data folder
    [InlineData("2", "h1", null, false, true)]
    [InlineData("3", "h1", "h1", true, true)]
    [InlineData("3", "h1", "h1", false, false)] // the hash matches but the file is gone
    [InlineData("3", "h1", "old", true, false)] // a stale copy
    [InlineData("3", "h1", null, true, false)] // never stored
    [InlineData("3", null, null, true, true)] // no hash on either side: they match
    [InlineData("3", null, "h1", true, false)]
    [InlineData("0", "h1", "h1", true, false)] // streamed kinds never are
    public async Task IsABOnLocate_FollowsTheKind_StoredHashAndFile(string type, string? hash, string? stored, bool file, bool expected)
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Facade.AddABInfo("pack", hash!, type);
        if (stored is not null)
        {
            // Must come after AddABInfo, because a hash for a name without a record is not stored.
            bed.Facade.SetABLocateHash("pack", stored);
        }
        if (file)
        {
            File.WriteAllText(bed.Assets.DataPath + "pack", "x");
        }

        Assert.Equal(expected, bed.Facade.IsABOnLocate("pack", out var info));
        // The record is handed out even when the answer is false, so a caller can go on to use its
        // hash and kind.
        Assert.Equal(hash, info.hash);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CancelOrTimeOut_OfALocalLoadWhileTheBundleIsRead_CancelsTheBundleHandle_ReleasesEverything_NoCallback(bool timeOut)
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("big", ["a", "b"], ["dep"]).Bundle("dep", ["d"]).Ready();
        bed.Facade.AddABInfo("big", "h", "1");
        int calls = 0;

        var handle = bed.Facade.LoadText("big", "a", _ => calls++, _ => { });
        // A local load has its bundle handle from the start. It is kept in a variable here because
        // the outer handle may drop it once the load ends.
        var sub = Assert.IsType<ABHandler>(handle.subHandler);
        bed.Assets.Step(1); // the bundle's file read has started
        Assert.True(sub.IsLoading());
        if (timeOut)
        {
            // A timeout of zero runs out within the frames stepped below and must end the load
            // just as Cancel does.
            handle.SetTimeOut(0, null);
        }
        else
        {
            handle.Cancel();
        }
        // The extra frames give a late callback the chance to show up in calls.
        bed.Assets.Step(30);

        Assert.False(handle.IsLoading());
        Assert.False(sub.IsLoading());
        // Covers the dependency "dep" as well as "big" itself.
        Assert.Empty(AssetsBundleMgr.RefCounts);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task LocalLoad_DeliversTheObject_ThenTheHandleIsDone_SubHandlerAbsent_NoReferencesLeft()
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("ui", ["title", "hint"]).Ready();
        bed.Facade.AddABInfo("ui", "h", "2");
        TextAsset?[]? several = null;
        TextAsset? one = null;

        var h1 = bed.Facade.LoadText("ui", "title", t => one = t);
        // The result keeps the order and length of the request: "missing" is not in the bundle, so
        // its place holds null instead of being left out.
        var h2 = bed.Facade.LoadTexts("ui", ["hint", "missing", "title"], t => several = t);
        bed.StepUntil(() => one is not null && several is not null);

        Assert.Equal("title", one!.Text);
        Assert.Equal(["hint", null, "title"], several!.Select(t => t?.Text));
        Assert.All(new[] { h1, h2 }, h => Assert.False(h.IsLoading()));
        Assert.All(new[] { h1, h2 }, h => Assert.Null(h.subHandler));
        Assert.Empty(AssetsBundleMgr.RefCounts);
        // Kind "2" is served from the data folder alone, so the server must not see a single
        // request.
        Assert.Empty(bed.Server.Requests);
    }

    [Fact]
    public async Task RoutineForm_NeverLooksAtTheKind_NorDownloads()
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("ui", ["title"]).Bundle("dlc/pack", ["a"]).Ready("dlc/pack");
        bed.Facade.AddABInfo("ui", "h", "0"); // would be streamed by the starters
        bed.Facade.AddABInfo("dlc/pack", "h", "3"); // would be downloaded by the starters
        bed.Serve("dlc/pack", "a");
        var results = new List<string?>();

        bed.Facade.StartRoutine(bed.Facade.Load<TextAsset>("ui", "title", null, t => results.Add(t?.Text)));
        // The array form gives "none": the bundle is not in the data folder, and the copy on the
        // server is never asked for.
        bed.Facade.StartRoutine(bed.Facade.Load<TextAsset>("dlc/pack", ["a"], null, t => results.Add(t is null ? "none" : "some")));
        bed.StepUntil(() => results.Count == 2);

        // Sorted first, since the two routines may finish in either order.
        Assert.Equal(["none", "title"], results.Order(StringComparer.Ordinal));
        Assert.Empty(bed.Server.Requests);
    }

    [Theory]
    [InlineData(1, "加载更新资源-->dlc/pack.manifest 失败")]
    [InlineData(2, "加载更新资源-->dlc/pack 失败")]
    public async Task Download_ThatFails_LogsTheError_AndDeliversAbsent(int code, string line)
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("dlc/pack", ["a"]).Ready("dlc/pack");
        bed.Facade.AddABInfo("dlc/pack", "h", "3");
        bed.Serve("dlc/pack", "a");
        // Only one of the two files fails, and the error line must name that one: the manifest for
        // code 1, the bundle for code 2.
        bed.Server.Respond(code == 1 ? "/dlc/pack.manifest" : "/dlc/pack", 404, "gone");
        bool called = false;
        TextAsset? result = null;

        var handle = bed.Facade.LoadText("dlc/pack", "a", t => (called, result) = (true, t));
        // Waits on the flag and not on the result, because a failed load delivers null.
        bed.StepUntil(() => called);

        Assert.Null(result);
        Assert.Equal([line], bed.Log.Errors.Where(e => e.StartsWith("加载更新资源", StringComparison.Ordinal)));
        Assert.False(handle.IsLoading());
        Assert.Null(handle.subHandler);
    }

    // A kind "3" bundle whose list the content tool wrote is checked against its hash before it replaces the old copy.
    [Theory]
    [InlineData("fresh", true, "new")]
    [InlineData("stale bundle", true, null)]
    [InlineData("stale manifest", true, null)]
    [InlineData("stale bundle", false, "old")] // a list from another builder: its hashes are only compared
    public async Task Download_WithTheToolsHashScheme_RefusesAStaleCopy_AndKeepsTheOldFile(string served, bool scheme, string? want)
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("dlc/pack", ["a"]).Ready("dlc/pack");
        if (scheme)
        {
            bed.Assets.Host.Settings.Set(BundleHash.SchemeSetting, BundleHash.Scheme);
        }
        var path = Path.Combine(bed.Www, "dlc/pack");
        BundleFiles.WriteTextBundle(path, "dlc/pack", ["new"], AssetsBed.Key);
        // Taken from the fresh bytes before the stale case overwrites the file, so the record
        // describes the new bundle whatever the server ends up sending.
        var hash = BundleHash.Of(File.ReadAllBytes(path));
        // For the stale manifest case the bundle itself is right and only the hash in its manifest
        // differs, which must be enough to refuse the download.
        File.WriteAllText(path + ".manifest", BundleTextManifest.Header("dlc/pack", 0, served == "stale manifest" ? "0ld" : hash, 0, false));
        // The local copy holds the entry "old" and the fresh one "new". No hash is stored for it,
        // so the load has to go to the server.
        BundleFiles.WriteTextBundle(Path.Combine(bed.Assets.DataPath, "dlc/pack"), "dlc/pack", ["old"], AssetsBed.Key);
        var old = File.ReadAllBytes(bed.Assets.DataPath + "dlc/pack");
        if (served == "stale bundle")
        {
            File.Copy(bed.Assets.DataPath + "dlc/pack", path, overwrite: true); // what a cache kept
        }
        bed.Facade.AddABInfo("dlc/pack", hash, "3");
        bool called = false;
        TextAsset?[]? result = null;

        bed.Facade.LoadTexts("dlc/pack", ["new", "old"], t => (called, result) = (true, t));
        bed.StepUntil(() => called);

        // Both entries are requested, so the one that is not null tells which copy was opened. A
        // refused download gives no text at all, not the text of the old copy.
        Assert.Equal(want, result?.SingleOrDefault(t => t is not null)?.Text);
        if (want is null)
        {
            // A refusal must leave the old file byte for byte as it was, so the new bytes may not
            // be written over it before the check.
            Assert.Equal(old, File.ReadAllBytes(bed.Assets.DataPath + "dlc/pack"));
            Assert.Contains(served == "stale manifest" ? "加载更新资源-->dlc/pack.manifest 失败" : "加载更新资源-->dlc/pack 失败", bed.Log.Errors);
            Assert.Contains(bed.Log.Errors, e => e.Contains("is refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Download_OfSeveralObjectsOrTheBundle_UnloadsItAfterTheCallback_OneObjectLeavesItLoaded()
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("dlc/one", ["a"]).Bundle("dlc/many", ["a", "b"]).Bundle("dlc/whole", ["w"]).Ready("dlc/one", "dlc/many", "dlc/whole");
        foreach (var name in new[] { "dlc/one", "dlc/many", "dlc/whole" })
        {
            bed.Facade.AddABInfo(name, "h", "3");
        }
        bed.Serve("dlc/one", "a");
        bed.Serve("dlc/many", "a", "b");
        bed.Serve("dlc/whole", "w");
        TextAsset? one = null;
        TextAsset?[]? many = null;
        string? whole = null;
        bool loadedDuringCallback = false;
        bool wholeLoadedDuringCallback = false;

        bed.Facade.LoadText("dlc/one", "a", t => one = t);
        // IsLoaded is read inside the callback, because the bundle is unloaded soon after it
        // returns and a later look could not tell whether it was ever there.
        bed.Facade.LoadTexts("dlc/many", ["b", "a"], t => (many, loadedDuringCallback) = (t, AssetsBundleMgr.IsLoaded("dlc/many")));
        // The text is taken out while the callback runs, since the bundle itself is gone
        // afterwards.
        bed.Facade.LoadAB("dlc/whole", b => (whole, wholeLoadedDuringCallback) = (b?.LoadAsset<TextAsset>("w")?.Text, AssetsBundleMgr.IsLoaded("dlc/whole")));
        bed.StepUntil(() => one is not null && many is not null && whole is not null);

        Assert.Equal(["b", "a"], many!.Select(t => t!.Text));
        Assert.Equal("w", whole);
        Assert.True(loadedDuringCallback && wholeLoadedDuringCallback);
        Assert.False(AssetsBundleMgr.IsLoaded("dlc/many"));
        Assert.False(AssetsBundleMgr.IsLoaded("dlc/whole"));
        Assert.True(AssetsBundleMgr.IsLoaded("dlc/one"));
        // The manifest is kept in the data folder next to the bundle it belongs to.
        Assert.True(File.Exists(bed.Assets.DataPath + "dlc/many.manifest"));
    }

    /// <summary>{abs} is a unique absolute folder outside the data folder.</summary>
    [Theory]
    [InlineData("../../outside", "outside")]
    [InlineData("a/../../b", "persist/b")]
    [InlineData("{abs}/x", null)]
    [InlineData("a\\..\\..\\c", null)]
    [InlineData("a//b", null)]
    [InlineData("a\0b", null)]
    [InlineData("", null)]
    public async Task Download_OfAHostileName_TouchesNothingOutside_FetchesNothing_AndFailsWithOneErrorLine(string name, string? victim)
    {
        await using var bed = await FacadeBed.StartAsync();
        var abs = Path.Combine(Path.GetTempPath(), "sablecove-refused-" + Guid.NewGuid().ToString("N"));
        name = name.Replace("{abs}", abs, StringComparison.Ordinal);
        // Puts a file where the name would lead if it were simply joined to the data folder, which
        // lies two levels below Root. "../../outside" climbs both levels to Root/outside, while
        // "a/../../b" climbs only one, to persist/b. An absolute name is its own target, and the
        // remaining names get no planted file.
        var planted = victim is null ? (name.StartsWith(abs, StringComparison.Ordinal) ? name : null) : Path.Combine(bed.Root, victim);
        if (planted is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
            File.WriteAllText(planted, "keep");
        }
        // Taken after planting, so that the planted file is part of what must stay unchanged.
        var before = Snapshot(bed.Root);
        bed.Facade.AddABInfo(name, "h", "3");
        bool called = false;
        Template? result = null;

        var handle = bed.Facade.LoadTemplate(name, "t", t => (called, result) = (true, t));
        Assert.False(called); // the failure arrives a frame later, when the caller holds its handle
        bed.StepUntil(() => called);
        // A few more frames, so that a late request, write or second error would still be noticed.
        bed.Assets.Step(3);

        Assert.Null(result);
        Assert.False(handle.IsLoading());
        Assert.Empty(bed.Server.Requests);
        Assert.Equal(before, Snapshot(bed.Root));
        if (planted is not null)
        {
            Assert.Equal("keep", File.ReadAllText(planted));
        }
        var error = Assert.Single(bed.Log.Errors);
        Assert.StartsWith("加载更新资源-->", error, StringComparison.Ordinal);
        // Compared in the form LogText.Shown gives, as the name may hold characters such as NUL.
        Assert.Contains(LogText.Shown(name), error, StringComparison.Ordinal);
        if (name.StartsWith(abs, StringComparison.Ordinal))
        {
            // This folder lies outside Root, so the snapshot does not cover it: it must hold the
            // planted "x" and nothing else, and is then removed by hand.
            Assert.Equal(["x"], Directory.GetFileSystemEntries(abs).Select(Path.GetFileName));
            Directory.Delete(abs, recursive: true);
        }
    }

    [Fact]
    public async Task TwoStreamedLoadsOfOneBundle_ArrivingInOneFrame_BothGetTheirObject()
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Serve("news", "n1", "n2"); // no record: streamed from the server
        var got = new List<string?>();

        bed.Facade.LoadText("news", "n1", t => got.Add(t?.Text));
        bed.Facade.LoadTexts("news", ["n2"], t => got.Add(t?[0]?.Text));
        // Without this wait the two transfers could finish in different frames, and the case of
        // one bundle arriving twice at once would not be met.
        await bed.Assets.Host.Web.WhenAllSettled(); // both downloads are taken in by the same frame
        bed.StepUntil(() => got.Count == 2);

        Assert.Equal(["n1", "n2"], got);
        Assert.Empty(bed.Log.Errors);
        Assert.Null(bed.Assets.Host.Bundles.Find("news")); // each was unloaded after its callback
    }

    [Fact]
    public async Task TwoPoolFetchesOfAStreamedTemplate_InOneFrame_BothGetIt_AndTheCacheKeepsIt()
    {
        await using var bed = await FacadeBed.StartAsync();
        var writer = new BundleWriter("prefabs_tree");
        writer.AddTemplate("tree", """{ "name": "tree" }""");
        // No manifest is written and no record added: a streamed load needs only the bundle file.
        // The pool is asked for "tree" and finds it in the bundle "prefabs_tree".
        File.WriteAllBytes(Path.Combine(bed.Www, "prefabs_tree"), writer.ToArray(BundleKey.FromText(AssetsBed.Key)));
        var pool = ObjectPool.Instance;
        var got = new List<Template?>();

        pool.GetTemplateFromPool("tree", got.Add);
        pool.GetTemplateFromPool("tree", got.Add);
        await bed.Assets.Host.Web.WhenAllSettled();
        bed.StepUntil(() => got.Count == 2);
        pool.GetTemplateFromPool("tree", got.Add); // from the cache, at once

        // No frame is stepped after the third fetch, so a count of 3 proves that the cache
        // answered within the call.
        Assert.Equal(3, got.Count);
        Assert.All(got, t => Assert.Equal("tree", t?.Root.Name));
        Assert.Same(got[0], got[2]);
        Assert.Empty(bed.Log.Errors);
    }

    [Fact]
    public async Task Destroyed_Facade_DropsItsHandles_ButLoadsAlreadyStartedStillCallBack()
    {
        await using var bed = await FacadeBed.StartAsync();
        bed.Assets.Bundle("ui", ["title"]).Ready();
        bed.Facade.AddABInfo("ui", "h", "1");
        TextAsset? result = null;

        var handle = bed.Facade.LoadText("ui", "title", t => result = t);
        // Ends the handle at once, but the bundle load underneath belongs to the manager and runs
        // on, so its callback still arrives.
        SceneObject.DestroyNow(bed.Facade);
        Assert.False(handle.IsLoading());
        bed.StepUntil(() => result is not null);

        Assert.Equal("title", result!.Text);
        Assert.Null(handle.subHandler);
        // A destroyed facade refuses new handles.
        Assert.Throws<InvalidOperationException>(() => bed.Facade.AddHandler());
    }

    [Fact]
    public void ServerLoad_WithoutTheServerSetting_FailsNamingIt_AndLeavesNoHandlePending()
    {
        using var bed = new SceneBed(); // a facade without "assetsUri"
        bed.Facade.AddABInfo("news", "h", "0");

        // The missing setting is reported by the starter itself, while a failed download arrives
        // later as a null result.
        var ex = Assert.Throws<SettingMissingException>(() => bed.Facade.LoadText("news", "n", _ => { }));

        Assert.Contains("assetsUri", ex.Message, StringComparison.Ordinal);
        // AddHandler puts one new handle in the table, so finding exactly one shows that the
        // failed load left none behind.
        Assert.Single(bed.Facade.AddHandler().mgr.handlers);
    }

    /// <summary>
    /// Lists each entry below the folder by relative path, with ":" and the length for a file or
    /// "/" for a folder, so a planted "keep" shows as "outside:4". Sorting makes two snapshots
    /// comparable, and prefs.kv paths are left out. Only the length of a file is recorded, so
    /// callers compare contents themselves.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Where(p => !p.Contains("prefs.kv", StringComparison.Ordinal))
            .Select(p => Path.GetRelativePath(folder, p) + (File.Exists(p) ? ":" + new FileInfo(p).Length : "/"))
            .Order(StringComparer.Ordinal)
            .ToArray();
}
