using System.Security.Cryptography;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>
/// The stage of the diagnostics rows: a <see cref="HundredBundles"/> host with every bundle loaded and exempt from
/// unloading, 100 pending bundle handles holding a reference each and 100 pending web handles, stepped 200 frames
/// (first frames run, lists grown, the JIT settled).
/// </summary>
internal sealed class DiagnosticsStage : IDisposable
{
    private readonly string folder;
    private readonly List<Game.Base.AutoId> handles = new();

    private DiagnosticsStage()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-diag-" + Guid.NewGuid().ToString("N"));
        var keyText = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        Host = HundredBundles.CreateHost(folder, new Dictionary<string, string> { [BundleKey.SettingName] = keyText });
        Bundles = HundredBundles.Write(BundleKey.FromText(keyText));
        var game = new SceneObject("Game");
        var mgr = game.AddComponent<AssetsBundleMgr>();
        var web = game.AddComponent<WebRequestMgr>();
        AssetsBundleMgr.ConfigMainAssetsBundleInfo();
        foreach (var name in Bundles)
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

    public EngineHost Host { get; }

    /// <summary>The bundles' names.</summary>
    public string[] Bundles { get; }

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
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
