using System.Collections;
using Game.Base;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Mgr;

// Loads through the three ways of the location kind. Every completion step first clears subHandler and cancels the
// LoadHandler, then calls back; a cancelled LoadHandler has cancelled the work beneath, which then calls nothing.
// A request is one small object whose methods are the completion steps, so a load allocates little beyond the work.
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
        Route(new WholeBundle(Begin(abName, resultCall), abName, resultCall), progressCall);

    /// <summary>Loads the object <paramref name="resName"/> of type <typeparamref name="T"/> out of the bundle, wherever the bundle is; absent when there is none.</summary>
    public LoadHandler Load<T>(string abName, string resName, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class =>
        Route(new OneObject<T>(Begin(abName, resultCall), abName, resName, resultCall), progressCall);

    /// <summary>Loads several objects of one bundle into an array in name order (absent entries for names that yield no <typeparamref name="T"/>); the array is absent when the bundle is.</summary>
    public LoadHandler Load<T>(string abName, string[] resNames, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resNames);
        return Route(new SeveralObjects<T>(Begin(abName, resultCall), abName, resNames, resultCall), progressCall);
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

    /// <summary>Checks the arguments and makes the request's handle.</summary>
    private LoadHandler Begin(string abName, Delegate resultCall)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(resultCall);
        return AddHandler();
    }

    /// <summary>One request along the way its kind says: local, streamed, or downloaded first into the data folder.</summary>
    private LoadHandler Route(Request request, Action<float>? progressCall)
    {
        var handler = request.handler;
        var abName = request.abName;
        if (IsABOnLocate(abName, out var info))
        {
            Attach(handler, request.StartLocal(progressCall));
            return handler;
        }
        string server;
        try
        {
            server = Configure.assetsUri;
        }
        catch (Exception ex) when (ex is SettingMissingException or SettingInvalidException)
        {
            // The server setting is missing or malformed: the error names it; no handle is left pending.
            handler.Cancel();
            throw;
        }
        if (info.type != "3")
        {
            Attach(handler, Web.LoadWebAssetBundle(BundleNames.Url(server, abName), request.Streamed, progressCall, true, 0));
            return handler;
        }
        if (PrepareTarget(abName) is { } refusal)
        {
            StartRoutine(Refused(request, refusal));
            return handler;
        }
        Attach(handler, Web.LoadListedBundle(server, abName, Configure.ChecksListHashes ? info.hash : null, request.Downloaded, progressCall, Configure.DataPath));
        return handler;
    }

    /// <summary>
    /// One request in flight and its completion steps. Each first ends the request (sub-handle absent, handle
    /// cancelled), then calls back: local with the bundle manager's result, streamed with what is taken out of the
    /// bundle while it is valid, downloaded with what is loaded from the data folder (absent on a failure code).
    /// </summary>
    private abstract class Request(LoadHandler handler, string abName)
    {
        public readonly LoadHandler handler = handler;
        public readonly string abName = abName;

        public abstract ABHandler StartLocal(Action<float>? progressCall);

        public void Streamed(Bundle? bundle)
        {
            Complete(handler);
            DeliverStreamed(bundle);
        }

        public void Downloaded(byte code)
        {
            Complete(handler);
            if (code != 0)
            {
                Log.Error(DownloadFailed + LogText.Shown(abName) + (code == 1 ? ".manifest 失败" : " 失败"));
                DeliverNone();
                return;
            }
            DeliverDownloaded();
        }

        /// <summary>The bundle's objects while it is valid, or absent for an absent bundle.</summary>
        protected abstract void DeliverStreamed(Bundle? bundle);

        protected abstract void DeliverDownloaded();

        public abstract void DeliverNone();
    }

    private sealed class OneObject<T>(LoadHandler owner, string bundleName, string resName, Action<T?> resultCall) : Request(owner, bundleName)
        where T : class
    {
        public override ABHandler StartLocal(Action<float>? progressCall) => Bundles.AsyncLoad<T>(abName, resName, Local, progressCall);

        private void Local(T? result)
        {
            Complete(handler);
            resultCall(result);
        }

        protected override void DeliverStreamed(Bundle? bundle) => resultCall(bundle is null ? null : Bundles.LoadAsset<T>(bundle, resName));

        protected override void DeliverDownloaded() => resultCall(Bundles.LoadAsset<T>(abName, resName));

        public override void DeliverNone() => resultCall(null);
    }

    private sealed class SeveralObjects<T>(LoadHandler owner, string bundleName, string[] resNames, Action<T?[]?> resultCall) : Request(owner, bundleName)
        where T : class
    {
        public override ABHandler StartLocal(Action<float>? progressCall) => Bundles.AsyncLoad<T>(abName, resNames, Local, progressCall);

        private void Local(T?[]? result)
        {
            Complete(handler);
            resultCall(result);
        }

        protected override void DeliverStreamed(Bundle? bundle) => resultCall(bundle is null ? null : Bundles.LoadAssets<T>(bundle, resNames));

        protected override void DeliverDownloaded()
        {
            var bundles = Bundles;
            resultCall(bundles.LoadAssets<T>(bundles.Load(abName), resNames));
            AssetsBundleMgr.Unload(abName);
        }

        public override void DeliverNone() => resultCall(null);
    }

    private sealed class WholeBundle(LoadHandler owner, string bundleName, Action<Bundle?> resultCall) : Request(owner, bundleName)
    {
        public override ABHandler StartLocal(Action<float>? progressCall) => Bundles.AsyncLoad(abName, Local, progressCall);

        private void Local(Bundle? result)
        {
            Complete(handler);
            resultCall(result);
        }

        protected override void DeliverStreamed(Bundle? bundle) => resultCall(bundle);

        protected override void DeliverDownloaded()
        {
            resultCall(Bundles.Load(abName));
            AssetsBundleMgr.Unload(abName);
        }

        public override void DeliverNone() => resultCall(null);
    }

    /// <summary>
    /// Makes room for a download to <see cref="Configure.DataPath"/> + name: creates the target's folder when it
    /// does not exist. An old file at the target stays until the downloaded one, checked, is moved over it, so a failed
    /// or refused download leaves it whole. A name that would not land inside the data folder is refused before
    /// anything is touched. Null when the download may go ahead, else why not.
    /// </summary>
    private static string? PrepareTarget(string abName)
    {
        if (BundleNames.Refusal(abName) is { } refused)
        {
            return "the bundle name is refused: " + refused;
        }
        var target = Configure.DataPath + abName;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the data folder cannot take it: " + ex.Message;
        }
    }

    /// <summary>The failed download of a refused name, reported a frame later so the caller holds its handle; nothing if cancelled first.</summary>
    private static IEnumerator Refused(Request request, string why)
    {
        yield return null;
        if (!request.handler.IsLoading())
        {
            yield break;
        }
        Complete(request.handler);
        Log.Error(DownloadFailed + LogText.Shown(request.abName) + " 失败 (" + why + "; nothing was fetched or written)");
        request.DeliverNone();
    }

    /// <summary>Remembers the operation beneath, unless it already finished inside its start call.</summary>
    private static void Attach(LoadHandler handler, AutoId sub)
    {
        if (!handler.completed)
        {
            handler.subHandler = sub;
        }
    }

    /// <summary>The first half of every completion step: the operation is over, and so is the request.</summary>
    private static void Complete(LoadHandler handler)
    {
        handler.completed = true;
        handler.subHandler = null;
        handler.Cancel();
    }
}
