/*
 * Writes a small content folder of three bundles, builds it into the data folder of a headless
 * host, loads the scene from it and checks the objects its fields ended up holding. The
 * constructor prepares host and content under one temporary root, the test registers the built
 * bundles, loads the scene's bundle and then the scene, and Dispose clears the manager and deletes
 * the root. Loads finish through callbacks, so the test steps the host by hand until each result
 * arrives. One random key serves both builder and host, and the bundle manager's tables outlive a
 * test, so they are cleared at both ends.
 */
using System.Collections;
using System.Security.Cryptography;
using Game.Data;
using Game.Mgr;
using Sablecove.Engine;
using Sablecove.TestSupport;
using Sablecove.Tools.Build;

namespace Sablecove.EndToEnd.Tests.Bundles;

/// <summary>
/// A scene in a bundle built by the content tool sets fields that are not single values: the object pool's start-up
/// pools (an array of records, each naming a template of another bundle) and the default data's sounds (audio clips
/// of a third bundle). Built into the data folder of a headless phone, loaded through the facade and the scene service.
/// </summary>
public sealed class SceneFieldsEndToEndTests : IDisposable
{
    /// <summary>
    /// Declares no dependencies: the scene's come from the references in its JSON. The asset names
    /// here are what those references and the test's loads ask for.
    /// </summary>
    private const string Map = """
        {
          "bundles": [
            { "name": "scenes/start", "kind": "1", "assets": [ { "path": "start.scene.json", "name": "Start", "type": "scene" } ] },
            { "name": "prefabs_bolt", "kind": "1", "assets": [ { "path": "bolt.template.json", "name": "bolt" } ] },
            { "name": "sounds", "kind": "2", "assets": [ { "path": "click.wav", "name": "click" }, { "path": "hit.wav", "name": "hit" } ] }
          ]
        }
        """;

    /// <summary>
    /// The second pool record has a null template, so the array also covers a record that refers to
    /// nothing. Only two sounds are set; the test checks that another one stays null.
    /// </summary>
    private const string Scene = """
        { "name": "Start", "objects": [
          { "name": "ObjectPool", "components": [ { "type": "ObjectPool", "fields": {
              "startupPoolMode": "WhenCreated",
              "startupPools": [
                { "size": 3, "template": { "asset": "bolt", "bundle": "prefabs_bolt" } },
                { "size": 2, "template": null } ] } } ] },
          { "name": "Defaults", "components": [ { "type": "DefaultData", "fields": {
              "uiClick": { "asset": "click", "bundle": "sounds" },
              "hitSound": { "asset": "hit", "bundle": "sounds" } } } ] } ] }
        """;

    /// <summary>
    /// A static initializer runs once per process, however many instances the test class gets.
    /// </summary>
    private static readonly int Registered = ComponentTypes.RegisterAssembly(global::Game.GameAssembly.Assembly);

    private readonly string root = Path.Combine(Path.GetTempPath(), "sablecove-e2e-fields-" + Guid.NewGuid().ToString("N"));
    private readonly string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    private readonly CaptureLogSink log = new();
    private readonly EngineHost host;
    private readonly IReadOnlyList<BuiltBundle> built;
    private readonly byte[] click;

    public SceneFieldsEndToEndTests()
    {
        // Reading the field forces its initializer to run now; with no static constructor, the
        // runtime may otherwise put it off until a first access.
        _ = Registered;
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "bundles.json"), Map);
        File.WriteAllText(Path.Combine(content, "start.scene.json"), Scene);
        File.WriteAllText(Path.Combine(content, "bolt.template.json"), """{ "name": "Bolt", "children": [ { "name": "Trail" } ] }""");
        // Both sounds get the same bytes, kept in a field so the test can measure the expected
        // length from the source.
        click = File.ReadAllBytes(Path.Combine(TestFolders.DemoContent(), "colony", "click.wav"));
        File.WriteAllBytes(Path.Combine(content, "click.wav"), click);
        File.WriteAllBytes(Path.Combine(content, "hit.wav"), click);

        host = new EngineHost(new HostOptions
        {
            Profile = HeadlessHost.PhoneProfile(root),
            LogSinks = [log],
            StoreFilePath = Path.Combine(root, "prefs.kv"),
            Settings = new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = key }, new Hashtable()),
        });
        // The manager's tables are process-wide: start from none of what earlier tests left (the manifest included).
        AssetsBundleMgr.ClearAllAB(true);
        // The build's output is the data folder's layout: the bundles, their manifests, the manifest bundle, the list.
        built = new ContentBuilder(content, Configure.DataPath, new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = key }, new Hashtable())).Build();
    }

    public void Dispose()
    {
        AssetsBundleMgr.ClearAllAB(true);
        host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ASceneSetsTheStartupPoolsAndTheSounds_FromTheBundlesItsReferencesMadeDependencies()
    {
        // The scene refers to "sounds" twice, yet it is listed once.
        Assert.Equal(["prefabs_bolt", "sounds"], built.Single(b => b.Name == "scenes/start").Dependencies);
        // Added by hand: a host disposed earlier in this process has sent the singletons their quit notice.
        var game = new SceneObject("Game");
        game.AddComponent<AssetsBundleMgr>();
        game.AddComponent<WebRequestMgr>();
        var facade = game.AddComponent<ResourcesMgr>();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        // Every bundle of the version list is registered with the facade before the first load.
        foreach (var entry in VersionList.Read(File.ReadAllText(Configure.DataPath + Configure.versionMapper), trimLines: false))
        {
            facade.AddABInfo(entry.Name, entry.Hash, entry.TypeField);
        }
        // Both callbacks append here. The scene load starts only once the bundle has arrived, so
        // index 0 is the bundle's result and index 1 the scene's.
        var results = new List<object?>();

        facade.LoadAB("scenes/start", results.Add);
        StepUntil(() => results.Count == 1);
        Assert.NotNull(results[0]);
        facade.LoadScene("Start", results.Add, SceneLoadMode.Additive, waitShowUI: 0f);
        StepUntil(() => results.Count == 2);

        Assert.Equal("Start", results[1]);
        var pool = ObjectPool.Instance;
        Assert.Equal("ObjectPool", pool.Object.Name);
        var pools = pool.startupPools!;
        Assert.Equal([3, 2], pools.Select(p => p.size));
        var bolt = pools[0].template!;
        // Same instance, not just an equal one: the scene's reference and a load by name must meet
        // in one object.
        Assert.Same(facade.LoadAsset<Template>("prefabs_bolt", "bolt"), bolt);
        Assert.Null(pools[1].template);
        // Nothing here asks for copies; the three come from the record's size under the
        // "WhenCreated" mode. This count also gives the next check weight, as Assert.All passes on
        // an empty collection.
        Assert.Equal(3, ObjectPool.CountPooled(bolt));
        Assert.All(ObjectPool.GetPooled(bolt, null, false), c => Assert.Equal("Bolt (Copy)", c.Name));

        var defaults = DefaultData.Instance!;
        Assert.Equal("Defaults", defaults.Object.Name);
        Assert.Same(facade.LoadAsset<AudioClip>("sounds", "click"), defaults.uiClick);
        Assert.Equal(EncodedAudio.MeasureLength(AudioFormat.Wav, click), defaults.uiClick!.PreciseLength, 3);
        Assert.Same(facade.LoadAsset<AudioClip>("sounds", "hit"), defaults.hitSound);
        Assert.Null(defaults.buildingUpLvSound);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The condition is tested before the time limit, so one that already holds returns without a
    /// step. The limit is wall-clock, not a frame count, and a time-out reports the logged errors.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "not reached within 20 s; " + string.Join(" | ", log.Errors));
            Thread.Yield();
            host.Step();
        }
    }
}
