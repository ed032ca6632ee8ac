using System.Collections.Concurrent;
using Game.Base;
using Game.Data;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// The single owner of the engine's bundles: the catalogue of names that may be loaded (from the manifest bundle and
/// the version list), the loaded table, the in-flight claims, the reference counts that pending handles hold, and the
/// handle registry. All of that state is static and process-wide; the component hosts the load routines and takes
/// part in the singleton lifecycle. Destroying the component empties the tables but unloads no bundle.
/// Everything runs on the main thread; the concurrent maps only keep single operations and walks safe.
/// </summary>
public partial class AssetsBundleMgr : MonoSingleton<AssetsBundleMgr>
{
    /// <summary>The data folder, ending in "/"; the bundle named N is the file <c>dataPath + N</c>. Set by <see cref="Init"/>.</summary>
    public static string? dataPath;

    // The manifest bundle; absent until ConfigMainAssetsBundleInfo read it. Never entered in loadedDic.
    private static Bundle? mainAB;

    // The manifest read out of mainAB: every bundle name and every bundle's dependencies.
    private static BundleManifest? manifest;

    // The catalogue: every name that may be loaded, the names added one by one (the value is always true) and those
    // of the registered version lists, each name in one of the two. Main thread only.
    private static readonly Dictionary<string, bool> mainABMap = new(StringComparer.Ordinal);
    private static readonly RegisteredLists listedNames = new();

    // The bundles this manager loaded and still tracks.
    private static readonly ConcurrentDictionary<string, Bundle> loadedDic = new(StringComparer.Ordinal);

    // Names that Unload and CollectAB never unload (the value is always true).
    private static readonly ConcurrentDictionary<string, bool> noAutoUnloadDic = new(StringComparer.Ordinal);

    // For each bundle name, the handle that last claimed its loading; stale once that handle is no longer pending.
    private static readonly ConcurrentDictionary<string, ABHandler> loadingDic = new(StringComparer.Ordinal);

    // How many references pending handles hold to each bundle; an entry exists only while its count is 1 or more.
    private static readonly ConcurrentDictionary<string, int> loadedABRef = new(StringComparer.Ordinal);

    /// <summary>Every pending bundle handle, by its id.</summary>
    public static readonly ConcurrentDictionary<long, ABHandler> handlers = new();

    private static BundleService Service => EngineHost.Current.Bundles;

    /// <summary>Once per component: gives the bundle service the decryption key and takes the data folder from <see cref="Configure"/>.</summary>
    public override AssetsBundleMgr? Init()
    {
        if (isInited)
        {
            return this;
        }
        Service.SetKey(Configure.AssetBundleEncryptKey);
        dataPath = Configure.DataPath;
        return base.Init();
    }

    /// <summary>
    /// Reads the manifest bundle <c>dataPath + "android"</c> and adds every bundle it lists to the catalogue, once:
    /// nothing happens while the manifest bundle is loaded. When the file or its manifest cannot be read, one error
    /// naming the file is logged, the catalogue stays as it was and the manifest is absent: a manifest kept from an
    /// earlier read would hand out dependency lists of bundles that may have changed since.
    /// </summary>
    public static void ConfigMainAssetsBundleInfo(uint crc = 0)
    {
        if (EngineObject.IsAlive(mainAB))
        {
            return;
        }
        var path = dataPath + Configure.PLAT;
        var bundle = Service.LoadFromFile(path, crc);
        if (!EngineObject.IsAlive(bundle))
        {
            manifest = null;
            Log.Error($"AssetsBundleMgr: the manifest bundle \"{path}\" could not be loaded; the bundle catalogue is unchanged");
            return;
        }
        var read = bundle.LoadAsset<BundleManifest>(BundleManifest.EntryName);
        if (read is null)
        {
            // Not kept: a later call reads the file again instead of returning at once on a bundle without a manifest.
            bundle.Unload(false);
            manifest = null;
            Log.Error($"AssetsBundleMgr: the manifest bundle \"{path}\" holds no bundle manifest; the bundle catalogue is unchanged");
            return;
        }
        mainAB = bundle;
        manifest = read;
        foreach (var name in read.GetAllBundles())
        {
            AddMainABMap(name);
        }
    }

    /// <summary>Adds the names of a registered version list to the catalogue, as if added one by one.</summary>
    internal static void AddListedNames(RegisteredList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        listedNames.Add(list);
        // A name added one by one is then in both: it stays where it was, and is counted once.
        foreach (var name in mainABMap.Keys)
        {
            if (list.Find(name) >= 0)
            {
                mainABMap.Remove(name);
            }
        }
    }

    /// <summary>Adds the name to the catalogue unless it is there already.</summary>
    public static void AddMainABMap(string abName)
    {
        if (!mainABMap.ContainsKey(abName) && !listedNames.Contains(abName))
        {
            mainABMap.Add(abName, true);
        }
    }

    /// <summary>True if the name is in the catalogue.</summary>
    public static bool IsIncludeAB(string abName) => mainABMap.ContainsKey(abName) || listedNames.Contains(abName);

    /// <summary>True if the name is in the loaded table.</summary>
    public static bool IsLoaded(string abName) => loadedDic.ContainsKey(abName);

    /// <summary>
    /// Destroy handler: empties the catalogue, the loaded table, the exemption set, the in-flight table, the reference
    /// table and the handle registry, in that order. No engine bundle is unloaded; the manifest and the data folder stay.
    /// Running routines find their handles gone and stop at their next check.
    /// </summary>
    protected override void OnDestroy()
    {
        mainABMap.Clear();
        listedNames.Clear();
        loadedDic.Clear();
        noAutoUnloadDic.Clear();
        loadingDic.Clear();
        loadedABRef.Clear();
        DropHandlers();
        base.OnDestroy();
    }

    /// <summary>The reference table, for diagnostics and tests.</summary>
    internal static IReadOnlyDictionary<string, int> RefCounts => loadedABRef;

    /// <summary>The names in the loaded table, for diagnostics and tests.</summary>
    internal static ICollection<string> LoadedNames => loadedDic.Keys;

    /// <summary>The loaded table itself (walk it; never change it), for diagnostics.</summary>
    internal static ConcurrentDictionary<string, Bundle> LoadedTable => loadedDic;

    /// <summary>The reference table itself (walk it; never change it), for diagnostics.</summary>
    internal static ConcurrentDictionary<string, int> RefTable => loadedABRef;

    /// <summary>The in-flight claims (walk them; never change them), for diagnostics.</summary>
    internal static ConcurrentDictionary<string, ABHandler> ClaimTable => loadingDic;

    /// <summary>The exemption set (walk it; never change it), for diagnostics.</summary>
    internal static ConcurrentDictionary<string, bool> NoAutoUnloadTable => noAutoUnloadDic;

    /// <summary>How many names the catalogue holds, and whether the manifest was read, for diagnostics.</summary>
    internal static (int Catalogue, bool Manifest) CatalogueState => (mainABMap.Count + listedNames.Count, manifest is not null);

    /// <summary>The dependencies of a bundle, direct and indirect, in manifest order; empty without a manifest.</summary>
    private static string[] Dependencies(string abName)
    {
        var read = manifest;
        if (read is null)
        {
            return [];
        }
        // The manifest never changes, so each bundle's closure is worked out once per manifest.
        if (!ReferenceEquals(dependsOf, read))
        {
            dependsCache.Clear();
            dependsOf = read;
        }
        if (!dependsCache.TryGetValue(abName, out var all))
        {
            all = read.GetAllDependencies(abName);
            dependsCache[abName] = all;
        }
        // A copy: the handle writes the referenced names into its list in place.
        return all.Length == 0 ? all : (string[])all.Clone();
    }

    // The manifest whose dependency lists dependsCache holds (main thread only).
    private static BundleManifest? dependsOf;

    private static readonly Dictionary<string, string[]> dependsCache = new(StringComparer.Ordinal);
}
