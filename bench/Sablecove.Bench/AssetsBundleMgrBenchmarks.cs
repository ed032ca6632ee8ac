using System.Security.Cryptography;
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
    private const int BundleCount = HundredBundles.BundleCount;
    private const int EntriesPerBundle = HundredBundles.EntriesPerBundle;
    private const int EntryBytes = HundredBundles.EntryBytes;

    private string folder = null!;
    private EngineHost host = null!;
    private AssetsBundleMgr mgr = null!;
    private BundleKey key = null!;
    private string[] bundles = null!;
    private string[] entries = null!;
    private Action<TextAsset?> onResult = null!;
    private int remaining;
    private long receivedBytes;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-ab-" + Guid.NewGuid().ToString("N"));
        var keyText = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        host = HundredBundles.CreateHost(folder, new Dictionary<string, string> { [BundleKey.SettingName] = keyText });
        key = BundleKey.FromText(keyText);
        bundles = HundredBundles.Write(key);
        entries = HundredBundles.EntryNames();

        mgr = new SceneObject("Game").AddComponent<AssetsBundleMgr>();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        onResult = t =>
        {
            remaining--;
            receivedBytes += t?.Bytes.Length ?? 0;
        };
        // Warm the paths once, so the first measured iteration is not the first load.
        ManagerAsyncLoads();
        CleanupManager();
        if (receivedBytes != (long)BundleCount * EntriesPerBundle * EntryBytes)
        {
            throw new InvalidOperationException("the manager did not deliver every object");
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

    [Benchmark(Baseline = true, Description = "read and decrypt 100 files, 1,000 entries, directly")]
    public long DirectReadAndDecrypt()
    {
        var dataPath = AssetsBundleMgr.dataPath!;
        long bytes = 0;
        foreach (var name in bundles)
        {
            using var file = BundleFile.Open(BundleSource.OfFile(dataPath + name), key, 0, out _)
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
    public long ManagerAsyncLoads()
    {
        receivedBytes = 0;
        remaining = BundleCount * EntriesPerBundle;
        foreach (var bundle in bundles)
        {
            foreach (var entry in entries)
            {
                mgr.AsyncLoad(bundle, entry, onResult);
            }
        }
        while (remaining > 0)
        {
            host.Step();
        }
        return receivedBytes;
    }

    /// <summary>
    /// Unloads and forgets every bundle (the manifest stays read), so the next iteration reads the files again. It
    /// runs after both rows (nothing to do after the baseline), so both run one invocation per iteration and share a job.
    /// </summary>
    [IterationCleanup]
    public void CleanupManager()
    {
        AssetsBundleMgr.ClearAllAB();
        host.Step();
    }
}
