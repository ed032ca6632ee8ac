using BenchmarkDotNet.Attributes;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// 1,000 <see cref="AssetsBundleMgr.AsyncLoad{T}(string, string, Action{T}, Action{float})"/> calls of named text
/// objects (10 from each of 100 bundles; 90 of the bundles depend on two of the other 10), stepped on a headless,
/// uncapped host until every result has arrived, against reading and decrypting the same files and entries directly
/// on one thread. Each iteration starts with nothing loaded. Target: ratio at most 2.
/// </summary>
[MemoryDiagnoser]
public class AssetsBundleMgrBenchmarks
{
    private HundredBundles stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = new HundredBundles("ab");
        // Warm the paths once, so the first measured iteration is not the first load.
        long received = stage.ManagerLoads();
        stage.Unload();
        if (received != HundredBundles.TotalBytes)
        {
            throw new InvalidOperationException("the manager did not deliver every object");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [Benchmark(Baseline = true, Description = "read and decrypt 100 files, 1,000 entries, directly")]
    public long DirectReadAndDecrypt()
    {
        var dataPath = AssetsBundleMgr.dataPath!;
        long bytes = 0;
        foreach (var name in stage.Bundles)
        {
            using var file = BundleFile.Open(BundleSource.OfFile(dataPath + name), stage.Key, 0, out _)
                ?? throw new InvalidOperationException("unreadable bundle " + name);
            foreach (var entry in file.Entries)
            {
                var text = new TextAsset(entry.Name, file.ReadEntry(entry, out _)!);
                bytes += text.Bytes.Length;
            }
        }
        return bytes;
    }

    [Benchmark(Description = "1,000 AsyncLoad<TextAsset>, 100 bundles with dependencies")]
    public long ManagerAsyncLoads() => stage.ManagerLoads();

    /// <summary>
    /// Unloads and forgets every bundle (the manifest stays read), so the next iteration reads the files again. It
    /// runs after both rows (nothing to do after the baseline), so both run one invocation per iteration and share a job.
    /// </summary>
    [IterationCleanup]
    public void CleanupManager() => stage.Unload();
}
