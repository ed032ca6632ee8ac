using BenchmarkDotNet.Attributes;
using Game.Diagnostics;

namespace Sablecove.Bench;

/// <summary>
/// What the diagnostics overlay costs a headless frame of the <see cref="DiagnosticsStage"/> (100 bundles loaded,
/// 200 pending handles): the frame with no overlay registered at all (baseline), with the overlay registered and
/// hidden (what every run of the app pays: target ratio about 1 and 0 B), and shown (its cost printed: it fills the
/// snapshot and lays out about 180 entries, 12 bundle rows and 8 handle rows with their "+N more", the figures
/// written into its own character buffers: 0 B once they exist). Each row runs in its own process with its own stage.
/// </summary>
[MemoryDiagnoser]
public class OverlayBenchmarks
{
    private DiagnosticsStage stage = null!;

    private void SetUp(bool? visible)
    {
        stage = DiagnosticsStage.Create();
        if (visible is { } shown)
        {
            DiagnosticsOverlay.Attach(stage.Host, shown);
        }
        stage.Step(200);
        if (visible == true && stage.Host.Drawing.List.OverlayCount < 100)
        {
            throw new InvalidOperationException("the overlay does not show the stage");
        }
    }

    [GlobalSetup(Target = nameof(NoOverlay))]
    public void SetUpNone() => SetUp(null);

    [GlobalSetup(Target = nameof(Hidden))]
    public void SetUpHidden() => SetUp(false);

    [GlobalSetup(Target = nameof(Shown))]
    public void SetUpShown() => SetUp(true);

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [Benchmark(Baseline = true, Description = "headless frame, no overlay")]
    public void NoOverlay() => stage.Host.Step();

    [Benchmark(Description = "headless frame, overlay hidden")]
    public void Hidden() => stage.Host.Step();

    [Benchmark(Description = "headless frame, overlay shown")]
    public void Shown() => stage.Host.Step();
}
