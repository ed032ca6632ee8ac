using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// Local loads through the resource facade (<see cref="ResourcesMgr.Load{T}(string, string, Action{T}, Action{float})"/>
/// of kind "1" bundles) against the bundle manager's <see cref="AssetsBundleMgr.AsyncLoad{T}(string, string, Action{T}, Action{float})"/>
/// of the same objects: 1,000 named 1 KiB text objects, 10 from each of 100 bundles (90 depend on two of the other
/// 10), stepped on a headless uncapped host until every result arrived. "cold": every iteration starts with nothing
/// loaded, so the files are read; "loaded": the bundles stay loaded, so the rows show the cost of the path itself.
/// Target: ratio at most 1.2 in each category.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ResourcesMgrBenchmarks
{
    private const int BundleCount = HundredBundles.BundleCount;
    private const int EntriesPerBundle = HundredBundles.EntriesPerBundle;
    private const int EntryBytes = HundredBundles.EntryBytes;

    private string folder = null!;
    private EngineHost host = null!;
    private AssetsBundleMgr mgr = null!;
    private ResourcesMgr facade = null!;
    private string[] bundles = null!;
    private string[] entries = null!;
    private Action<TextAsset?> onResult = null!;
    private int remaining;
    private long receivedBytes;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-res-" + Guid.NewGuid().ToString("N"));
        var keyText = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        host = HundredBundles.CreateHost(
            folder,
            new Dictionary<string, string> { [BundleKey.SettingName] = keyText, ["assetsUri"] = "http://127.0.0.1:9/" });
        bundles = HundredBundles.Write(BundleKey.FromText(keyText));
        entries = HundredBundles.EntryNames();

        var game = new SceneObject("Game");
        mgr = game.AddComponent<AssetsBundleMgr>();
        game.AddComponent<WebRequestMgr>();
        facade = game.AddComponent<ResourcesMgr>();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        foreach (var name in bundles)
        {
            facade.AddABInfo(name, "h", "1");
        }
        onResult = t =>
        {
            remaining--;
            receivedBytes += t?.Bytes.Length ?? 0;
        };
        // Warm both paths once, and check that both deliver every object.
        foreach (var run in new Func<long>[] { ManagerLoads, FacadeLoads })
        {
            if (run() != (long)BundleCount * EntriesPerBundle * EntryBytes)
            {
                throw new InvalidOperationException("not every object was delivered");
            }
            Unload();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [BenchmarkCategory("cold"), Benchmark(Baseline = true, Description = "cold: AssetsBundleMgr.AsyncLoad<TextAsset> x1,000")]
    public long ColdManager() => ManagerLoads();

    [BenchmarkCategory("cold"), Benchmark(Description = "cold: ResourcesMgr.Load<TextAsset> x1,000 (kind 1)")]
    public long ColdFacade() => FacadeLoads();

    [BenchmarkCategory("loaded"), Benchmark(Baseline = true, Description = "loaded: AssetsBundleMgr.AsyncLoad<TextAsset> x1,000")]
    public long LoadedManager() => ManagerLoads();

    [BenchmarkCategory("loaded"), Benchmark(Description = "loaded: ResourcesMgr.Load<TextAsset> x1,000 (kind 1)")]
    public long LoadedFacade() => FacadeLoads();

    /// <summary>Unloads and forgets every bundle after a cold row, so the next iteration reads the files again.</summary>
    [IterationCleanup(Targets = [nameof(ColdManager), nameof(ColdFacade)])]
    public void Unload()
    {
        AssetsBundleMgr.ClearAllAB();
        host.Step();
    }

    private long ManagerLoads()
    {
        Begin();
        foreach (var bundle in bundles)
        {
            foreach (var entry in entries)
            {
                mgr.AsyncLoad(bundle, entry, onResult);
            }
        }
        return Finish();
    }

    private long FacadeLoads()
    {
        Begin();
        foreach (var bundle in bundles)
        {
            foreach (var entry in entries)
            {
                facade.Load(bundle, entry, onResult);
            }
        }
        return Finish();
    }

    private void Begin()
    {
        receivedBytes = 0;
        remaining = BundleCount * EntriesPerBundle;
    }

    private long Finish()
    {
        while (remaining > 0)
        {
            host.Step();
        }
        return receivedBytes;
    }
}
