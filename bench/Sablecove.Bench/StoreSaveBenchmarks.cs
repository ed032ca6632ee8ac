using System.Globalization;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// Saving a key-value store of 10,000 mixed entries against writing the same bytes the plain way (write a
/// temporary file, open it and flush it to disk, move it over the old file). Target: ratio at most 2.
/// </summary>
[MemoryDiagnoser]
public class StoreSaveBenchmarks
{
    private const int Count = 10_000;

    private string folder = null!;
    private KeyValueStore store = null!;
    private byte[] bytes = null!;
    private string plainPath = null!;
    private string plainTemp = null!;
    private int version;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        store = new KeyValueStore(Path.Combine(folder, "prefs.kv"), new EngineLog(new DropLogSink()));
        for (int i = 0; i < Count; i++)
        {
            string key = "key." + i.ToString(CultureInfo.InvariantCulture);
            switch (i % 3)
            {
                case 0:
                    store.SetInt(key, i * 7919);
                    break;
                case 1:
                    store.SetFloat(key, i * 0.25f);
                    break;
                default:
                    store.SetString(key, (i % 2 == 0 ? "玩家名称 " : "player name ") + i.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        store.Save();
        bytes = File.ReadAllBytes(store.FilePath);
        plainPath = Path.Combine(folder, "plain.kv");
        plainTemp = plainPath + ".tmp";
        File.WriteAllBytes(plainPath, bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, Description = "WriteAllBytes + Flush(true) + Move")]
    public void PlainAtomicWrite()
    {
        File.WriteAllBytes(plainTemp, bytes);
        using (var stream = new FileStream(plainTemp, FileMode.Open, FileAccess.Write))
        {
            stream.Flush(flushToDisk: true);
        }
        File.Move(plainTemp, plainPath, overwrite: true);
    }

    [Benchmark(Description = "KeyValueStore.Save, 10,000 entries")]
    public void StoreSave()
    {
        // A change before each save, as in play, so the store cannot skip the work of an unchanged save.
        store.SetInt("key.0", ++version);
        store.Save();
    }
}
