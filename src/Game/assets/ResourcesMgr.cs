using Game.Base;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// The resource facade: loads named objects out of named bundles wherever the bundle is, and loads and unloads
/// scenes. It keeps the version list's record of every bundle and picks, per request, one of three ways:
/// <list type="table">
/// <listheader><term>location kind</term><description>the bundle is taken from</description></listheader>
/// <item><term>"1" or "2"</term><description>the data folder, always (the bundle manager's asynchronous load)</description></item>
/// <item><term>"3"</term><description>the data folder when the hash stored under name + "_ab_v_k" equals the record's
/// hash and the file exists; otherwise it is first downloaded with its manifest to <see cref="Configure.DataPath"/> + name</description></item>
/// <item><term>anything else, or no record</term><description>the resource server, into memory, valid only during the callback</description></item>
/// </list>
/// Every asynchronous request returns a <see cref="LoadHandler"/> at once; cancelling it cancels the work beneath.
/// Main thread only.
/// </summary>
public partial class ResourcesMgr : MonoSingleton<ResourcesMgr>
{
    /// <summary>The suffix of the persisted key that holds the hash of a bundle's copy in the data folder.</summary>
    public const string LocateHashSuffix = "_ab_v_k";

    // The records added one by one, by bundle name; the first record added for a name stays. Made by Init.
    private Dictionary<string, ABFileInfo>? abMap;

    // The registered version lists, whose names take their records from their lines (a name added one by one before stays).
    private RegisteredLists? listed;

    // The registry every LoadHandler of this facade registers in. Made by Init, dropped when the facade is destroyed.
    private static HandlerManager? handlerMgr;

    /// <summary>The registry of pending handles, or null before <see cref="Init"/> and after destruction (diagnostics).</summary>
    internal static HandlerManager? Handlers => handlerMgr;

    /// <summary>The resource server's base URL, <see cref="Configure.assetsUri"/>; offered to the game logic, read by nothing here.</summary>
    public static string assetsUri => Configure.assetsUri;

    /// <summary>
    /// Once: makes the handle registry and the record map, initialises the web request manager and the bundle
    /// manager (creating them on "Game" when missing), then marks itself initialised.
    /// </summary>
    public override ResourcesMgr? Init()
    {
        if (isInited)
        {
            return this;
        }
        handlerMgr = new HandlerManager();
        abMap = new Dictionary<string, ABFileInfo>(StringComparer.Ordinal);
        listed = new RegisteredLists();
        (WebRequestMgr.Instance ?? throw Missing(nameof(WebRequestMgr))).Init();
        (AssetsBundleMgr.Instance ?? throw Missing(nameof(AssetsBundleMgr))).Init();
        return base.Init();
    }

    /// <summary>
    /// Destroy handler: empties the records and the handle registry (no handle is cancelled) and drops the registry.
    /// Loads already started still finish and call back.
    /// </summary>
    protected override void OnDestroy()
    {
        abMap?.Clear();
        listed?.Clear();
        handlerMgr?.handlers.Clear();
        handlerMgr = null;
        base.OnDestroy();
    }

    // --- bundle records -------------------------------------------------------------------------------------------

    /// <summary>Adds the record (type trimmed of surrounding white space) unless the name has one already.</summary>
    public void AddABInfo(string abName, string hash, string type) => TryAddABInfo(abName, hash, type);

    /// <summary>As <see cref="AddABInfo"/>; false when the name had a record already (which stays).</summary>
    internal bool TryAddABInfo(string abName, string hash, string type)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(type);
        return !Listed.Contains(abName) && Records.TryAdd(abName, new ABFileInfo(hash, type.Trim()));
    }

    /// <summary>
    /// Takes the records of a registered version list: each of its names that has no record yet gets the one of its
    /// first line (type trimmed), as if added line by line.
    /// </summary>
    internal void AddListRecords(RegisteredList list) => Listed.Add(list);

    /// <summary>True if the version list gave a record for the name.</summary>
    public bool IsOnABMap(string abName) => abName is not null && (Records.ContainsKey(abName) || Listed.Contains(abName));

    /// <summary>The record of the name, or the default record (both fields absent).</summary>
    public ABFileInfo GetABInfo(string abName)
    {
        if (abName is null)
        {
            return default;
        }
        if (Records.TryGetValue(abName, out var info))
        {
            return info;
        }
        return Listed.TryFind(abName, out var list, out int index) ? list.InfoOf(index) : default;
    }

    /// <summary>
    /// Fills <paramref name="info"/> with the name's record and tells whether the bundle is taken from the data
    /// folder: always for kinds "1" and "2"; for kind "3" when the stored hash equals the record's and the file
    /// exists (a name that could not be stored in the data folder never is); never otherwise.
    /// </summary>
    public bool IsABOnLocate(string abName, out ABFileInfo info)
    {
        info = GetABInfo(abName);
        switch (info.type)
        {
            case "1" or "2":
                return true;
            case "3":
                // Absent equals absent: a record without a hash matches a name that has no stored hash.
                return LocalData.GetString(abName + LocateHashSuffix) == info.hash && BundleNames.Refusal(abName) is null
                    && File.Exists(AssetsBundleMgr.dataPath + abName);
            default:
                return false;
        }
    }

    /// <summary>Stores <paramref name="hash"/> as the hash of the data folder's copy of a bundle that has a record; nothing otherwise.</summary>
    public void SetABLocateHash(string abName, string hash)
    {
        if (IsOnABMap(abName))
        {
            LocalData.SetString(abName + LocateHashSuffix, hash);
        }
    }

    /// <summary>A new pending handle in this facade's registry. Fails when the facade is not initialised or was destroyed.</summary>
    public LoadHandler AddHandler() =>
        new(handlerMgr ?? throw new InvalidOperationException("ResourcesMgr has no handle registry: it is not initialised or was destroyed"));

    private Dictionary<string, ABFileInfo> Records =>
        abMap ?? throw new InvalidOperationException("ResourcesMgr is not initialised");

    private RegisteredLists Listed =>
        listed ?? throw new InvalidOperationException("ResourcesMgr is not initialised");

    private static InvalidOperationException Missing(string manager) =>
        new($"ResourcesMgr needs the {manager}, which cannot be created: the scene object \"Game\" is missing");
}
