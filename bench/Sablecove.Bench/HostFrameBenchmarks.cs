using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// One headless frame with 1,000 components that each do a little work every frame, against a plain loop of
/// 1,000 virtual calls doing the same work on plain objects. Target: ratio at most 1.5, nothing allocated per frame.
/// A third row runs the plain loop over objects allocated among the scene objects, as components are: the cost of
/// reaching 1,000 objects spread over the heap, which no frame loop can go below. The last row is a second host whose
/// 1,000 objects were made first and their components after, as a template or scene instantiates them (every
/// object, then every component): the same frame with the components close together in memory.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBenchmarks
{
    private const int Count = 1000;

    private BenchHost bench = null!;
    private BenchHost instantiated = null!;
    private PlainTicker[] plain = null!;
    private PlainTicker[] spread = null!;
    private ComponentSizedTicker[] componentSized = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = BenchHost.Create();
        spread = new PlainTicker[Count];
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("ticker " + i).AddComponent<TickComponent>();
            spread[i] = new CountingTicker();
        }
        plain = new PlainTicker[Count];
        for (int i = 0; i < Count; i++)
        {
            plain[i] = new CountingTicker();
        }

        componentSized = new ComponentSizedTicker[Count];
        for (int i = 0; i < Count; i++)
        {
            componentSized[i] = new ComponentSizedTicker();
        }

        instantiated = BenchHost.Create();
        var objects = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = new SceneObject("ticker " + i);
        }
        foreach (var obj in objects)
        {
            obj.AddComponent<TickComponent>();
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

    [Benchmark(Baseline = true, Description = "plain loop, 1,000 virtual calls")]
    public void PlainVirtualCalls()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark(Description = "plain loop, objects among scene objects")]
    public void PlainVirtualCallsSpread()
    {
        var items = spread;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark(Description = "plain loop, 1,000 component-sized objects with a flag check")]
    public void PlainComponentSized()
    {
        var items = componentSized;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item.Ready)
            {
                item.Tick();
            }
        }
    }

    [Benchmark(Description = "host frame, 1,000 components")]
    public void HostFrame() => bench.Host.Step();

    [Benchmark(Description = "host frame, 1,000 components made after their objects")]
    public void HostFrameInstantiated() => instantiated.Host.Step();
}

/// <summary>A component whose each-frame moment bumps a counter.</summary>
public sealed class TickComponent : Component
{
    public int Ticks { get; private set; }

    protected override void OnFrame() => Ticks++;
}

/// <summary>The baseline's plain object with the same virtual work.</summary>
public abstract class PlainTicker
{
    public abstract void Tick();
}

public sealed class CountingTicker : PlainTicker
{
    public int Ticks { get; private set; }

    public override void Tick() => Ticks++;
}

/// <summary>
/// A plain object as large as a component (56 bytes: two references and a row of flags besides the counter), side
/// by side in memory: what the same loop costs once each object no longer fits three to a cache line.
/// </summary>
public sealed class ComponentSizedTicker : PlainTicker
{
    public object? Owner;
    public object? Extra;
    public bool Ready = true;
    public bool Flag1;
    public bool Flag2;
    public bool Flag3;
    public bool Flag4;
    public bool Flag5;
    public bool Flag6;
    public bool Flag7;
    public long Padding;

    public int Ticks { get; private set; }

    public override void Tick() => Ticks++;
}
