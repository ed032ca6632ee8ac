using BenchmarkDotNet.Attributes;
using Game.Diagnostics;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// What gathering the diagnostics snapshot costs a frame, as the overlay will pay while it is shown: a headless
/// frame of a host with 100 bundles loaded and exempt from unloading, 100 pending bundle handles holding a reference
/// each and 100 pending web handles, against the same frame with <see cref="DiagnosticsSnapshot.Fill"/> after it, and
/// the fill alone. The snapshot is reused, so a fill allocates only the enumerators of the bundle manager's five
/// concurrent tables. No target: the figures are reported (the overlay's benchmark sets its own).
/// </summary>
[MemoryDiagnoser]
public class DiagnosticsSnapshotBenchmarks
{
    private HundredBundles stage = null!;
    private EngineHost host = null!;
    private readonly DiagnosticsSnapshot snapshot = new();
    private readonly List<Game.Base.AutoId> handles = new();

    [GlobalSetup]
    public void Setup()
    {
        stage = new HundredBundles("diag");
        host = stage.Host;
        var bundles = stage.Bundles;
        var mgr = stage.Manager;
        var web = stage.Game.AddComponent<WebRequestMgr>();
        foreach (var name in bundles)
        {
            if (mgr.Load(name) is null)
            {
                throw new InvalidOperationException($"bundle '{name}' did not load");
            }
            AssetsBundleMgr.NoAutoUnload(name);
            handles.Add(mgr.AddHandler(name, "e0"));
            AssetsBundleMgr.AddRef(name);
            handles.Add(web.AddHandler());
        }
        for (int i = 0; i < 200; i++)
        {
            host.Step();
        }
        snapshot.Fill(host);
        snapshot.Fill(host);
        if (snapshot.Bundles.Count != bundles.Length || snapshot.Handles.Count != handles.Count)
        {
            throw new InvalidOperationException("the snapshot does not show the stage");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        handles.ForEach(h => h.Cancel());
        AssetsBundleMgr.ClearAllAB(true);
        stage.Dispose();
    }

    [Benchmark(Baseline = true, Description = "headless frame")]
    public void Frame() => host.Step();

    [Benchmark(Description = "headless frame, then the snapshot filled")]
    public void FrameAndFill()
    {
        host.Step();
        snapshot.Fill(host);
    }

    [Benchmark(Description = "the snapshot filled (100 bundles, 200 handles)")]
    public void Fill() => snapshot.Fill(host);
}
