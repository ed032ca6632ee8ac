using Game.Base;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// The resource facade as far as the boot needs it: the version list's records and synchronous bundle loads through
/// the bundle manager. The full facade (loads wherever a bundle lives) replaces this file.
/// </summary>
public partial class ResourcesMgr : MonoSingleton<ResourcesMgr>
{
    private static readonly Dictionary<string, ABFileInfo> abInfos = new(StringComparer.Ordinal);

    /// <summary>Brings up the web request manager and the bundle manager.</summary>
    public override ResourcesMgr? Init()
    {
        if (isInited)
        {
            return this;
        }
        WebRequestMgr.Instance?.Init();
        AssetsBundleMgr.Instance?.Init();
        return base.Init();
    }

    /// <summary>Records a bundle's hash and location kind (trimmed) from the version list.</summary>
    public void AddABInfo(string abName, string hash, string type) => abInfos[abName] = new ABFileInfo(hash, type.Trim());

    /// <summary>The record of a bundle; the default value when the version list does not name it.</summary>
    public static ABFileInfo GetABInfo(string abName) => abInfos.TryGetValue(abName, out var info) ? info : default;

    /// <summary>Loads a bundle with its dependencies synchronously from the data folder; absent when it cannot be loaded.</summary>
    public Bundle? Load(string abName) => AssetsBundleMgr.Instance?.Load(abName);

    protected override void OnDestroy()
    {
        abInfos.Clear();
        base.OnDestroy();
    }
}
