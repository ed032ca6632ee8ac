using BenchmarkDotNet.Attributes;
using Game.Events;

namespace Sablecove.Bench;

/// <summary>
/// <c>EvtDispatcher.Dispatch</c> with a context to 8 context listeners, against a loop over a
/// <c>List&lt;Action&lt;object&gt;&gt;</c> of 8 doing the same work. Target: ratio at most 3, nothing allocated per dispatch.
/// </summary>
[MemoryDiagnoser]
public class EventDispatchBenchmarks
{
    private const string Type = "bench.tick";
    private const int Listeners = 8;

    private readonly object payload = new();
    private readonly List<Action<object>> plain = new();
    private EvtDispatcher dispatcher = null!;
    private int sum;

    [GlobalSetup]
    public void Setup()
    {
        dispatcher = new EvtDispatcher();
        for (int i = 0; i < Listeners; i++)
        {
            var sink = new Sink(this);
            dispatcher.AddEvtListener(Type, sink.OnContext);
            plain.Add(sink.OnPlain);
        }
        // The first dispatch fills the context pool.
        dispatcher.Dispatch(Type, payload);
    }

    [Benchmark(Baseline = true, Description = "loop over 8 Action<object>")]
    public void PlainDelegates()
    {
        var list = plain;
        for (int i = 0; i < list.Count; i++)
        {
            list[i](payload);
        }
    }

    [Benchmark(Description = "Dispatch with a context to 8 listeners")]
    public bool Dispatch() => dispatcher.Dispatch(Type, payload);

    public int Sum => sum;

    /// <summary>One listener object per registration, so the dispatcher holds 8 distinct callbacks.</summary>
    private sealed class Sink
    {
        private readonly EventDispatchBenchmarks owner;

        public Sink(EventDispatchBenchmarks owner) => this.owner = owner;

        public void OnContext(EvtContext context) => owner.sum += context.data is null ? 0 : 1;

        public void OnPlain(object data) => owner.sum += data is null ? 0 : 1;
    }
}
