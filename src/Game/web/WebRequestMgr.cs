using System.Collections;
using Game.Base;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>
/// The web request manager: HTTP GETs and POSTs, downloads of bundles with their manifests, of in-memory bundles,
/// textures and audio, and the file writes they need. Every request runs as a routine around a <see cref="WebHandler"/>:
/// the start operations (<c>Get</c>, <c>Post</c>, <c>LoadWebData</c>, <c>Load...</c>) make the handle, start the routine
/// on this component (its first step, which sends the request, runs inside the call) and return the handle; the
/// routine operations (<c>GetLoad</c>, <c>PostLoad</c>, <c>Request...</c>, <c>Get...</c>) only build the routine around
/// a handle from <see cref="AddHandler"/>, for a caller's own routine to run.
/// <para>Two wait shapes. Single wait: resume when the request has completed; deliver only if the handle is still
/// pending (a cancelled request runs to its end and is discarded). Progress: with a progress callback, look once per
/// frame from the frame after sending; abort at once when the handle stopped being pending; report the download
/// progress while not done (never a final value). Either way the result callback runs while the handle is pending and
/// the handle is cancelled right after it; the request and its body are released when the routine leaves, on every
/// path. Errors of a callback end the routine and leave the handle pending.</para>
/// </summary>
public partial class WebRequestMgr : MonoSingleton<WebRequestMgr>
{
    /// <summary>What <see cref="GetWebOriginAssets{T}"/> downloads.</summary>
    public enum AssetsType
    {
        /// <summary>An image decoded into a texture.</summary>
        texture = 0,

        /// <summary>An MPEG audio clip, decoded into an audio clip.</summary>
        mp3 = 1,
    }

    /// <summary>The registry of this manager's pending handles; made by <see cref="Init"/>, dropped when the manager is destroyed.</summary>
    private static HandlerManager? handlerMgr;

    // Transfers of the progress-shaped routines in flight. When the manager goes they are aborted at once, as those
    // routines would at their next step; a routine that died with the component would never get to it.
    private readonly List<WebRequest> polled = new();

    private static WebFetch Fetch => EngineHost.Current.Web;

    /// <summary>The registry of pending handles, or null before <see cref="Init"/> and after destruction (diagnostics).</summary>
    internal static HandlerManager? Handlers => handlerMgr;

    /// <summary>A new handle, pending from now on. Fails when the manager is not initialised or was destroyed.</summary>
    public WebHandler AddHandler() =>
        new(handlerMgr ?? throw new InvalidOperationException("WebRequestMgr has no handle registry: it is not initialised or was destroyed"));

    /// <summary>Makes the handle registry; nothing when already initialised.</summary>
    public override WebRequestMgr? Init()
    {
        if (isInited)
        {
            return this;
        }
        handlerMgr = new HandlerManager();
        return base.Init();
    }

    /// <summary>Every pending handle stops being pending (their routines drop their results); the registry goes.</summary>
    protected override void OnDestroy()
    {
        handlerMgr?.handlers.Clear();
        handlerMgr = null;
        foreach (var request in polled.ToArray())
        {
            request.Dispose();
        }
        polled.Clear();
        // The app quits (or a test ends): older files replaced by downloads go now, not after the process.
        ReplacedFiles.DeleteNow();
        base.OnDestroy();
    }

    /// <summary>Single wait: send, resume when completed, deliver while pending, then release and cancel.</summary>
    private static IEnumerator SingleWait(Func<WebRequest> build, WebHandler handler, Action<WebRequest> deliver)
    {
        WebRequest? request = null;
        try
        {
            request = build();
            yield return request;
            if (handler.IsLoading())
            {
                if (request.IsDone)
                {
                    deliver(request);
                }
                request.Dispose();
                handler.Cancel();
            }
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>
    /// Progress wait: send; without a progress callback resume when completed, else look at every later frame,
    /// aborting when the handle stopped being pending and reporting progress while not done. Once done and still
    /// pending, <paramref name="whilePending"/> delivers, releases and cancels in the order its operation wants.
    /// </summary>
    private IEnumerator Polled(Func<WebRequest> build, WebHandler handler, Action<float>? progressCall, Action<WebRequest> whilePending)
    {
        WebRequest? request = null;
        try
        {
            request = build();
            polled.Add(request);
            bool loading;
            if (progressCall is null)
            {
                yield return request;
                loading = handler.IsLoading();
            }
            else
            {
                yield return null;
                while (true)
                {
                    bool done = request.IsDone;
                    loading = handler.IsLoading();
                    if (done)
                    {
                        break;
                    }
                    if (!loading)
                    {
                        request.Abort();
                        yield break;
                    }
                    progressCall(request.DownloadProgress);
                    yield return null;
                }
            }
            if (loading)
            {
                whilePending(request);
            }
        }
        finally
        {
            Release(request);
        }
    }

    /// <summary>For the request forms: deliver if done, release, cancel.</summary>
    private Action<WebRequest> DeliverThenCancel(WebHandler handler, Action<WebRequest> deliver) => request =>
    {
        if (request.IsDone)
        {
            deliver(request);
        }
        Release(request);
        handler.Cancel();
    };

    private void Release(WebRequest? request)
    {
        if (request is not null)
        {
            polled.Remove(request);
            request.Dispose();
        }
    }

    private static T Required<T>(T? callback, string name) where T : Delegate =>
        callback ?? throw new ArgumentNullException(name, "the result callback is required");
}
