using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game.Mgr;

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
    private HundredBundles stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = new HundredBundles("res", facade: true);
        // Warm both paths once, and check that both deliver every object.
        foreach (var run in new Func<long>[] { stage.ManagerLoads, stage.FacadeLoads })
        {
            if (run() != HundredBundles.TotalBytes)
            {
                throw new InvalidOperationException("not every object was delivered");
            }
            stage.Unload();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [BenchmarkCategory("cold"), Benchmark(Baseline = true, Description = "cold: AssetsBundleMgr.AsyncLoad<TextAsset> x1,000")]
    public long ColdManager() => stage.ManagerLoads();

    [BenchmarkCategory("cold"), Benchmark(Description = "cold: ResourcesMgr.Load<TextAsset> x1,000 (kind 1)")]
    public long ColdFacade() => stage.FacadeLoads();

    [BenchmarkCategory("loaded"), Benchmark(Baseline = true, Description = "loaded: AssetsBundleMgr.AsyncLoad<TextAsset> x1,000")]
    public long LoadedManager() => stage.ManagerLoads();

    [BenchmarkCategory("loaded"), Benchmark(Description = "loaded: ResourcesMgr.Load<TextAsset> x1,000 (kind 1)")]
    public long LoadedFacade() => stage.FacadeLoads();

    /// <summary>Unloads and forgets every bundle after a cold row, so the next iteration reads the files again.</summary>
    [IterationCleanup(Targets = [nameof(ColdManager), nameof(ColdFacade)])]
    public void Unload() => stage.Unload();
}
