using System.Diagnostics;
using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.EndToEnd.Tests.Bundles;

/// <summary>
/// The demo content as the content tool builds it, and the bundle manager loading all of it from the data folder of
/// a headless phone host: every entry with its dependencies, templates and scenes resolving sprites and textures of
/// other bundles, and nothing left referenced or loaded once the loads are done and collected. The demo logic is
/// loaded from the staged code first, as the boot does, so its component types are known.
/// </summary>
public sealed class DemoContentTests : IClassFixture<DemoContentBuild>, IDisposable
{
    // The engine type of each entry kind as the text manifests name it.
    private static readonly Dictionary<string, Type> KindTypes = new(StringComparer.Ordinal)
    {
        ["text"] = typeof(TextAsset),
        ["texture"] = typeof(Texture),
        ["sprite"] = typeof(Sprite),
        ["atlas"] = typeof(SpriteAtlas),
        ["audio"] = typeof(EncodedAudio),
        ["shader"] = typeof(Shader),
        ["template"] = typeof(Template),
        ["scene"] = typeof(SceneTemplate),
    };

    private readonly DemoContentBuild build;
    private readonly CaptureLogSink log = new();
    private readonly EngineHost host;
    private readonly AssetsBundleMgr mgr;

    public DemoContentTests(DemoContentBuild build)
    {
        this.build = build;
        host = HeadlessHost.New(log: log, settings: new AppSettings(new Dictionary<string, string> { ["AssetBundleEncryptKey"] = build.Key }));
        // The manager's tables are process-wide: start from none of what earlier tests left (claims, handles, bundles).
        AssetsBundleMgr.ClearAllAB(true);
        TestFolders.Copy(build.One, Configure.DataPath);
        var code = Path.Combine(TestFolders.StagedDemoContent(), "code");
        host.Runtime.LoadMetadata(File.ReadAllBytes(Path.Combine(code, "Sablecove.Demo.Text.dll.bytes")));
        host.Runtime.LoadAssembly(File.ReadAllBytes(Path.Combine(code, "Logic.dll.bytes")));
        ComponentTypes.RegisterAssembly(global::Game.GameAssembly.Assembly);
        mgr = new SceneObject("Game").AddComponent<AssetsBundleMgr>();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        foreach (var name in VersionListNames())
        {
            AssetsBundleMgr.AddMainABMap(name);
        }
    }

    public void Dispose()
    {
        // The manager's tables are process-wide: unload and forget everything, the manifest too.
        AssetsBundleMgr.ClearAllAB(true);
        host.Dispose();
    }

    [Fact]
    public void TwoBuilds_AreByteIdenticalFolders()
    {
        var one = TestFolders.Files(build.One);
        var two = TestFolders.Files(build.Two);

        Assert.Equal(one.Keys, two.Keys);
        Assert.All(one, f => Assert.True(f.Value.AsSpan().SequenceEqual(two[f.Key]), $"{f.Key} differs between the builds"));
        Assert.Contains("version.txt", one.Keys);
        Assert.Contains("colony/ui.manifest", one.Keys);
        Assert.Contains("news.txt", one.Keys);
    }

    [Fact]
    public void EveryEntryOfEveryBundle_LoadsWithItsType_AndAllIsReleasedAfterwards()
    {
        // Every bundle of the version list (the manifest bundle is the catalogue, not a loadable bundle) at once, in
        // one frame: bundles that share a dependency wait for each other's claim instead of reading it twice.
        var bundles = VersionListNames().Where(n => n != Configure.PLAT).ToDictionary(n => n, EntriesOf, StringComparer.Ordinal);
        // With progress callbacks, so the routines poll their requests frame by frame.
        var results = new Dictionary<string, object?[]?>(StringComparer.Ordinal);
        var progress = new List<float>();
        foreach (var (name, entries) in bundles)
        {
            mgr.AsyncLoad<object>(name, entries.Select(e => e.Name).ToArray(), r => results[name] = r, progress.Add);
        }

        StepUntil(() => results.Count == bundles.Count);

        foreach (var (name, entries) in bundles)
        {
            var loaded = Assert.IsType<object?[]>(results[name]);
            Assert.Equal(entries.Length, loaded.Length);
            for (int i = 0; i < entries.Length; i++)
            {
                Assert.True(loaded[i] is not null, $"entry '{entries[i].Name}' of '{name}' arrived absent");
                Assert.IsType(entries[i].Type, loaded[i]);
            }
            Assert.True(AssetsBundleMgr.IsLoaded(name), name);
            Assert.Equal(entries.Select(e => e.Name), host.Bundles.Find(name)!.GetAllAssetNames());
        }
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        var kinds = bundles.Values.SelectMany(e => e).Select(e => e.Type).ToHashSet();
        Assert.Superset(new[] { typeof(TextAsset), typeof(Texture), typeof(Sprite), typeof(EncodedAudio), typeof(Template), typeof(SceneTemplate) }.ToHashSet(), kinds);
        // Each bundle file was read once, whoever asked first (a second read would be refused with an error line).
        Assert.Equal(bundles.Count + 1, host.Bundles.Loaded.Count);
        Assert.Empty(log.Errors);
        AssertAllReleasedAndCollected(bundles.Keys);
    }

    [Theory]
    [InlineData("AsyncLoad")]
    [InlineData("LoadResAsync")]
    [InlineData("LoadAsset")]
    public void TemplatesAndScenesReferringToAnotherBundle_LoadItFirst_AndInstantiateWithItsArt_EvenOnceCollected(string way)
    {
        Template? keptHud = null;
        Sprite? hudIcon = null;
        Texture? groundAtlas = null;
        Template? pooled = null;
        bool artFirst = false;
        int done = 0;
        Load<Template>(way, "colony/ui", "Hud", hud =>
        {
            keptHud = hud;
            artFirst = AssetsBundleMgr.IsLoaded("colony/art");
            hudIcon = IconOf(hud!.Instantiate());
            done++;
        });
        Load<SceneTemplate>(way, "colony/world", "Colony", colony =>
        {
            // The world's root alone (the pool and the default data beside it are process-wide singletons).
            var root = colony!.Objects.Single(o => o.Root.Name == "Colony").Instantiate();
            groundAtlas = root.Node.Find("Ground")!.Object.GetComponent<TileMap>()!.Atlas;
            var game = root.Components.Single(c => c.GetType().Name == "ColonyGame");
            pooled = (Template?)game.GetType().GetProperty("PickupTemplate")!.GetValue(game);
            done++;
        });

        StepUntil(() => done == 2);

        Assert.True(artFirst, "the template arrived before the bundle it refers to was loaded");
        var art = host.Bundles.Find("colony/art")!;
        Assert.Same(art.LoadAsset<Sprite>("icon_food"), hudIcon);
        Assert.Same(art.LoadAsset<Texture>("tiles.png"), groundAtlas);
        Assert.Same(host.Bundles.Find("colony/prefabs")!.LoadAsset<Template>("Pickup"), pooled);
        Assert.Empty(log.Errors);
        AssertAllReleasedAndCollected(["colony/ui", "colony/world", "colony/art", "colony/prefabs", "colony/sounds"]);
        // A template the game keeps (an object pool's entry) still instantiates once its bundles are collected.
        Assert.Same(hudIcon, IconOf(keptHud!.Instantiate()));
    }

    private static Sprite? IconOf(SceneObject hud) => hud.Node.Find("TopBar/FoodIcon")!.Object.GetComponent<ImageWidget>()!.Sprite;

    /// <summary>One object with its bundle's dependencies: all asynchronous, synchronous bundle step, or all synchronous.</summary>
    private void Load<T>(string way, string bundle, string entry, Action<T?> result)
        where T : class
    {
        switch (way)
        {
            case "AsyncLoad":
                mgr.AsyncLoad(bundle, entry, result);
                break;
            case "LoadResAsync":
                mgr.LoadResAsync(bundle, entry, result);
                break;
            default:
                result(mgr.LoadAsset<T>(bundle, entry));
                break;
        }
    }

    private static void AssertAllReleasedAndCollected(IEnumerable<string> names)
    {
        Assert.Empty(AssetsBundleMgr.handlers);

        // CollectAB unloads nothing at all while any reference is held: everything going means every count is zero.
        AssetsBundleMgr.CollectAB();

        Assert.All(names, n => Assert.False(AssetsBundleMgr.IsLoaded(n), $"'{n}' is still loaded after CollectAB"));
        Assert.Equal([Configure.PLAT], EngineHost.Current.Bundles.Loaded.Select(b => b.Name));
    }

    private static string[] VersionListNames() =>
        File.ReadAllLines(Configure.DataPath + Configure.versionMapper).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).ToArray();

    /// <summary>The entries of a built bundle with their engine types, from the bundle's text manifest ("- KIND NAME" lines).</summary>
    private static (string Name, Type Type)[] EntriesOf(string bundle)
    {
        return File.ReadAllLines(Configure.DataPath + bundle + ".manifest")
            .SkipWhile(l => !l.StartsWith("entries: ", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => l.StartsWith("- ", StringComparison.Ordinal))
            .Select(l => l[2..].Split(' ', 2))
            .Select(kindAndName => (kindAndName[1], KindTypes[kindAndName[0]]))
            .ToArray();
    }

    /// <summary>Steps the host until the condition holds; entry and file reads run in the background, so the bound is wall-clock.</summary>
    private void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the loads did not finish within 20 s; errors: " + string.Join(" | ", log.Errors));
            if (host.MainThread.Pending == 0)
            {
                Thread.Yield();
            }
            host.Step();
        }
    }
}
