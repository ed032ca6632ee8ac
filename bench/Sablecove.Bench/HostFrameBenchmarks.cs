using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// One headless frame with 1,000 components whose each-frame moment bumps a counter, against a plain loop of virtual
/// calls doing the same bump on the very components the host holds (the same objects, where they lie in memory).
/// Target: ratio at most 1.3, nothing allocated per frame. Two layouts (<see cref="Stage"/>), each with its own
/// baseline. The first also prints the plain loop over 1,000 small objects side by side (24 bytes each, in the
/// first-level cache), the unfair baseline a component among scene objects was once held to.
/// <para>Every row runs in this one process over one stage, so a baseline walks the very objects its host frame
/// walks. In processes of their own the same heap lands on other physical pages, which the caches index: the
/// baseline alone then moved by a fifth from one process to the next.</para>
/// </summary>
[InProcess]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HostFrameBenchmarks
{
    private static Stage? shared;
    private Stage stage = null!;

    [GlobalSetup]
    public void Setup() => stage = shared ??= new Stage();

    [BenchmarkCategory("one by one"), Benchmark(Baseline = true, Description = "plain loop over the host's 1,000 components")]
    public void PlainLoopOverComponents() => Tick(stage.OneByOneComponents);

    [BenchmarkCategory("one by one"), Benchmark(Description = "host frame, 1,000 components")]
    public void HostFrame() => stage.OneByOne.Host.Step();

    [BenchmarkCategory("one by one"), Benchmark(Description = "plain loop, 1,000 24-byte objects side by side")]
    public void PlainVirtualCalls()
    {
        var items = stage.Small;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [BenchmarkCategory("made after their objects"), Benchmark(Baseline = true, Description = "plain loop over the host's 1,000 components")]
    public void PlainLoopOverMadeAfterComponents() => Tick(stage.MadeAfterComponents);

    [BenchmarkCategory("made after their objects"), Benchmark(Description = "host frame, 1,000 components")]
    public void HostFrameMadeAfter() => stage.MadeAfter.Host.Step();

    private static void Tick(TickingComponent[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    /// <summary>
    /// Two hosts with 1,000 ticking components each: "one by one" makes each object and then its component, so the
    /// components lie among the objects' own parts (node, component list, name); "made after their objects" makes
    /// every object first and the components after, as a template or scene instantiates them, which puts the
    /// components close together. Beside them 1,000 plain 24-byte objects. Both hosts are stepped 200 frames (first
    /// frames run, lists grown, the JIT settled), so what is measured is the steady state; they live as long as the
    /// process.
    /// </summary>
    private sealed class Stage
    {
        private const int Count = 1000;

        public Stage()
        {
            OneByOne = BenchHost.Create();
            for (int i = 0; i < Count; i++)
            {
                OneByOneComponents[i] = new SceneObject("ticker " + i).AddComponent<TickComponent>();
            }
            for (int i = 0; i < Count; i++)
            {
                Small[i] = new CountingTicker();
            }

            MadeAfter = BenchHost.Create();
            var objects = new SceneObject[Count];
            for (int i = 0; i < Count; i++)
            {
                objects[i] = new SceneObject("ticker " + i);
            }
            for (int i = 0; i < Count; i++)
            {
                MadeAfterComponents[i] = objects[i].AddComponent<TickComponent>();
            }

            for (int i = 0; i < 200; i++)
            {
                OneByOne.Host.Step();
                MadeAfter.Host.Step();
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                MadeAfter.Dispose();
                OneByOne.Dispose();
            };
        }

        public BenchHost OneByOne { get; }

        public TickingComponent[] OneByOneComponents { get; } = new TickingComponent[Count];

        public BenchHost MadeAfter { get; }

        public TickingComponent[] MadeAfterComponents { get; } = new TickingComponent[Count];

        public PlainTicker[] Small { get; } = new PlainTicker[Count];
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
