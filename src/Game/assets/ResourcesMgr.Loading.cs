using System.Collections;
using Game.Base;
using Game.Data;
using Sablecove.Engine;

namespace Game.Mgr;

// Loads through the three ways of the location kind. Every completion step first clears subHandler and cancels the
// LoadHandler, then calls back; a cancelled LoadHandler has cancelled the work beneath, which then calls nothing.
public partial class ResourcesMgr
{
    private const string DownloadFailed = "加载更新资源-->";

    private static AssetsBundleMgr Bundles =>
        AssetsBundleMgr.Instance ?? throw Missing(nameof(AssetsBundleMgr));

    private static WebRequestMgr Web =>
        WebRequestMgr.Instance ?? throw Missing(nameof(WebRequestMgr));

    /// <summary>The bundle and its dependencies from the data folder, synchronously, without references; absent when it cannot be loaded.</summary>
    public Bundle? Load(string abName) => Bundles.Load(abName);

    /// <summary>
    /// Loads a bundle from wherever its kind says. From the data folder without a download it stays loaded; a
    /// streamed one is valid only during <paramref name="resultCall"/>, and a downloaded one is unloaded right after
    /// it (unless exempt or referenced). Absent on any failure.
    /// </summary>
    public LoadHandler LoadAB(string abName, Action<Bundle?> resultCall, Action<float>? progressCall = null) =>
        Route(
            abName,
            resultCall,
            progressCall,
            done => Bundles.AsyncLoad(abName, done, progressCall),
            static bundle => bundle,
            () => Bundles.Load(abName),
            unloadAfterDownload: true);

    /// <summary>Loads the object <paramref name="resName"/> of type <typeparamref name="T"/> out of the bundle, wherever the bundle is; absent when there is none.</summary>
    public LoadHandler Load<T>(string abName, string resName, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class =>
        Route(
            abName,
            resultCall,
            progressCall,
            done => Bundles.AsyncLoad(abName, resName, done, progressCall),
            bundle => Bundles.LoadAsset<T>(bundle, resName),
            () => Bundles.LoadAsset<T>(abName, resName),
            unloadAfterDownload: false);

    /// <summary>Loads several objects of one bundle into an array in name order (absent entries for names that yield no <typeparamref name="T"/>); the array is absent when the bundle is.</summary>
    public LoadHandler Load<T>(string abName, string[] resNames, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resNames);
        return Route(
            abName,
            resultCall,
            progressCall,
            done => Bundles.AsyncLoad(abName, resNames, done, progressCall),
            bundle => Bundles.LoadAssets<T>(bundle, resNames),
            () => Bundles.LoadAssets<T>(Bundles.Load(abName), resNames),
            unloadAfterDownload: true);
    }

    /// <summary>Routine: the bundle manager's asynchronous load of one object, from the data folder only, run to its end.</summary>
    public IEnumerator Load<T>(string abName, string resName, ABHandler? handler, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        yield return Bundles.AsyncLoad(abName, resName, handler, resultCall, progressCall);
    }

    /// <summary>Routine: the bundle manager's asynchronous load of several objects, from the data folder only, run to its end.</summary>
    public IEnumerator Load<T>(string abName, string[] resNames, ABHandler? handler, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        yield return Bundles.AsyncLoad(abName, resNames, handler, resultCall, progressCall);
    }

    /// <summary>The object out of the bundle from the data folder, synchronously; absent when either is missing.</summary>
    public T? LoadAsset<T>(string abName, string resName)
        where T : class => Bundles.LoadAsset<T>(abName, resName);

    /// <summary>The object out of a loaded bundle, synchronously.</summary>
    public T? LoadAsset<T>(Bundle? ab, string resName)
        where T : class => Bundles.LoadAsset<T>(ab, resName);

    /// <summary>The objects out of a loaded bundle, synchronously, in name order; absent for an absent bundle.</summary>
    public T?[]? LoadAssets<T>(Bundle? ab, string[] resNames)
        where T : class => Bundles.LoadAssets<T>(ab, resNames);

    /// <summary>Has the engine release the loaded objects nothing references any more, then collects garbage.</summary>
    public static void ClearMemory()
    {
        var service = EngineHost.Current.Bundles;
        service.UnloadUnusedAssets();
        service.CollectGarbage();
    }

    /// <summary>
    /// One request along the way its kind says: local (<paramref name="local"/> starts the bundle manager's load with
    /// the completion step), streamed (<paramref name="fromStream"/> takes the result out of the bundle while it is
    /// valid) or downloaded first (<paramref name="fromDownload"/> loads the result from the data folder).
    /// </summary>
    private LoadHandler Route<TResult>(
        string abName,
        Action<TResult?> resultCall,
        Action<float>? progressCall,
        Func<Action<TResult?>, ABHandler> local,
        Func<Bundle, TResult?> fromStream,
        Func<TResult?> fromDownload,
        bool unloadAfterDownload)
        where TResult : class
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler();
        if (IsABOnLocate(abName, out var info))
        {
            Attach(handler, local(result =>
            {
                Complete(handler);
                resultCall(result);
            }));
            return handler;
        }
        if (info.type != "3")
        {
            Attach(handler, Web.LoadWebAssetBundle(Configure.assetsUri + abName, bundle =>
            {
                Complete(handler);
                resultCall(bundle is null ? null : fromStream(bundle));
            }, progressCall, true, 0));
            return handler;
        }
        if (PrepareTarget(abName) is { } refusal)
        {
            StartRoutine(Refused(handler, abName, refusal, () => resultCall(null)));
            return handler;
        }
        Attach(handler, Web.LoadRequestWebAssetsBundleOrManifest(Configure.assetsUri, abName, code =>
        {
            Complete(handler);
            if (code != 0)
            {
                Log.Error(DownloadFailed + Shown(abName) + (code == 1 ? ".manifest 失败" : " 失败"));
                resultCall(null);
                return;
            }
            resultCall(fromDownload());
            if (unloadAfterDownload)
            {
                AssetsBundleMgr.Unload(abName);
            }
        }, progressCall, true, Configure.DataPath));
        return handler;
    }

    /// <summary>
    /// Makes room for a download to <see cref="Configure.DataPath"/> + name: creates the target's folder when it
    /// does not exist, else deletes an old file at the target. A name that would not land inside the data folder is
    /// refused before anything is touched. Null when the download may go ahead, else why not.
    /// </summary>
    private static string? PrepareTarget(string abName)
    {
        if (NameRefusal(abName) is { } refused)
        {
            return "the bundle name is refused: " + refused;
        }
        var target = Configure.DataPath + abName;
        try
        {
            var folder = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
            else if (File.Exists(target))
            {
                File.Delete(target);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the data folder cannot take it: " + ex.Message;
        }
    }

    /// <summary>The failed download of a refused name, reported a frame later so the caller holds its handle; nothing if cancelled first.</summary>
    private static IEnumerator Refused(LoadHandler handler, string abName, string why, Action fail)
    {
        yield return null;
        if (!handler.IsLoading())
        {
            yield break;
        }
        Complete(handler);
        Log.Error(DownloadFailed + Shown(abName) + " 失败 (" + why + "; nothing was fetched or written)");
        fail();
    }

    /// <summary>Remembers the operation beneath, unless it already finished inside its start call.</summary>
    private static void Attach(LoadHandler handler, AutoId sub)
    {
        if (handler.IsLoading())
        {
            handler.subHandler = sub;
        }
    }

    /// <summary>The first half of every completion step: the operation is over, and so is the request.</summary>
    private static void Complete(LoadHandler handler)
    {
        handler.subHandler = null;
        handler.Cancel();
    }

    /// <summary>The object pool's template fetch: the facade's template load, without progress, its handle ignored.</summary>
    private static void FetchTemplate(string abName, string assetName, Action<Template?> done)
    {
        var facade = Instance;
        if (facade == null)
        {
            done(null);
            return;
        }
        facade.LoadTemplate(abName, assetName, done);
    }
}
