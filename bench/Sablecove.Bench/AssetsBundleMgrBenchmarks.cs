using System.Collections;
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
    private const int BundleCount = 100;
    private const int SharedCount = 10;
    private const int EntriesPerBundle = 10;
    private const int EntryBytes = 1024;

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
        host = new EngineHost(new HostOptions
        {
            Profile = new PlatformProfile
            {
                Kind = PlatformKind.Android,
                AppVersion = "1.0.0",
                AppDataPath = Path.Combine(folder, "app"),
                PersistentDataPath = Path.Combine(folder, "persist"),
                StreamingAssetsPath = Path.Combine(folder, "streaming"),
            },
            LogSinks = new ILogSink[] { new DropLogSink() },
            StoreFilePath = Path.Combine(folder, "prefs.kv"),
            Settings = new AppSettings(new Dictionary<string, string> { [BundleKey.SettingName] = keyText }, new Hashtable()),
        });
        key = BundleKey.FromText(keyText);
        var dataPath = Game.Data.Configure.DataPath;
        Directory.CreateDirectory(dataPath);

        bundles = new string[BundleCount];
        var manifest = new List<(string, IReadOnlyList<string>)>();
        var filler = new string('x', EntryBytes - 8);
        for (int b = 0; b < BundleCount; b++)
        {
            bundles[b] = b < SharedCount ? $"shared/s{b}" : $"scene/b{b}";
            var writer = new BundleWriter(bundles[b]);
            for (int e = 0; e < EntriesPerBundle; e++)
            {
                writer.AddText("e" + e, $"{b:D3}:{e:D3}:" + filler);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(dataPath + bundles[b])!);
            File.WriteAllBytes(dataPath + bundles[b], writer.ToArray(key));
            manifest.Add((bundles[b], b < SharedCount ? Array.Empty<string>() : new[] { $"shared/s{b % SharedCount}", $"shared/s{(b + 3) % SharedCount}" }));
        }
        var main = new BundleWriter(Game.Data.Configure.PLAT);
        main.AddManifest(new BundleManifest(manifest));
        File.WriteAllBytes(dataPath + Game.Data.Configure.PLAT, main.ToArray(key));
        entries = Enumerable.Range(0, EntriesPerBundle).Select(e => "e" + e).ToArray();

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
