using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// Loading one 1 KiB entry out of a 100 MiB bundle (open the file, read header and index, read and open the
/// entry, unload) against reading the whole bundle's bytes. Targets: at most 1 % of the baseline's time and of its
/// bytes read ("Bytes read" column, from the process's read counter); allocated (which bounds the peak managed
/// memory above idle) at most the entry's size plus 1 MiB.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BytesReadConfig))]
public class BundleLoadBenchmarks
{
    internal const string Key = "0123456789abcdef";
    internal const int EntrySize = 1024;
    private const int BigEntries = 100;
    private const int BigEntrySize = 1 << 20;

    private BenchHost host = null!;
    private string path = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        path = Path.Combine(host.Folder, "big.bundle");
        var writer = new BundleWriter("big");
        var random = new Random(7);
        for (int i = 0; i < BigEntries; i++)
        {
            var block = new byte[BigEntrySize];
            random.NextBytes(block);
            writer.AddText("block" + i.ToString("D3", CultureInfo.InvariantCulture), block);
            if (i == BigEntries / 2)
            {
                var small = new byte[EntrySize];
                random.NextBytes(small);
                writer.AddText("small", small);
            }
        }
        File.WriteAllBytes(path, writer.ToArray(BundleKey.FromText(Key)));
        host.Host.Bundles.SetKey(Key);
        // Page cache warm for both rows alike.
        _ = File.ReadAllBytes(path);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "read the whole 100 MiB bundle file")]
    public int ReadWholeBundle() => File.ReadAllBytes(path).Length;

    [Benchmark(Description = "load one 1 KiB entry (open, load, unload)")]
    public int LoadOneEntry()
    {
        var bundle = host.Host.Bundles.LoadFromFile(path)!;
        int n = bundle.LoadAsset<TextAsset>("small")!.Bytes.Length;
        bundle.Unload(true);
        return n;
    }

    /// <summary>Bytes the process read (Linux "rchar"), or -1 where the counter is missing.</summary>
    internal static long ProcessBytesRead()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/io"))
            {
                if (line.StartsWith("rchar:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        return -1;
    }

    /// <summary>
    /// Peak managed memory of one operation above idle: inside a no-collection region every byte allocated stays on
    /// the heap, so the heap's growth over the operation is its peak. -1 when the region cannot be had.
    /// </summary>
    internal static long PeakAboveIdle(Func<int> op)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long idle = GC.GetTotalMemory(false);
        try
        {
            if (!GC.TryStartNoGCRegion(200L << 20))
            {
                return -1;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            return -1;
        }
        try
        {
            op();
            return GC.GetTotalMemory(false) - idle;
        }
        finally
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
    }

    private sealed class BytesReadConfig : ManualConfig
    {
        public BytesReadConfig()
        {
            AddColumn(new MeasureColumn("BytesRead", "Bytes read", "bytes read from files by one operation (the process's read counter)", PeakOrRead: false));
            AddColumn(new MeasureColumn("PeakMemory", "Peak above idle", "peak managed memory above idle during one operation (heap growth inside a no-collection region)", PeakOrRead: true));
        }
    }

    /// <summary>Runs each row once more in the host process and reports what it read, or its peak managed memory.</summary>
    private sealed record MeasureColumn(string Id, string ColumnName, string Legend, bool PeakOrRead) : IColumn
    {
        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Size;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var bench = new BundleLoadBenchmarks();
            bench.Setup();
            try
            {
                Func<int> op = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(ReadWholeBundle) ? bench.ReadWholeBundle : bench.LoadOneEntry;
                op();
                if (PeakOrRead)
                {
                    long peak = PeakAboveIdle(op);
                    return peak < 0 ? "n/a" : peak.ToString("N0", CultureInfo.InvariantCulture) + " B";
                }
                long before = ProcessBytesRead();
                op();
                long after = ProcessBytesRead();
                return before < 0 ? "n/a" : (after - before).ToString("N0", CultureInfo.InvariantCulture) + " B";
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }
}
