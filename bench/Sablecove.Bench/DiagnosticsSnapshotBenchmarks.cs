using BenchmarkDotNet.Attributes;
using Game.Diagnostics;

namespace Sablecove.Bench;

/// <summary>
/// What gathering the diagnostics snapshot costs a frame, as the overlay pays while it is shown: a headless frame of
/// the <see cref="DiagnosticsStage"/> (100 bundles loaded and exempt from unloading, 100 pending bundle handles
/// holding a reference each and 100 pending web handles), against the same frame with
/// <see cref="DiagnosticsSnapshot.Fill"/> after it, and the fill alone. The snapshot is reused, so a fill allocates
/// only the enumerators of the bundle manager's five concurrent tables. No target: the figures are reported (the
/// overlay's benchmark, <see cref="OverlayBenchmarks"/>, sets its own).
/// </summary>
[MemoryDiagnoser]
public class DiagnosticsSnapshotBenchmarks
{
    private DiagnosticsStage stage = null!;
    private readonly DiagnosticsSnapshot snapshot = new();

    [GlobalSetup]
    public void Setup()
    {
        stage = DiagnosticsStage.Create();
        snapshot.Fill(stage.Host);
        snapshot.Fill(stage.Host);
        if (snapshot.Bundles.Count != stage.Bundles.Length || snapshot.Handles.Count != stage.HandleCount)
        {
            throw new InvalidOperationException("the snapshot does not show the stage");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [Benchmark(Baseline = true, Description = "headless frame")]
    public void Frame() => stage.Host.Step();

    [Benchmark(Description = "headless frame, then the snapshot filled")]
    public void FrameAndFill()
    {
        stage.Host.Step();
        snapshot.Fill(stage.Host);
    }

    [Benchmark(Description = "the snapshot filled (100 bundles, 200 handles)")]
    public void Fill() => snapshot.Fill(stage.Host);
}
