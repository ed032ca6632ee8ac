using BenchmarkDotNet.Attributes;
using Game.Base;

namespace Sablecove.Bench;

/// <summary>
/// <c>HandlerManager.IsLoading</c> with 100 pending handles, asked for the last one (a full scan), against the same
/// scan over a plain array of ids. Target: nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class HandlerBenchmarks
{
    private const int Pending = 100;

    private readonly HandlerManager manager = new();
    private readonly long[] ids = new long[Pending];
    private BenchHandler last = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Pending; i++)
        {
            last = new BenchHandler(manager);
            ids[i] = last.id;
        }
    }

    [Benchmark(Baseline = true, Description = "scan of 100 ids in an array")]
    public bool PlainScan()
    {
        long wanted = last.id;
        var all = ids;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] == wanted)
            {
                return true;
            }
        }
        return false;
    }

    [Benchmark(Description = "IsLoading, 100 pending")]
    public bool IsLoading() => last.IsLoading();

    [Benchmark(Description = "IsLoading(Handler), 100 pending")]
    public bool IsLoadingByHandle() => manager.IsLoading(last);

    private sealed class BenchHandler : Handler
    {
        public BenchHandler(HandlerManager mgr) : base(mgr)
        {
        }
    }
}
