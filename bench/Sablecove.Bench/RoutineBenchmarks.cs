using System.Collections;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// One headless frame that steps 1,000 routines each yielding every frame, against a plain loop of 1,000
/// <see cref="IEnumerator.MoveNext"/> calls on the same kind of iterator, and a frame of a host with no routines.
/// Target: nothing allocated per frame. (Method names avoid "Frame" so that the filter *Frame* picks the host frame class.)
/// </summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private const int Count = 1000;

    private BenchHost withRoutines = null!;
    private BenchHost empty = null!;
    private IEnumerator[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        withRoutines = BenchHost.Create();
        for (int i = 0; i < Count; i++)
        {
            var owner = new SceneObject("routine owner " + i).AddComponent<RoutineOwner>();
            owner.StartRoutine(YieldEveryFrame());
        }
        for (int i = 0; i < 200; i++)
        {
            withRoutines.Host.Step();
        }
        empty = BenchHost.Create();
        for (int i = 0; i < 200; i++)
        {
            empty.Host.Step();
        }
        plain = new IEnumerator[Count];
        for (int i = 0; i < Count; i++)
        {
            plain[i] = YieldEveryFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        withRoutines.Dispose();
        empty.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain loop, 1,000 MoveNext calls")]
    public void PlainMoveNext()
    {
        var items = plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].MoveNext();
        }
    }

    [Benchmark(Description = "host frame, no routines")]
    public void EmptyHostStep() => empty.Host.Step();

    [Benchmark(Description = "host frame, 1,000 routines")]
    public void HostStepWithRoutines() => withRoutines.Host.Step();

    private static IEnumerator YieldEveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }
}

/// <summary>A component that only owns routines.</summary>
public sealed class RoutineOwner : Component
{
}
