/*
 * Runs the downloads of WebRequestMgr against a local test server and checks result codes,
 * progress, requests and the files left on disk. A test publishes files or scripts an answer for a
 * path, starts a download, and steps the host's frames until a callback has filled a captured
 * variable or list. For bundle downloads to disk, code 0 means success, 1 that the manifest step
 * failed or the name was refused, and 2 that the bundle step failed. The manifest is written
 * before the bundle is complete, so a failure with code 2 leaves a new manifest beside the older
 * bundle. Bundles, textures and audio clips loaded into memory are tested through their own
 * callbacks.
 */
using System.Collections;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Web;

public sealed class WebDownloadsTests : IAsyncLifetime
{
    // A text manifest of 300 bytes.
    private static readonly byte[] Manifest = System.Text.Encoding.UTF8.GetBytes("format: 1\nbundle: ui_main\n" + new string('-', 300 - 27) + "\n");
    /// <summary>
    /// With the 300 bytes of the manifest this makes the 5300 that a complete download reports.
    /// </summary>
    private static readonly byte[] BundleBytes = WebFixtures.Bytes(5000, seed: 5);

    /// <summary>
    /// Set by InitializeAsync before the test body runs. The test framework makes a new instance
    /// for each test case, so no server, data folder or log is shared between them.
    /// </summary>
    private WebTestHost t = null!;

    private WebRequestMgr Mgr => t.Mgr;

    /// <summary>
    /// Ends with a slash, which is why the tests append a file name to it directly.
    /// </summary>
    private string Root => t.Data;

    public async ValueTask InitializeAsync() => t = await WebTestHost.StartAsync();

    public async ValueTask DisposeAsync() => await t.DisposeAsync();

    /// <summary>
    /// Puts files where the server finds them under /res. Leaving one out makes its request fail,
    /// or leaves the path free for a scripted answer. The name may contain folders, so the parent
    /// folder is created from the full path.
    /// </summary>
    private void Publish(string name = "ui_main", bool manifest = true, bool bundle = true)
    {
        var folder = Path.Combine(t.Www, "res");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
        if (manifest)
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".manifest"), Manifest);
        }
        if (bundle)
        {
            File.WriteAllBytes(Path.Combine(folder, name), BundleBytes);
        }
    }

    /// <summary>
    /// Puts recognisable older files in the target folder, so that a test can tell a kept file from
    /// a replaced one.
    /// </summary>
    private void KeepOldFiles()
    {
        File.WriteAllText(Root + "ui_main", "old bundle");
        File.WriteAllText(Root + "ui_main.manifest", "old manifest");
    }

    /// <summary>
    /// Finds files whose names begin with a dot, the form used for temporary files and for replaced
    /// bundles waiting to be deleted.
    /// </summary>
    private string[] HiddenFiles() => Directory.EnumerateFiles(Root, ".*", SearchOption.AllDirectories).ToArray();

    /// <summary>
    /// Sorted, because the file system promises no order and the results are compared as sequences.
    /// </summary>
    private static string[] Listing(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().ToArray();

    /// <summary>Runs the byte-count form inside a routine of another component, as the update does.</summary>
    private (List<(byte, int)> Results, List<int> Counts, WebHandler Handle) RunCounting(string name = "ui_main", bool manifest = true)
    {
        // The returned lists are filled later, as the host is stepped. Callers must therefore step
        // until a result is present before checking them.
        var results = new List<(byte, int)>();
        var counts = new List<int>();
        var h = Mgr.AddHandler();
        IEnumerator Update()
        {
            yield return Mgr.RequestWebAssetsBundleOrManifest(t.Url("res"), name, h, (c, n) => results.Add((c, n)), counts.Add, manifest, Root);
        }
        new SceneObject("Boot").AddComponent<WebProbe>().StartRoutine(Update());
        return (results, counts, h);
    }

    [Theory]
    [InlineData("res")]
    [InlineData("res/")]
    public async Task Host_WithOrWithoutTrailingSlash_GetsExactlyOneSlashBeforeTheName(string host)
    {
        Publish();
        // Null means that no answer has come yet, which keeps it apart from the success code 0.
        byte? code = null;

        Mgr.LoadRequestWebAssetsBundleOrManifest(t.Url(host), "ui_main", c => code = c, null, true, Root);
        await t.StepUntil(() => code is not null);

        Assert.Equal((byte)0, code);
        // The order counts as well as the paths: the manifest is requested before the bundle.
        Assert.Equal(new[] { "/res/ui_main.manifest", "/res/ui_main" }, t.Server.Requests.Select(r => r.Path));
        Assert.Equal(Manifest, File.ReadAllBytes(Root + "ui_main.manifest"));
        Assert.Equal(BundleBytes, File.ReadAllBytes(Root + "ui_main"));
    }

    [Fact]
    public async Task FractionForm_Reports0Point1_ThenTheBundlePhase_ThenExactly1_ThenTheResult()
    {
        Publish(bundle: false);
        // The server sends 2000 of the 5000 bytes and then waits for Release, so a partial
        // progress value can be observed at a known point.
        var gate = t.Server.Hold("/res/ui_main", BundleBytes, 2000);
        var events = new List<string>();
        var seen = new List<float>();
        bool pendingDuringResult = true;
        WebHandler h = null!;

        h = Mgr.LoadRequestWebAssetsBundleOrManifest(t.Url("res/"), "ui_main", c =>
        {
            events.Add("result " + c);
            pendingDuringResult = h.IsLoading();
        }, p =>
        {
            seen.Add(p);
            events.Add("progress");
        }, true, Root);
        await t.StepUntil(() => gate.Reached.IsCompleted); // the manifest comes first
        // 2000 of 5000 bytes is 0.4 of the bundle phase, which covers the range from 0.1 to 1: 0.4
        // * 0.9 + 0.1 = 0.46. The value is compared as an exact float, so the formula here must
        // round as the downloader's does.
        await t.StepUntil(() => seen.Contains((0.4f * 0.9f) + 0.1f));
        gate.Release();
        await t.StepUntil(() => events.Contains("result 0"));

        Assert.Equal(0.1f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // The final value is reported a single time, even though the last bytes and the end of the
        // download could both give it.
        Assert.Single(seen, 1f);
        Assert.All(seen, p => Assert.InRange(p, 0.1f, 1f));
        Assert.Equal(seen.Order(), seen);
        Assert.Equal("result 0", events[^1]);
        Assert.False(pendingDuringResult, "the handle is cancelled before the result callback");
        Assert.True(File.Exists(Root + "ui_main.manifest") && File.Exists(Root + "ui_main"));
    }

    [Fact]
    public async Task NoManifestAsked_NoneIsFetchedOrWritten_AndProgressStartsAt0Point1()
    {
        Publish();
        var seen = new List<float>();
        byte? code = null;

        Mgr.LoadRequestWebAssetsBundleOrManifest(t.Url("res"), "ui_main", c => code = c, seen.Add, false, Root);
        await t.StepUntil(() => code is not null);

        Assert.Equal((byte)0, code);
        Assert.Equal(new[] { "/res/ui_main" }, t.Server.Requests.Select(r => r.Path));
        Assert.False(File.Exists(Root + "ui_main.manifest"));
        // The first tenth belongs to the manifest and is counted as done when no manifest is asked
        // for, so the scale is the same in both forms.
        Assert.All(seen, p => Assert.True(p >= 0.1f));
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public async Task ByteCountForm_Reports300_ThenGrowingCounts_Then5300()
    {
        Publish(bundle: false);
        var gate = t.Server.Hold("/res/ui_main", BundleBytes, 2000);

        var (results, counts, _) = RunCounting();
        await t.StepUntil(() => gate.Reached.IsCompleted); // the manifest comes first
        // The 300 bytes of the manifest plus the 2000 bytes sent before the hold.
        await t.StepUntil(() => counts.Contains(2300));
        gate.Release();
        await t.StepUntil(() => results.Count > 0);
        // One more frame, so that a second result would show up in the list.
        t.Host.Step();

        Assert.Equal(new[] { ((byte)0, 5300) }, results);
        Assert.Equal(300, counts[0]);
        Assert.Equal(5300, counts[^1]);
        Assert.All(counts.Skip(1), n => Assert.True(n > 300, "counted only once bundle bytes arrived"));
        Assert.Equal(counts.Order(), counts);
    }

    [Fact]
    public async Task MissingManifest_Gives1_SendsNoBundleRequest_AndKeepsOlderFiles()
    {
        Publish(manifest: false);
        KeepOldFiles();

        var (results, _, _) = RunCounting();
        await t.StepUntil(() => results.Count > 0);

        // The count is 0 because nothing was received. Code 1 also means that the bundle is not
        // requested, as the next check shows.
        Assert.Equal(new[] { ((byte)1, 0) }, results);
        Assert.Equal(new[] { "/res/ui_main.manifest" }, t.Server.Requests.Select(r => r.Path));
        Assert.Equal("old manifest", File.ReadAllText(Root + "ui_main.manifest"));
        Assert.Equal("old bundle", File.ReadAllText(Root + "ui_main"));
    }

    [Fact]
    public async Task MissingBundle_Gives2WithTheManifestLength_AndTheManifestStaysWritten()
    {
        Publish(bundle: false);
        KeepOldFiles();
        byte? fraction = null;

        var (results, _, _) = RunCounting();
        // The fraction form runs at the same time for the same name, so both forms are held to the
        // same code in one test.
        Mgr.LoadRequestWebAssetsBundleOrManifest(t.Url("res"), "ui_main", c => fraction = c, null, true, Root);
        await t.StepUntil(() => results.Count > 0 && fraction is not null);

        // The manifest had arrived before the bundle failed, so its 300 bytes are still reported.
        Assert.Equal(new[] { ((byte)2, 300) }, results);
        Assert.Equal((byte)2, fraction);
        Assert.Equal(Manifest, File.ReadAllBytes(Root + "ui_main.manifest"));
        Assert.Equal("old bundle", File.ReadAllText(Root + "ui_main"));
    }

    [Fact]
    public async Task CancelDuringTheBundlePhase_AbortsAtTheNextFrame_WithoutACallback()
    {
        Publish(bundle: false);
        KeepOldFiles();
        var gate = t.Server.Hold("/res/ui_main", BundleBytes, 2000);
        var (results, counts, h) = RunCounting();
        await t.StepUntil(() => gate.Reached.IsCompleted); // the manifest comes first
        // The first count is the manifest's, so a second one shows that bundle bytes have arrived.
        await t.StepUntil(() => counts.Count > 1);

        h.Cancel();
        t.Host.Step();
        await t.Host.Web.WhenAllSettled().WaitAsync(TimeSpan.FromSeconds(10)); // ends while the server holds the rest: aborted
        gate.Release();
        // The extra frames give a late callback the chance to appear after the server has released
        // the rest.
        for (int i = 0; i < 3; i++)
        {
            t.Host.Step();
        }

        Assert.Empty(results);
        Assert.Equal(Manifest, File.ReadAllBytes(Root + "ui_main.manifest")); // the new manifest beside the old bundle
        Assert.Equal("old bundle", File.ReadAllText(Root + "ui_main"));
    }

    // Each fault of the server in the bundle phase, and what the download reports.
    public static TheoryData<string, byte> BundleFaults => new()
    {
        { "404", 2 },
        { "reset", 2 },
        { "cut short", 2 },
        { "html", 2 },
        { "endless", 2 },
        { "drip", 0 },
    };

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public async Task BundleFault_GivesItsCodeOnce_AndWritesNoBundleUnlessItArrivedWhole(string fault, byte want)
    {
        Publish(bundle: false);
        // Lowers the limit on a response to 1,000,000 bytes, so the endless answer soon fails on
        // it. The 5000 bytes of the bundle stay far below it.
        t.Host.Settings.Set(WebFetch.MaxResponseBytesSetting, "1000000");
        // The switch is used for its effect on the server and its value is discarded. The default
        // arm is the slow answer, the one case here in which the whole bundle arrives.
        _ = fault switch
        {
            "404" => t.Server.Respond("/res/ui_main", 404, "no such bundle"),
            "reset" => t.Server.ResetAfter("/res/ui_main", BundleBytes, 1000),
            "cut short" => t.Server.CutShort("/res/ui_main", BundleBytes, 1000),
            "html" => t.Server.Html("/res/ui_main"),
            "endless" => t.Server.Endless("/res/ui_main", "application/octet-stream"),
            _ => t.Server.Drip("/res/ui_main", BundleBytes, 1000, TimeSpan.FromMilliseconds(10)),
        };

        var (results, _, _) = RunCounting();
        await t.StepUntil(() => results.Count > 0);
        // Stepping on after the first result would reveal a second callback for the same fault.
        await t.SettleAndStep();
        t.Host.Step();

        Assert.Equal(new[] { (want, want == 0 ? 5300 : 300) }, results);
        Assert.Equal(want == 0, File.Exists(Root + "ui_main"));
        Assert.Equal(Manifest, File.ReadAllBytes(Root + "ui_main.manifest"));
        Assert.Empty(Directory.EnumerateFiles(Root, "*.part", SearchOption.AllDirectories));
    }

    // Answers to the manifest's request that are no manifest, whatever their content type says.
    [Theory]
    [InlineData("html page", "text/html; charset=utf-8")]
    [InlineData("html page", "application/octet-stream")]
    [InlineData("json", "application/json")]
    [InlineData("json", "application/octet-stream")]
    [InlineData("plain text", "text/plain")]
    [InlineData("binary", "application/octet-stream")]
    [InlineData("empty", "application/octet-stream")]
    public async Task NoManifestInsteadOfTheManifest_Gives1_AndWritesNothing(string answer, string type)
    {
        // The bundle is published as well, so a manifest accepted by mistake would lead to a
        // bundle request and fail the check on the requests.
        Publish();
        t.Server.Respond("/res/ui_main.manifest", 200, answer switch
        {
            "html page" => "<!DOCTYPE html><html><body>Please sign in.</body></html>"u8.ToArray(),
            "json" => "{\"error\":\"not found\"}"u8.ToArray(),
            "plain text" => "404 page not found\n"u8.ToArray(),
            "binary" => BundleBytes,
            _ => [],
        }, type);

        var (results, _, _) = RunCounting();
        await t.StepUntil(() => results.Count > 0);

        Assert.Equal(new[] { ((byte)1, 0) }, results);
        Assert.Empty(Listing(Root));
        Assert.Equal(new[] { "/res/ui_main.manifest" }, t.Server.Requests.Select(r => r.Path));
    }

    // A name's "%", "?", "#" and spaces are its own characters: the requests stay under the host, the files keep the name.
    [Theory]
    [InlineData("%2e%2e/x")]
    [InlineData("a?b")]
    [InlineData("c#d")]
    [InlineData("中 文")]
    public async Task NameWithUrlCharacters_IsFetchedUnderTheHost_AndStoredUnderItsName(string name)
    {
        Publish(name);
        // If "%2e%2e" were decoded as a parent folder, the request would reach this file instead
        // of the one under res, and its content would differ.
        File.WriteAllText(Path.Combine(t.Www, "x"), "one folder up");
        // The downloader does not create missing folders, so the folder for a name with a slash
        // must exist beforehand.
        Directory.CreateDirectory(Path.GetDirectoryName(Root + name)!);

        var (results, _, _) = RunCounting(name);
        await t.StepUntil(() => results.Count > 0);

        Assert.Equal(new[] { ((byte)0, 5300) }, results);
        Assert.Equal(new[] { "/res/" + name + ".manifest", "/res/" + name }, t.Server.Requests.Select(r => r.Path));
        Assert.Equal(BundleBytes, File.ReadAllBytes(Root + name));
    }

    // The download of a bundle whose version-list line gives a hash: a stale or damaged answer fails it.
    [Theory]
    [InlineData("listed", 0)]
    [InlineData("stale bundle", 2)]
    [InlineData("damaged bundle", 2)]
    [InlineData("manifest of another bundle", 1)]
    [InlineData("manifest of an older build", 1)]
    [InlineData("manifest of another builder", 1)]
    public async Task ListedHash_IsChecked_OnTheManifestAndTheBundle_AndAFailureKeepsTheOldBundle(string served, byte want)
    {
        // The listed hash belongs to the signed bundle. The unsigned one serves as the stale
        // build, whose hash differs.
        var bundle = WebFixtures.Bundle(signed: true);
        var hash = BundleHash.Of(bundle);
        var folder = Path.Combine(t.Www, "res");
        Directory.CreateDirectory(folder);
        // The damaged bundle has one bit flipped in byte 100 and keeps its length, so a check on
        // the size alone would not notice it.
        File.WriteAllBytes(Path.Combine(folder, "ui_main"), served switch
        {
            "stale bundle" => WebFixtures.Bundle(signed: false),
            "damaged bundle" => bundle.Select((b, i) => i == 100 ? (byte)(b ^ 1) : b).ToArray(),
            _ => bundle,
        });
        // Each refused manifest differs in one respect: the bundle name, the hash, or the whole
        // layout. The last one even carries the right hash, so finding the hash in the text is not
        // enough.
        File.WriteAllText(Path.Combine(folder, "ui_main.manifest"), served switch
        {
            "manifest of another bundle" => BundleTextManifest.Header("ui_other", 0, hash, bundle.Length, true),
            "manifest of an older build" => BundleTextManifest.Header("ui_main", 0, new string('0', 32), bundle.Length, true),
            "manifest of another builder" => "ManifestVersion: 3\nHash: " + hash + "\n",
            _ => BundleTextManifest.Header("ui_main", 0, hash, bundle.Length, true) + "entries: 1\n",
        });
        KeepOldFiles();
        var results = new List<(byte, int)>();

        new SceneObject("Boot").AddComponent<WebProbe>().StartRoutine(
            Mgr.RequestListedBundle(t.Url("res/"), "ui_main", hash, Mgr.AddHandler(), (c, n) => results.Add((c, n)), null, Root));
        await t.StepUntil(() => results.Count > 0);
        await t.SettleAndStep();

        Assert.Equal(want, results.Single().Item1);
        Assert.Equal(want == 0 ? bundle : "old bundle"u8.ToArray(), File.ReadAllBytes(Root + "ui_main"));
        // The old manifest survives just when the manifest itself was refused. With code 2 it has
        // already been replaced, although the bundle has not.
        Assert.Equal(want == 1, File.ReadAllText(Root + "ui_main.manifest") == "old manifest");
        Assert.Equal(want == 0 ? 0 : 1, t.Log.Errors.Count(e => e.Contains("is refused", StringComparison.Ordinal)));
        // Replaced files are deleted in the background, so the folder can be checked for leftovers
        // only after this wait.
        await ReplacedFiles.WhenSettled();
        Assert.Empty(HiddenFiles()); // neither a temporary file nor the replaced bundle under its aside name
    }

    [Fact]
    public async Task ReplacedBundle_IsInPlaceAtTheCallback_AndTheOlderFileIsGoneOnceTheManagerIsDestroyed()
    {
        Publish();
        KeepOldFiles();

        var (results, _, _) = RunCounting();
        await t.StepUntil(() => results.Count > 0);
        Assert.Equal(BundleBytes, File.ReadAllBytes(Root + "ui_main"));
        SceneObject.DestroyNow(Mgr.Object); // as the app quits: what waits for deletion goes now

        // Checked after the destruction, so a second callback caused by it would be seen too.
        Assert.Equal(new[] { ((byte)0, 5300) }, results);
        Assert.Empty(HiddenFiles());
        Assert.Equal(new[] { Root + "ui_main", Root + "ui_main.manifest" }, Listing(Root));
    }

    /// <summary>
    /// Names that climb out of the folder, are rooted, or hold a backslash, a null character or a
    /// dot segment. "a/./b" would resolve to a place inside the folder and is refused all the same.
    /// </summary>
    public static TheoryData<string> HostileNames => new() { "../x", "/etc/x", "a/../../x", "a\\b", "a\0b", "..", ".", "a/./b", "" };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public async Task HostileBundleName_IsRefusedBeforeAnythingIsFetched_WithAnErrorAndCode1(string name)
    {
        Publish();
        // Lists the tree two levels above the data folder, to be compared after the run, so a file
        // written outside Root is noticed. The trailing slash is trimmed first, because
        // GetDirectoryName would otherwise remove just the slash and climb one level less.
        var outside = Listing(Path.GetDirectoryName(Path.GetDirectoryName(Root.TrimEnd('/'))!)!);

        var (results, _, h) = RunCounting(name);
        // Two frames are enough, since the refusal waits for no network answer.
        t.Host.Step();
        t.Host.Step();

        Assert.Equal(new[] { ((byte)1, 0) }, results);
        Assert.False(h.IsLoading());
        Assert.Contains(t.Log.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        Assert.Empty(t.Server.Requests);
        Assert.Empty(Listing(Root));
        Assert.Equal(outside, Listing(Path.GetDirectoryName(Path.GetDirectoryName(Root.TrimEnd('/'))!)!));
        Assert.False(File.Exists("/etc/x.manifest"));
    }

    [Fact]
    public async Task WriteError_IsLoggedAndReportedThroughTheCallback_LeavingNoPartialFile()
    {
        // Its folder is never created under Root, so writing the manifest is the step that fails.
        Publish("nodir/ui_main");
        Publish();
        Publish("lib/ui_main");
        Directory.CreateDirectory(Root + "ui_main"); // the bundle's name is taken by a folder
        Directory.CreateDirectory(Root + "lib/ui_main.manifest"); // the manifest's name is, while its bundle is already asked for

        var (missingFolder, _, _) = RunCounting("nodir/ui_main");
        var (folderInTheWay, _, _) = RunCounting();
        var (manifestInTheWay, _, _) = RunCounting("lib/ui_main");
        await t.StepUntil(() => missingFolder.Count > 0 && folderInTheWay.Count > 0 && manifestInTheWay.Count > 0);
        await t.SettleAndStep();

        Assert.Equal(new[] { ((byte)1, 0) }, missingFolder);
        Assert.Equal(new[] { ((byte)2, 300) }, folderInTheWay);
        // The failed manifest decides the code even though the bundle was already requested, and
        // the listing below shows that this bundle is not written.
        Assert.Equal(new[] { ((byte)1, 0) }, manifestInTheWay);
        Assert.Equal(3, t.Log.Errors.Count(e => e.Contains("writing", StringComparison.Ordinal)));
        Assert.True(Directory.Exists(Root + "ui_main"));
        // The folders that stood in the way are untouched, and the one manifest that could be
        // written is there.
        Assert.Equal(new[] { Root + "lib", Root + "lib/ui_main.manifest", Root + "ui_main", Root + "ui_main.manifest" }, Listing(Root));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task InMemoryBundle_IsHandedOver_AndUnloadedAfterTheCallbackWhenAsked(bool unload)
    {
        var (bytes, crc) = Bundles.Publish(t, "/mem/b1", "web_b1");
        string? during = null;
        Bundle? got = null;

        Mgr.LoadWebAssetBundle(t.Url("mem/b1"), b =>
        {
            got = b;
            // The asset is read inside the callback because the bundle may be unloaded as soon as
            // the callback returns.
            during = b!.LoadAsset<TextAsset>("notes.txt")!.Text;
        }, null, unload, crc);
        await t.SettleAndStep();

        Assert.Equal("from the web", during);
        // The variable still refers to the bundle object, yet it equals null once the bundle is
        // unloaded, because the == of the bundle type treats an unloaded one as null. An "is null"
        // test would not show this.
        Assert.Equal(unload, got == null);
        Assert.Equal(unload, t.Host.Bundles.Find("web_b1") is null);
        Assert.NotEmpty(bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task InMemoryBundle_CancelledWhileArriving_IsNotLeftLoaded_AndDownloadsAgainLater(bool withProgress)
    {
        var (bytes, crc) = Bundles.Publish(t, "/mem/b3", "web_b3");
        var gate = t.Server.Hold("/mem/b3", bytes, 100);
        int calls = 0;
        var h = Mgr.LoadWebAssetBundle(t.Url("mem/b3"), _ => calls++, withProgress ? _ => { } : null, false, crc);
        // Awaited without stepping a frame: the request is already sent when the load call
        // returns.
        await gate.Reached;

        h.Cancel();
        t.Host.Step();
        // The remaining bytes are released after the cancelled frame, so a complete answer has the
        // chance to arrive for a download that nobody wants any more.
        gate.Release();
        await t.SettleAndStep();
        t.Host.Step();
        Assert.Equal(0, calls);
        Assert.True(t.Host.Bundles.Find("web_b3") is null, "a bundle nobody received is not left loaded");

        // Replaces the held answer with a plain one. The second load succeeds because no bundle of
        // that name is left over from the first.
        t.Server.Respond("/mem/b3", 200, bytes);
        Bundle? again = null;
        Mgr.LoadWebAssetBundle(t.Url("mem/b3"), b => again = b, null, false, crc);
        await t.StepUntil(() => again is not null);
        Assert.Equal("web_b3", again!.Name);
    }

    [Theory]
    [InlineData("wrong crc")]
    [InlineData("html")]
    [InlineData("404")]
    public async Task InMemoryBundle_AnyFailure_GivesNullWithTheHandleDone(string fault)
    {
        var (_, crc) = Bundles.Publish(t, "/mem/b2", "web_b2");
        // For "wrong crc" the published answer stays as it is, and the expected checksum passed to
        // the load is changed by one bit instead.
        if (fault == "html")
        {
            t.Server.Html("/mem/b2");
        }
        else if (fault == "404")
        {
            t.Server.Respond("/mem/b2", 404, "gone");
        }
        var calls = new List<(Bundle? Bundle, bool Pending)>();
        WebHandler h = null!;

        h = Mgr.LoadWebAssetBundle(t.Url("mem/b2"), b => calls.Add((b, h.IsLoading())), _ => { }, false, fault == "wrong crc" ? crc ^ 1 : crc);
        await t.StepUntil(() => calls.Count > 0);
        t.Host.Step();

        // One call with null, made when the handle is no longer pending. The callback reads h, so
        // it must not run before the load call has returned and assigned it.
        Assert.Equal(new (Bundle?, bool)[] { (null, false) }, calls);
    }

    [Fact]
    public async Task Texture_ErrorStatusGivesNullWithTheHandleDone_AndAnImageDecodes()
    {
        t.Server.Respond("/img/gone.png", 404, "gone");
        t.Server.Respond("/img/dot.png", 200, TestImages.EncodePng(1, 1, [1, 2, 3, 4]), "image/png");
        var calls = new List<(Texture? Texture, bool Pending)>();
        WebHandler gone = null!, dot = null!;

        gone = Mgr.LoadWebTextureAsset(t.Url("img/gone.png"), x => calls.Add((x, gone.IsLoading())), null);
        // The failed load is finished before the second starts, which fixes the order of the
        // entries in calls.
        await t.SettleAndStep();
        dot = Mgr.LoadWebTextureAsset(t.Url("img/dot.png"), x => calls.Add((x, dot.IsLoading())), _ => { });
        await t.StepUntil(() => calls.Count == 2);

        Assert.Equal((null, false), calls[0]);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, calls[1].Texture!.Pixels);
        // Success and failure differ here: a failed load marks the handle as done before its
        // callback, a decoded one is delivered first.
        Assert.True(calls[1].Pending, "a decoded result is delivered while the handle is pending");
    }

    [Fact]
    public async Task AudioClip_IsDecoded_OrNullWithOneErrorLineWhenItDoesNotDecode()
    {
        t.Server.Respond("/snd/tone.mp3", 200, File.ReadAllBytes(RepoFile("tests/Engine.Tests/Bundles/Fixtures/tone.mp3")), "audio/mpeg");
        t.Server.Respond("/snd/noise.mp3", 200, WebFixtures.Bytes(4096), "audio/mpeg");
        t.Server.Html("/snd/portal.mp3");
        t.Server.Respond("/snd/gone.mp3", 404, "gone");
        // Keyed by name, because the four requests run together and may finish in any order.
        var clips = new Dictionary<string, (AudioClip? Clip, bool Pending)>();
        var handles = new Dictionary<string, WebHandler>();

        foreach (var name in new[] { "tone", "noise", "portal", "gone" })
        {
            handles[name] = Mgr.LoadWebAudioClip(t.Url($"snd/{name}.mp3"), c => clips[name] = (c, handles[name].IsLoading()), null);
        }
        await t.StepUntil(() => clips.Count == 4);

        var tone = clips["tone"].Clip!;
        Assert.True(clips["tone"].Pending, "a decoded clip is delivered while the handle is pending");
        Assert.Equal("tone.mp3", tone.Name);
        Assert.InRange(tone.Length, 0.45f, 0.6f);
        Assert.True(tone.Frames > 0 && tone.SampleRate > 0);
        Assert.Equal(new (AudioClip?, bool)[] { (null, false), (null, false), (null, false) }, new[] { clips["noise"], clips["portal"], clips["gone"] });
        // Data that arrives but cannot be decoded is logged once. A 404 gives a null clip without
        // an error line naming it.
        Assert.Single(t.Log.Errors, e => e.Contains("noise.mp3", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Errors, e => e.Contains("tone.mp3", StringComparison.Ordinal) || e.Contains("gone.mp3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UnknownAssetsType_EndsWithTheUnsupportedError_SendingNothing()
    {
        var h = Mgr.AddHandler();
        int calls = 0;
        string url = t.Url("img/x.png");

        new SceneObject("Boot").AddComponent<WebProbe>().StartRoutine(
            Mgr.GetWebOriginAssets<Texture>(url, h, _ => calls++, (WebRequestMgr.AssetsType)7, null));
        await t.SettleAndStep();

        // The message is matched letter for letter, so its spelling is part of what this test
        // holds fixed.
        Assert.Contains(t.Log.Errors, e => e.Contains(url + " unspoursed!", StringComparison.Ordinal));
        // The routine ends without cancelling the handle or calling back, so a caller that waits
        // for either gets no sign but the log.
        Assert.True(h.IsLoading());
        Assert.Equal(0, calls);
        Assert.Empty(t.Server.Requests);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the one that holds the solution file, so the
    /// path does not depend on the build configuration or the working directory. Throws when no
    /// parent folder holds it.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sablecove.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new FileNotFoundException(relative);
    }

    private static class Bundles
    {
        private const string Key = "00112233445566ff";

        /// <summary>
        /// Builds a bundle with one text asset and serves it at the path. The host is given the key
        /// that the bundle is written with, since it needs it to open the bundle. The checksum
        /// covers the bytes exactly as served, which is what the loader compares.
        /// </summary>
        public static (byte[] Bytes, uint Crc) Publish(WebTestHost t, string path, string name)
        {
            t.Host.Bundles.SetKey(Key);
            var w = new BundleWriter(name);
            w.AddText("notes.txt", "from the web");
            var bytes = w.ToArray(BundleKey.FromText(Key));
            t.Server.Respond(path, 200, bytes);
            return (bytes, System.IO.Hashing.Crc32.HashToUInt32(bytes));
        }
    }
}
