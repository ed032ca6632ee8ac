/*
 * Builds a handful of small bundles, serves them over loopback and loads them through the resource
 * facade, to check where a bundle comes from and what is left on disk afterwards. The setup has a
 * fixed order: the build fills the served folder, the server starts on it, and the host is then
 * created with the server's address and the key used by the build. A test starts a load, pumps
 * frames until its callback has set a captured local, and then compares the outcome with the
 * request paths in the server's log, the errors the host logged and the files in the data folder.
 */
using System.Collections;
using System.Security.Cryptography;
using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;
using Sablecove.Tools.Serve;

namespace Sablecove.EndToEnd.Tests.Facade;

/// <summary>
/// Content built by the content tool's build and served by its server on loopback; a headless phone whose data folder
/// holds what a first-run unpacking leaves there (kinds "1" and "2", the manifest bundle, the version list), with the
/// bundle manager, the web request manager and the resource facade on "Game" and the version list registered.
/// </summary>
public sealed class FacadeEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The kind decides the route: "1" and "2" are copied to the data folder by the setup, "3" is
    /// downloaded and written there, "0" is streamed and leaves no file. The pool test asks for
    /// plain "tree" and "fx_effpref_hit", so the names of the last two bundles have to match the
    /// keys the pool derives from them.
    /// </summary>
    private const string Map = """
        {
          "bundles": [
            { "name": "textures", "kind": "2", "assets": [ { "path": "bar.png", "name": "bar" } ] },
            { "name": "ui/main", "kind": "1", "assets": [
                { "path": "panel.template.json", "name": "panel" }, { "path": "title.txt", "name": "title" } ] },
            { "name": "dlc/pack", "kind": "3", "assets": [
                { "path": "hello.txt", "name": "hello" }, { "path": "flat.shader", "name": "flat" } ] },
            { "name": "remote/news", "kind": "0", "assets": [ { "path": "news.txt", "name": "news" } ] },
            { "name": "prefabs_tree", "kind": "1", "assets": [ { "path": "tree.template.json", "name": "tree" } ] },
            { "name": "effects_prefabs_fx_effpref_hit", "kind": "1", "assets": [
                { "path": "hit.template.json", "name": "fx_effpref_hit" } ] }
          ]
        }
        """;

    private readonly string root = Path.Combine(Path.GetTempPath(), "sablecove-e2e-facade-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Eight random bytes give 16 hex characters. The builder and the host's settings must get the
    /// same value, which is why it is a field.
    /// </summary>
    private readonly string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    private readonly StringWriter serverLog = new();
    private ResourceServer server = null!;
    private EngineHost host = null!;
    private Dictionary<string, VersionEntry> versions = null!;

    private CaptureLogSink Log { get; } = new();

    private ResourcesMgr Facade { get; set; } = null!;

    private string Served => Path.Combine(root, "server");

    /// <summary>
    /// Joined to bundle names by plain concatenation, so the value has to end with a separator. The
    /// setup first reads it after the host has been created from the phone profile.
    /// </summary>
    private string DataPath => Configure.DataPath;

    public async ValueTask InitializeAsync()
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "bundles.json"), Map);
        // Two RGBA pixels, red then blue: 2 x 1 x 4 = 8 bytes. The uneven size lets a test tell
        // width from height.
        File.WriteAllBytes(Path.Combine(content, "bar.png"), TestImages.EncodePng(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]));
        // The widget's texture lives in another bundle, which makes "ui/main" depend on
        // "textures".
        File.WriteAllText(Path.Combine(content, "panel.template.json"),
            """{ "name": "Panel", "components": [ { "type": "RawImageWidget", "fields": { "Texture": { "asset": "bar", "bundle": "textures" } } } ] }""");
        File.WriteAllText(Path.Combine(content, "tree.template.json"), """{ "name": "Tree" }""");
        File.WriteAllText(Path.Combine(content, "hit.template.json"), """{ "name": "Hit" }""");
        File.WriteAllText(Path.Combine(content, "title.txt"), "Sablecove");
        // Text outside ASCII, so a wrong encoding anywhere between build and load changes the
        // result.
        File.WriteAllText(Path.Combine(content, "hello.txt"), "你好");
        File.WriteAllText(Path.Combine(content, "news.txt"), "today");
        File.WriteAllText(Path.Combine(content, "flat.shader"), "void main() {}");
        new ContentBuilder(content, Served, new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = key }, new Hashtable())).Build();
        // Reads back the list the build has just written; a bundle listed twice would throw here.
        versions = VersionList.Read(File.ReadAllText(Path.Combine(Served, Configure.versionMapper)), trimLines: false).ToDictionary(e => e.Name);

        server = new ResourceServer(new ResourceServerOptions
        {
            Folder = Served,
            ReportSignKey = RandomNumberGenerator.GetHexString(14),
            Log = serverLog,
        });
        await server.StartAsync();

        // The address goes in without a further path segment, so a bundle's request path is simply
        // "/" plus its name.
        host = new EngineHost(new HostOptions
        {
            Profile = HeadlessHost.PhoneProfile(root),
            LogSinks = [Log],
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = new AppSettings(
                new Dictionary<string, string> { [BundleKey.SettingName] = key, ["assetsUri"] = server.BaseUri.ToString() },
                new Hashtable()),
        });
        // What the first-run unpacking copies: the version list and every bundle of kind "1" or "2" with its
        // manifest, the manifest bundle included (the build lists it as kind "1").
        Directory.CreateDirectory(DataPath);
        File.Copy(Path.Combine(Served, Configure.versionMapper), DataPath + Configure.versionMapper);
        foreach (var entry in versions.Values.Where(e => e.Type is "1" or "2"))
        {
            // A name such as "ui/main" contains a folder, which File.Copy does not create.
            Directory.CreateDirectory(Path.GetDirectoryName(DataPath + entry.Name)!);
            File.Copy(Path.Combine(Served, entry.Name), DataPath + entry.Name);
            File.Copy(Path.Combine(Served, entry.Name + ".manifest"), DataPath + entry.Name + ".manifest");
        }
        // Added by hand: a host disposed earlier in this process has sent the singletons their quit notice.
        var game = new SceneObject("Game");
        game.AddComponent<AssetsBundleMgr>();
        game.AddComponent<WebRequestMgr>();
        Facade = game.AddComponent<ResourcesMgr>();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        // Kinds "0" and "3" are registered too, though their files are not on the device. No local
        // hash is stored for any bundle here, which the test of kind "3" relies on.
        foreach (var entry in versions.Values)
        {
            Facade.AddABInfo(entry.Name, entry.Hash, entry.TypeField);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Bundles are cleared while the host still exists, then the host and the server go, and
        // the folder they work in is deleted last.
        AssetsBundleMgr.ClearAllAB(true);
        host.Dispose();
        await server.DisposeAsync();
        try
        {
            // An IOException, for instance from a file still held open, is swallowed so that
            // cleanup does not fail a test; the GUID in the folder's name keeps leftovers away
            // from later runs.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The paths the server was asked for, in order (its lines: date, time, client, method, path, status, bytes).</summary>
    private string[] Requests() =>
        serverLog.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[4]).ToArray();

    /// <summary>Steps frames until <paramref name="condition"/> holds; transfers and file reads run in the background, so the bound is wall-clock time.</summary>
    private async Task StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before the first step, so one that already holds costs no
        // frame.
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "not reached within 20 s; " + string.Join(" | ", Log.Errors) + " | " + serverLog);
            // The delay gives up the thread so background transfers and reads can move on before
            // the next frame.
            await Task.Delay(1);
            host.Step();
        }
    }

    /// <summary>Waits until the server has logged <paramref name="count"/> requests (its line follows the response).</summary>
    private string[] AwaitRequests(int count)
    {
        // The count is a lower bound. The whole log is returned, so a caller comparing the full
        // array also notices extra requests logged by then.
        Assert.True(SpinWait.SpinUntil(() => Requests().Length >= count, TimeSpan.FromSeconds(10)), string.Join(", ", Requests()));
        return Requests();
    }

    [Fact]
    public async Task KindOneAndTwo_LoadFromTheDataFolder_WithTheirDependencies_AndNothingIsFetched()
    {
        Template? panel = null;
        Texture? bar = null;
        string? title = null;

        // All three loads start before any frame is stepped, so "ui/main" is wanted twice at once
        // and "textures" both directly and as a dependency.
        var h1 = Facade.LoadTemplate("ui/main", "panel", t => panel = t);
        var h2 = Facade.LoadTexture2D("textures", "bar", t => bar = t);
        Facade.LoadText("ui/main", "title", t => title = t?.Text);
        await StepUntil(() => panel is not null && bar is not null && title is not null);

        Assert.Equal("Sablecove", title);
        Assert.Equal((2, 1), (bar!.Width, bar.Height));
        var copy = panel!.Instantiate();
        // Same instance, not just equal content: the dependency and the direct load must share one
        // texture.
        Assert.Same(bar, copy.GetComponent<RawImageWidget>()!.Texture);
        Assert.False(h1.IsLoading() || h2.IsLoading());
        Bundle? textures = null;
        Facade.LoadAB("textures", b => textures = b);
        await StepUntil(() => textures is not null);
        Assert.True(EngineObject.IsAlive(textures), "a bundle from the data folder stays loaded");
        Assert.Same(textures, Facade.Load("textures"));
        Assert.Null(h1.subHandler);
        Assert.Empty(Requests());
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public async Task KindThree_NotOnTheDevice_IsFetchedManifestFirst_IntoItsNewFolder_AgainWhileItsHashIsNotStored_ThenLoadedLocally()
    {
        // The setup copied only kinds "1" and "2", so the download has to create this folder
        // itself.
        Assert.False(Directory.Exists(DataPath + "dlc"));
        var texts = new List<string?>();
        var progress = new List<float>();

        var handle = Facade.LoadText("dlc/pack", "hello", t => texts.Add(t?.Text), progress.Add);
        // The type of the inner handler shows the chosen route: WebHandler for a download,
        // ABHandler for a local load.
        Assert.IsType<WebHandler>(handle.subHandler);
        await StepUntil(() => texts.Count == 1);

        Assert.Equal("你好", texts[0]);
        Assert.Equal(["/dlc/pack.manifest", "/dlc/pack"], AwaitRequests(2));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Served, "dlc/pack")), File.ReadAllBytes(DataPath + "dlc/pack"));
        Assert.Equal(File.ReadAllText(Path.Combine(Served, "dlc/pack.manifest")), File.ReadAllText(DataPath + "dlc/pack.manifest"));
        Assert.Equal(1f, progress[^1]);
        Assert.False(handle.IsLoading());
        Assert.Null(handle.subHandler);

        // The file is there, but no hash was stored for it: it is fetched again.
        Shader? flat = null;
        Facade.LoadShader("dlc/pack", "flat", s => flat = s);
        await StepUntil(() => flat is not null);
        // Two requests from the first load plus manifest and bundle once more make four.
        Assert.Equal(4, AwaitRequests(4).Length);

        // Storing the hash the version list gives is what makes the bundle count as present; the
        // next load goes local and the request total stays at four.
        Facade.SetABLocateHash("dlc/pack", versions["dlc/pack"].Hash);
        Assert.True(Facade.IsABOnLocate("dlc/pack", out _));
        var local = Facade.LoadText("dlc/pack", "hello", t => texts.Add(t?.Text));
        Assert.IsType<ABHandler>(local.subHandler);
        await StepUntil(() => texts.Count == 2);
        Assert.Equal("你好", texts[1]);
        Assert.Equal(4, Requests().Length);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a name the version list does not carry is streamed too
    public async Task Streamed_BundleIsValidOnlyDuringTheCallback_ItsObjectsStay(bool registered)
    {
        // The unregistered case takes a bundle that would be kind "3" if registered. Being
        // unknown, it is fetched without its manifest and no file is written.
        var name = registered ? "remote/news" : "dlc/pack";
        var entry = registered ? "news" : "hello";
        if (!registered)
        {
            // A fresh facade that registers every line but this one.
            SceneObject.DestroyNow(Facade);
            Facade = SceneObject.Find("Game")!.AddComponent<ResourcesMgr>();
            foreach (var v in versions.Values.Where(v => v.Name != name))
            {
                Facade.AddABInfo(v.Name, v.Hash, v.TypeField);
            }
        }
        Bundle? held = null;
        string? during = null;
        TextAsset? kept = null;

        // The text is read inside the callback because the bundle is unloaded once the callback
        // returns.
        Facade.LoadAB(name, b =>
        {
            held = b;
            during = b!.LoadAsset<TextAsset>(entry)?.Text;
        });
        await StepUntil(() => during is not null);
        // One after the other: the first is gone now, so the second fetches the bundle again.
        var handle = Facade.LoadText(name, entry, t => kept = t);
        Assert.IsType<WebHandler>(handle.subHandler);
        await StepUntil(() => kept is not null);
        Assert.False(handle.IsLoading());
        Assert.Null(handle.subHandler);

        Assert.NotNull(during);
        // The callback stored a real reference, so this holds only through the engine's own ==
        // operator, which treats an unloaded bundle as null. Assert.Null would test the reference
        // and fail.
        Assert.True(held == null, "the streamed bundle is unloaded after its callback");
        Assert.Equal(during, kept!.Text);
        Assert.Equal(["/" + name, "/" + name], AwaitRequests(2));
        Assert.False(File.Exists(DataPath + name));
    }

    [Fact]
    public async Task Cancel_OfADownload_CancelsTheTransferBeneath_NothingIsWrittenOrCalled()
    {
        int calls = 0;

        var handle = Facade.LoadText("dlc/pack", "hello", _ => calls++);
        var sub = Assert.IsType<WebHandler>(handle.subHandler);
        handle.Cancel();
        // The manifest request reaches the server despite the cancel, so its log line is awaited
        // before the list is checked.
        AwaitRequests(1);
        await host.Web.WhenAllSettled();
        // Extra frames after the transfers have settled give a late callback its chance to run;
        // without them a count of zero would prove little.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
        }

        Assert.False(sub.IsLoading());
        Assert.Equal(0, calls);
        Assert.Equal(["/dlc/pack.manifest"], Requests());
        Assert.False(File.Exists(DataPath + "dlc/pack"));
        Assert.False(File.Exists(DataPath + "dlc/pack.manifest"));
    }

    [Fact]
    public async Task Pool_FetchesTemplatesThroughTheFacadeByBundleKey_OnceEach_AndReportsAMissingOne()
    {
        var pool = ObjectPool.Instance;
        var spawned = new List<SceneObject?>();
        Template? hit = null;
        // Starts as a real object so that the null handed over for the missing template can be
        // seen as a change.
        SceneObject? missing = new("placeholder");

        pool.SpawnObjectFromPool("tree", spawned.Add);
        pool.GetTemplateFromPool("fx_effpref_hit", t => hit = t);
        pool.CreateObject("nope", o => missing = o);
        await StepUntil(() => spawned.Count == 1 && hit is not null && missing is null);
        // No frame is stepped after this call, so the count of two below holds only if the
        // callback runs within it.
        pool.SpawnObjectFromPool("tree", spawned.Add);

        Assert.Equal(2, spawned.Count); // the second one was served at once from the cache
        Assert.NotSame(spawned[0], spawned[1]);
        Assert.All(spawned, s => Assert.True(s!.ActiveSelf));
        Assert.StartsWith("Tree", spawned[0]!.Name, StringComparison.Ordinal);
        Assert.Equal("Hit", hit!.Root.Name);
        // A single entry shows both the "prefabs_" prefix the pool adds and that the failed fetch
        // was not repeated.
        Assert.Equal(["/prefabs_nope"], Requests().Where(r => r.Contains("nope", StringComparison.Ordinal)));
        Assert.Contains(Log.Errors, e => e.StartsWith("prefab(nope) is missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/tmp/x")]
    [InlineData("a/../../b")]
    public async Task VersionList_NamingAHostileKindThreeBundle_TouchesNothingOutsideTheDataFolder_AndFails(string name)
    {
        // The fields are name, hash, size and kind; kind "3" is the one whose download would be
        // written to disk under this name.
        var list = $"{name}|0123456789abcdef|10|3\n";
        foreach (var entry in VersionList.Read(list, trimLines: false))
        {
            Facade.AddABInfo(entry.Name, entry.Hash, entry.TypeField);
        }
        var before = Snapshot();
        // The machine may already have a file at this path, so its content is compared before and
        // after, with null standing for no file.
        var tmpBefore = File.Exists("/tmp/x") ? File.ReadAllBytes("/tmp/x") : null;
        bool called = false;
        TextAsset? result = null;

        // The flag is set along with the result, since a null result alone could not be told from
        // a callback that never ran.
        Facade.LoadText(name, "x", t => (called, result) = (true, t));
        await StepUntil(() => called);

        Assert.Null(result);
        Assert.Equal(before, Snapshot());
        Assert.Equal(tmpBefore, File.Exists("/tmp/x") ? File.ReadAllBytes("/tmp/x") : null);
        Assert.Empty(Requests());
        var error = Assert.Single(Log.Errors);
        Assert.Contains(name, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lists relative paths, not contents, and sorts them because enumeration order is not
    /// guaranteed. The host's own store file is left out, as it may appear independently of any
    /// load.
    /// </summary>
    private string[] Snapshot() =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p))
            .Where(p => p != "prefs.kv")
            .Order(StringComparer.Ordinal)
            .ToArray();
}
