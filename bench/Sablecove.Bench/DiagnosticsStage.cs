using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// The stage of the diagnostics rows: the <see cref="HundredBundles"/> stage with every bundle loaded and exempt from
/// unloading, 100 pending bundle handles holding a reference each and 100 pending web handles, stepped 200 frames
/// (first frames run, lists grown, the JIT settled).
/// </summary>
internal sealed class DiagnosticsStage : IDisposable
{
    private readonly HundredBundles stage = new("diag");
    private readonly List<Game.Base.AutoId> handles = new();

    private DiagnosticsStage()
    {
        var mgr = stage.Manager;
        var web = stage.Game.AddComponent<WebRequestMgr>();
        foreach (var name in stage.Bundles)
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
    }

    public EngineHost Host => stage.Host;

    /// <summary>The bundles' names.</summary>
    public string[] Bundles => stage.Bundles;

    public int HandleCount => handles.Count;

    public static DiagnosticsStage Create()
    {
        var stage = new DiagnosticsStage();
        stage.Step(200);
        return stage;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Dispose()
    {
        handles.ForEach(h => h.Cancel());
        AssetsBundleMgr.ClearAllAB(true);
        stage.Dispose();
    }
}
