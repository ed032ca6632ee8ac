/*
 * Compares DiagnosticsSnapshot and the JSON written by DiagnosticsDump with the state the managers
 * hold at that moment. Tables rebuilds the expected bundle state from AssetsBundleMgr's static
 * tables, Rows brings a filled snapshot into the same shape, and Dump sends one through a file and
 * parses it back. Further tests cover pending handles, web transfers held half way, sounds, pools
 * and the memory a refill takes. A snapshot shows the state of its last Fill, so the tests fill it
 * again after a change or pass it to the dump, which does so itself.
 */
using System.Text.Json;
using Game.Diagnostics;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.Game.Tests.Assets;
using Sablecove.Game.Tests.Web;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Diagnostics;

/// <summary>The diagnostics snapshot and its JSON dump, against the managers' own tables on a headless host.</summary>
public sealed class DiagnosticsSnapshotTests
{
    /// <summary>
    /// Loading \"a\" also brings in \"x\" and \"y\", which it names as dependencies; \"z\" stands
    /// alone. The caller still has to call Ready before loading.
    /// </summary>
    internal static AssetsBed Standard() =>
        new AssetsBed()
            .Bundle("a", ["a1", "a2"], ["x", "y"])
            .Bundle("x", ["x1"])
            .Bundle("y", ["y1"])
            .Bundle("z", ["z1"]);

    /// <summary>The tables as the manager keeps them: name → (loaded, references, claimed, exempt).</summary>
    internal static SortedDictionary<string, (bool, int, bool, bool)> Tables()
    {
        // A bundle can stand in one table and be absent from the others, so the names are joined
        // from all four. A claim counts only while its value is still loading; a finished one must
        // not add a row.
        var names = AssetsBundleMgr.LoadedTable.Keys.Concat(AssetsBundleMgr.RefTable.Keys).Concat(AssetsBundleMgr.NoAutoUnloadTable.Keys)
            .Concat(AssetsBundleMgr.ClaimTable.Where(c => AssetsBundleMgr.IsLoading(c.Value)).Select(c => c.Key));
        var result = new SortedDictionary<string, (bool, int, bool, bool)>(StringComparer.Ordinal);
        foreach (var n in names.Distinct())
        {
            // A name without an entry in RefTable gives 0 references.
            result[n] = (AssetsBundleMgr.IsLoaded(n), AssetsBundleMgr.RefTable.GetValueOrDefault(n), AssetsBundleMgr.IsLoadingAB(n),
                AssetsBundleMgr.NoAutoUnloadTable.ContainsKey(n));
        }
        return result;
    }

    /// <summary>
    /// ToDictionary throws on a repeated name, so this also checks that a snapshot lists a bundle
    /// once. Sorting here hides the snapshot's own order, which has to be checked separately.
    /// </summary>
    private static SortedDictionary<string, (bool, int, bool, bool)> Rows(DiagnosticsSnapshot s) =>
        new(s.Bundles.ToDictionary(b => b.Name, b => (b.Loaded, b.References, b.Claimed, b.NoAutoUnload)), StringComparer.Ordinal);

    private static JsonElement Dump(DiagnosticsSnapshot snapshot, EngineHost host, string file)
    {
        DiagnosticsDump.Write(file, snapshot, host, "test");
        // The document is not disposed, because its RootElement can no longer be read after that
        // and the callers read it.
        return JsonDocument.Parse(File.ReadAllBytes(file)).RootElement;
    }

    [Fact]
    public void Snapshot_FollowsTheBundleTables_WhileLoadsHoldReferences_AndAfterTheyAreReleased()
    {
        using var bed = Standard().Ready();
        var snapshot = new DiagnosticsSnapshot();
        AssetsBundleMgr.NoAutoUnload("z");
        int done = 0;
        bed.Mgr.AsyncLoad<TextAsset>("a", "a2", _ => done++);
        bed.Mgr.AsyncLoad("z", _ => done++);
        bool sawReferences = false;
        bed.StepUntil(() =>
        {
            // Refills the same snapshot on each pass, so entries left over from an earlier fill
            // would show as a difference.
            snapshot.Fill(bed.Host);
            Assert.Equal(Tables(), Rows(snapshot));
            // The table's keys are long and the snapshot's ids are int, hence the cast. Both sides
            // are sorted, so only the set of ids matters here.
            Assert.Equal(AssetsBundleMgr.handlers.Keys.Order(), snapshot.Handles.Where(h => h.Kind == HandleKind.ABHandler).Select(h => (long)h.Id).Order());
            sawReferences |= snapshot.Bundles.Any(b => b.References > 0);
            return done == 2;
        });
        Assert.True(sawReferences, "no frame showed a reference held by a pending load");

        // Loaded, nothing held any more; "z" keeps its mark. Then "a" goes and the manifest's dependents stay.
        snapshot.Fill(bed.Host);
        // Only \"a\" and \"z\" were asked for. The names are compared in sequence, which fixes the
        // snapshot's order by name.
        Assert.Equal(new[] { "a", "x", "y", "z" }, snapshot.Bundles.Where(b => b.Loaded).Select(b => b.Name));
        Assert.All(snapshot.Bundles, b => Assert.Equal(0, b.References));
        Assert.Equal(new[] { "z" }, snapshot.Bundles.Where(b => b.NoAutoUnload).Select(b => b.Name));
        Assert.Empty(snapshot.Handles);
        AssetsBundleMgr.Unload("a");
        var held = bed.Mgr.AddHandler("x", "x1");
        AssetsBundleMgr.AddRef("x");

        // There is no Fill after the unload, the new handle and the AddRef, yet the dump must
        // match the current tables: writing it has to refill the snapshot.
        var json = Dump(snapshot, bed.Host, Path.Combine(bed.DataPath, "..", "dump.json"));
        var tables = json.GetProperty("bundles").GetProperty("tables").EnumerateArray()
            .ToDictionary(t => t.GetProperty("name").GetString()!, t => (t.GetProperty("loaded").GetBoolean(), t.GetProperty("references").GetInt32(),
                t.GetProperty("claimed").GetBoolean(), t.GetProperty("noAutoUnload").GetBoolean()));
        Assert.Equal(Tables(), new SortedDictionary<string, (bool, int, bool, bool)>(tables, StringComparer.Ordinal));
        Assert.Equal(1, Tables()["x"].Item2);
        var pending = Assert.Single(json.GetProperty("handles").GetProperty("pending").EnumerateArray());
        Assert.Equal(("ABHandler", held.id, "x", "x1"), (pending.GetProperty("kind").GetString(), pending.GetProperty("id").GetInt32(),
            pending.GetProperty("bundle").GetString(), pending.GetProperty("asset").GetString()));
        Assert.Equal(1, json.GetProperty("handles").GetProperty("pendingByKind").GetProperty("ABHandler").GetInt32());
        // The catalogue counts the bundles that are known, not those loaded, so it stays at 4
        // although \"a\" has been unloaded.
        Assert.Equal(4, json.GetProperty("bundles").GetProperty("catalogue").GetInt32());
        // The history holds one time per frame until it is full, then stays at its capacity.
        Assert.Equal(Math.Min(bed.Host.Clock.FrameCount, FrameTimes.Capacity), json.GetProperty("frameTimes").GetProperty("ms").GetArrayLength());
        Assert.Equal(bed.Host.Scenes.AllObjects().Count(), json.GetProperty("sceneObjects").GetInt32());
        held.Cancel();
    }

    [Fact]
    public void Handles_OfEveryKind_AreListedOldestFirst_WithGrowingAge_AndLeaveWhenCancelled()
    {
        using var bed = Standard().Ready();
        // Added by hand: a disposed host has already sent the process-wide quit notice to the singleton base.
        var webMgr = bed.Game.AddComponent<WebRequestMgr>();
        var facade = bed.Game.AddComponent<ResourcesMgr>();
        // The order of these three calls is the age order expected below, oldest first.
        var web = webMgr.AddHandler();
        var load = facade.AddHandler();
        var ab = bed.Mgr.AddHandler("z", new[] { "z1", "z2" });
        var snapshot = new DiagnosticsSnapshot();

        snapshot.Fill(bed.Host);
        Assert.Equal(new[] { (HandleKind.WebHandler, web.id), (HandleKind.LoadHandler, load.id), (HandleKind.ABHandler, ab.id) },
            snapshot.Handles.Select(h => (h.Kind, h.Id)));
        // Equal ages pass, so handles made within the same clock tick do no harm.
        Assert.Equal(snapshot.Handles.Select(h => h.AgeSeconds).OrderDescending(), snapshot.Handles.Select(h => h.AgeSeconds));
        // This handle asks for two assets, and the snapshot shows the first.
        Assert.Equal("z1", snapshot.Handles[2].Asset);
        // Runs over the whole enum, so a kind added to HandleKind needs a handle made above as
        // well.
        Assert.All(Enum.GetValues<HandleKind>(), k => Assert.Equal(1, snapshot.HandleCount(k)));

        load.Cancel();
        web.Cancel();
        snapshot.Fill(bed.Host);
        Assert.Equal(new[] { ab.id }, snapshot.Handles.Select(h => h.Id));
        Assert.Equal(0, snapshot.HandleCount(HandleKind.WebHandler));
        ab.Cancel();
    }

    [Fact]
    public async Task Transfers_InFlight_ShowBytesAndTheirUrlWithoutQueryOrUserInfo_AndNoSecretReachesTheDump()
    {
        await using var web = await WebTestHost.StartAsync();
        var body = WebFixtures.Bytes(4000);
        // The server sends 1000 of the 4000 bytes and then waits, which keeps the transfer in
        // flight for as long as the test looks at it. It also fixes the progress at 1000 / 4000 =
        // 0.25.
        var gate = web.Server.Hold("/big", body, firstBytes: 1000);
        var secret = "s3cr3t-" + Guid.NewGuid().ToString("N");
        // The secret goes into the query and the user info here, and into the fragment and the
        // form body of the POST below. Being random, it cannot turn up in the dump by chance.
        var url = web.Url("big?token=" + secret).Replace("http://", "http://user:" + secret + "@", StringComparison.Ordinal);
        web.Mgr.Get(url, _ => { }, _ => { });
        web.Mgr.Post(web.Url("big#" + secret), new Dictionary<string, string> { ["key"] = secret }, (_, _) => { });
        await gate.Reached;
        var snapshot = new DiagnosticsSnapshot();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Stepping goes on inside the wait, so that the host keeps running while the bytes
            // arrive.
            web.Host.Step();
            snapshot.Fill(web.Host);
            // Both requests are held after 1000 bytes, each in its own time: the one looked at below is waited for.
            return snapshot.Transfers.Any(t => t.Method == "GET" && t.BytesReceived == 1000);
        }, TimeSpan.FromSeconds(10)));

        Assert.Equal(2, snapshot.Transfers.Count);
        Assert.All(snapshot.Transfers, t => Assert.Equal(web.Url("big"), t.Url));
        var get = snapshot.Transfers.Single(t => t.Method == "GET");
        Assert.Equal((1000L, 4000L, 0.25f), (get.BytesReceived, get.ContentLength, get.Progress));
        var text = System.Text.Encoding.UTF8.GetString(DiagnosticsDump.ToJson(snapshot, web.Host, "test"));
        Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        Assert.DoesNotContain(WebTestHost.Token, text, StringComparison.Ordinal);
        Assert.Equal(2, snapshot.HandleCount(HandleKind.WebHandler));
        // Lets the held responses go on before the host is disposed.
        gate.Release();
    }

    [Fact]
    public void SoundsAndPools_AreCountedPerChannelAndPerTemplate_WithoutCreatingEitherManager()
    {
        using var host = HeadlessHost.New();
        var snapshot = new DiagnosticsSnapshot();
        // Filled before either manager exists: Existing must still be null afterwards, which shows
        // that looking does not create them.
        snapshot.Fill(host);
        Assert.Null(AudioMgr.Existing);
        Assert.Null(ObjectPool.Existing);
        Assert.Empty(snapshot.Sounds);
        Assert.Empty(snapshot.Pools);

        var audio = new SceneObject("Game").AddComponent<AudioMgr>();
        host.Step();
        static AudioClip Clip(string name) => new(name, new float[48000], 1, 48000);
        audio.PlayBackgroundMusic(Clip("theme"));
        audio.PlayMultipleSound(Clip("chirp"));
        audio.PlayMultipleSound(Clip("click"));
        audio.PlayWorldSound(new SceneObject("ant"), Clip("step"));
        // Stops \"click\", the second source of its channel. The source itself remains, so the
        // channel still counts 2 sources below while only \"chirp\" is listed as a sound.
        audio.StopMultipleSound(audio.MultipleSources[1].Clip!);
        var ant = Template.Parse("Ant", """{ "name": "Ant" }""");
        var egg = Template.Parse("Egg", """{ "name": "Egg" }""");
        ObjectPool.CreatePool(ant, 3);
        ObjectPool.CreatePool(egg, 1);
        ObjectPool.Spawn(ant);
        ObjectPool.Spawn(ant);
        // Destroys the egg instead of returning it, so its pool ends with none spawned and none
        // idle. The ant pool of 3 has 2 out and 1 left.
        SceneObject.DestroyNow(ObjectPool.Spawn(egg));
        host.Step();

        snapshot.Fill(host);
        Assert.Equal(new[] { (SoundChannel.Background, "theme", true), (SoundChannel.Multiple, "chirp", false), (SoundChannel.World, "step", false) },
            snapshot.Sounds.Select(s => (s.Channel, s.Clip, s.Loop)));
        Assert.Equal(new[] { 1, 1, 2, 1 }, Enum.GetValues<SoundChannel>().Select(snapshot.ChannelSources));
        Assert.Equal(new[] { ("Ant", 2, 1), ("Egg", 0, 0) }, snapshot.Pools.Select(p => (p.Template, p.Spawned, p.Idle)));
        Assert.Equal(host.Scenes.AllObjects().Count(), snapshot.SceneObjects);
    }

    [Fact]
    public void Refill_AllocatesOnlyTheTablesEnumerators_HoweverMuchIsLoadedAndPending()
    {
        using var bed = new AssetsBed();
        for (int i = 0; i < 40; i++)
        {
            bed.Bundle("b" + i, ["e"]);
        }
        bed.Ready();
        var webMgr = bed.Game.AddComponent<WebRequestMgr>();
        var facade = bed.Game.AddComponent<ResourcesMgr>();
        // AutoId is the common type of the three handle kinds, so one list can hold and later
        // cancel them.
        var handles = new List<global::Game.Base.AutoId>();
        for (int i = 0; i < 40; i++)
        {
            Assert.NotNull(bed.Mgr.Load("b" + i));
            AssetsBundleMgr.NoAutoUnload("b" + i);
            handles.Add(bed.Mgr.AddHandler("b" + i, "e"));
            handles.Add(facade.AddHandler());
            handles.Add(webMgr.AddHandler());
        }
        bed.Step(3);
        var snapshot = new DiagnosticsSnapshot();
        // Two fills beforehand let the snapshot's lists grow to size, so that the measured one
        // shows the cost of a plain refill.
        snapshot.Fill(bed.Host);
        snapshot.Fill(bed.Host);

        long before = GC.GetAllocatedBytesForCurrentThread();
        snapshot.Fill(bed.Host);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(40, snapshot.Bundles.Count);
        Assert.Equal(120, snapshot.Handles.Count);
        // Five concurrent tables are walked, each walk makes one enumerator object.
        Assert.InRange(allocated, 0, 5 * 96);
        handles.ForEach(h => h.Cancel());
    }
}
