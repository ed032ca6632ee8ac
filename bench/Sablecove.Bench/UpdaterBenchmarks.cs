using BenchmarkDotNet.Attributes;
using Game.Base;

namespace Sablecove.Bench;

/// <summary>
/// <c>Updater.Update()</c> over 10,000 registered entries (the sweep every 31st pass included), against a plain
/// loop over the same objects. Target: ratio at most 1.5, nothing allocated per pass. The plain loop holds them as
/// <c>AbstractUpdate</c>, as the registry does, so both make the same virtual call per object.
/// </summary>
[MemoryDiagnoser]
public class UpdaterBenchmarks
{
    private const int Count = 10_000;

    private AbstractUpdate[] entries = null!;

    [GlobalSetup]
    public void Setup()
    {
        entries = new AbstractUpdate[Count];
        for (int i = 0; i < Count; i++)
        {
            var ticker = new Ticker();
            ticker.Run();
            entries[i] = ticker;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The registry is process-wide: dispose and let 31 passes sweep the entries out.
        foreach (var e in entries)
        {
            e.Dispose();
        }
        for (int i = 0; i < 31; i++)
        {
            Updater.Update();
        }
    }

    [Benchmark(Baseline = true, Description = "plain loop over 10,000 objects")]
    public void PlainLoop()
    {
        var items = entries;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    [Benchmark(Description = "Updater.Update() over 10,000 entries")]
    public void UpdaterPass() => Updater.Update();

    private sealed class Ticker : AbstractUpdate
    {
        private int ticks;

        public override void Update() => ticks++;
    }
}
