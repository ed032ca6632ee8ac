using System.Collections;
using BenchmarkDotNet.Attributes;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// One headless frame that steps 1,000 routines each yielding every frame, against a plain loop of 1,000
/// <see cref="IEnumerator.MoveNext"/> calls on the same kind of iterator, and a frame of a host with no routines; also
/// a frame with a resume budget in which 1,000 routines wait for a request that a post completes during the frame and
/// resume in it (two steps each per frame). Target: nothing allocated per frame. (Method names avoid "Frame" so that
/// the filter *Frame* picks the host frame class.)
/// </summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private const int Count = 1000;

    private BenchHost withRoutines = null!;
    private BenchHost empty = null!;
    private BenchHost resumed = null!;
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
        // A budget far longer than a frame: the frame must end as soon as no routine waits, not when it runs out.
        resumed = BenchHost.Create(TimeSpan.FromSeconds(1));
        var completer = new SceneObject("completer").AddComponent<Completer>();
        for (int i = 0; i < Count; i++)
        {
            var request = new ReusedRequest();
            completer.Requests.Add(request);
            completer.StartRoutine(WaitThenYield(request));
        }
        for (int i = 0; i < 200; i++)
        {
            resumed.Host.Step();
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
        resumed.Dispose();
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

    [Benchmark(Description = "host frame, 1,000 routines resumed within it")]
    public void HostStepResumingRoutines() => resumed.Host.Step();

    private static IEnumerator WaitThenYield(ReusedRequest request)
    {
        while (true)
        {
            request.IsDone = false;
            yield return request;
            yield return null;
        }
    }

    private static IEnumerator YieldEveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }
}

/// <summary>A request a routine reuses: it clears it before each wait.</summary>
public sealed class ReusedRequest : IEngineRequest
{
    public bool IsDone { get; set; }

    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>Each frame posts (on the main thread) the completion of every request, which the frame's resume drain runs.</summary>
public sealed class Completer : Component
{
    private readonly Action complete;

    public Completer()
    {
        complete = () =>
        {
            foreach (var r in Requests)
            {
                r.IsDone = true;
            }
        };
    }

    public List<ReusedRequest> Requests { get; } = new();

    protected override void OnFrame() => Host.MainThread.Post(complete);

    private static EngineHost Host => EngineHost.Current;
}

/// <summary>A component that only owns routines.</summary>
public sealed class RoutineOwner : Component
{
}
