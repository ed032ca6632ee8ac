using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// One headless frame with 1,000 components whose each-frame moment bumps a counter, against a plain loop of virtual
/// calls doing the same bump on the very components the host holds (the same objects, where they lie in memory).
/// Target: ratio at most 1.3, nothing allocated per frame. Two layouts, each with its own baseline: objects made one
/// at a time with their component ("one by one"), and every object made first and their components after, as a
/// template or scene instantiates them ("made after their objects"), which puts the components close together.
/// The first also prints the plain loop over 1,000 small objects side by side (24 bytes each, in the first-level
/// cache), against which a component of 56 bytes among scene objects is compared unfairly.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HostFrameBenchmarks
{
    private const int Count = 1000;

    private BenchHost bench = null!;
    private BenchHost instantiated = null!;
    private TickingComponent[] benchComponents = null!;
    private TickingComponent[] instantiatedComponents = null!;
    private PlainTicker[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = BenchHost.Create();
        benchComponents = new TickingComponent[Count];
        for (int i = 0; i < Count; i++)
        {
            benchComponents[i] = new SceneObject("ticker " + i).AddComponent<TickComponent>();
        }
        plain = new PlainTicker[Count];
        for (int i = 0; i < Count; i++)
        {
            plain[i] = new CountingTicker();
        }

        instantiated = BenchHost.Create();
        var objects = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = new SceneObject("ticker " + i);
        }
        instantiatedComponents = new TickingComponent[Count];
        for (int i = 0; i < Count; i++)
        {
            instantiatedComponents[i] = objects[i].AddComponent<TickComponent>();
        }

        // First frames, list growth and the JIT settle here, so the measured frames are the steady state.
        for (int i = 0; i < 200; i++)
        {
            bench.Host.Step();
            instantiated.Host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        instantiated.Dispose();
        bench.Dispose();
    }

    [BenchmarkCategory("one by one"), Benchmark(Baseline = true, Description = "plain loop over the host's 1,000 components")]
    public void PlainLoopOverComponents() => Tick(benchComponents);

    [BenchmarkCategory("one by one"), Benchmark(Description = "host frame, 1,000 components")]
    public void HostFrame() => bench.Host.Step();

    [BenchmarkCategory("one by one"), Benchmark(Description = "plain loop, 1,000 24-byte objects side by side")]
    public void PlainVirtualCalls()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [BenchmarkCategory("made after their objects"), Benchmark(Baseline = true, Description = "plain loop over the host's 1,000 components")]
    public void PlainLoopOverInstantiatedComponents() => Tick(instantiatedComponents);

    [BenchmarkCategory("made after their objects"), Benchmark(Description = "host frame, 1,000 components")]
    public void HostFrameInstantiated() => instantiated.Host.Step();

    private static void Tick(TickingComponent[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }
}

/// <summary>A component with a plain virtual method besides its each-frame moment, for the baseline loop.</summary>
public abstract class TickingComponent : Component
{
    public abstract void Tick();
}

/// <summary>A component whose each-frame moment bumps a counter; <see cref="Tick"/> does the same bump.</summary>
public sealed class TickComponent : TickingComponent
{
    public int Ticks { get; private set; }

    public override void Tick() => Ticks++;

    protected override void OnFrame() => Ticks++;
}

/// <summary>The small plain object with the same virtual work.</summary>
public abstract class PlainTicker
{
    public abstract void Tick();
}

public sealed class CountingTicker : PlainTicker
{
    public int Ticks { get; private set; }

    public override void Tick() => Ticks++;
}
