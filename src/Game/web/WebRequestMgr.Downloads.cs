using System.Collections;
using Game.Data;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Mgr;

/// <summary>Downloads of bundles with their manifests into a folder, of in-memory bundles, textures and audio clips.</summary>
public partial class WebRequestMgr
{
    private const float ManifestShare = 0.1f;
    private const float BundleShare = 0.9f;

    // --- start operations -------------------------------------------------------------------------------------------

    /// <summary>
    /// Downloads <c>url/abName</c> (after <c>url/abName.manifest</c> when <paramref name="reqManifest"/>) into
    /// <paramref name="deviceFilePathRoot"/> (null: the data folder); progress as a fraction. See
    /// <see cref="RequestWebAssetsBundleOrManifest(string, string, WebHandler, Action{byte}, Action{float}, bool, string)"/>.
    /// </summary>
    public WebHandler LoadRequestWebAssetsBundleOrManifest(string url, string abName, Action<byte> resultCall, Action<float>? progressCall, bool reqManifest, string? deviceFilePathRoot) =>
        Start(handler => RequestWebAssetsBundleOrManifest(url, abName, handler, resultCall, progressCall, reqManifest, deviceFilePathRoot));

    /// <summary>Downloads a bundle into memory (see <see cref="GetWebAssetsBundle"/>).</summary>
    public WebHandler LoadWebAssetBundle(string url, Action<Bundle?> resultCall, Action<float>? progressCall, bool unloadABOnLoaded, uint crc) =>
        Start(handler => GetWebAssetsBundle(url, handler, resultCall, progressCall, unloadABOnLoaded, crc));

    /// <summary>Downloads an image decoded into a texture, or null.</summary>
    public WebHandler LoadWebTextureAsset(string url, Action<Texture?> resultCall, Action<float>? progressCall) =>
        Start(handler => GetWebOriginAssets(url, handler, resultCall, AssetsType.texture, progressCall));

    /// <summary>Downloads an MPEG audio clip, decoded; null on any failure (one error line when it does not decode).</summary>
    public WebHandler LoadWebAudioClip(string url, Action<AudioClip?> resultCall, Action<float>? progressCall) =>
        Start(handler => GetWebOriginAssets(url, handler, resultCall, AssetsType.mp3, progressCall));

    // --- routine operations -----------------------------------------------------------------------------------------

    /// <summary>
    /// The bundle <c>host/abName</c> (exactly one "/" between them, each segment of the name escaped under a URL) and,
    /// first, when <paramref name="reqManifest"/>, its manifest, written to <paramref name="deviceFilePathRoot"/> +
    /// <paramref name="abName"/> (+ ".manifest"); null root: the data folder. Progress: 0.1 after the manifest, then
    /// 0.1 + 0.9 × the bundle's download progress each frame, then 1. <paramref name="resultCall"/> (the handle already
    /// cancelled): 0 both written; 1 the manifest was not received, is no manifest (an HTML page, JSON, plain text or
    /// binary data) or could not be written: nothing written; 2 the bundle was not received (or could not be written):
    /// the manifest stays written. A name the one rule for names from outside refuses is refused before anything is
    /// fetched, with 1 (2 without a manifest) a frame later.
    /// </summary>
    public IEnumerator RequestWebAssetsBundleOrManifest(string host, string abName, WebHandler handler, Action<byte> resultCall, Action<float>? progressCall, bool reqManifest, string? deviceFilePathRoot) =>
        BundleOrManifest(host, abName, null, handler, (code, _) => Required(resultCall, nameof(resultCall))(code), progressCall, null, reqManifest, deviceFilePathRoot);

    /// <summary>
    /// The same download counting bytes: progress gets the manifest's length, then that plus the bundle bytes
    /// received so far (only once some arrived), then the total; <paramref name="resultCall"/> gets 0 and the total,
    /// 1 and 0, or 2 and the manifest's length (0 without a manifest).
    /// </summary>
    public IEnumerator RequestWebAssetsBundleOrManifest(string host, string abName, WebHandler handler, Action<byte, int> resultCall, Action<int>? progressCall, bool reqManifest, string? deviceFilePathRoot) =>
        BundleOrManifest(host, abName, null, handler, (code, bytes) => Required(resultCall, nameof(resultCall))(code, bytes), null, progressCall, reqManifest, deviceFilePathRoot);

    /// <summary>
    /// The byte-counting download of a bundle and its manifest that a version list names with <paramref name="listedHash"/>:
    /// when the hash is given, the manifest must be the content tool's manifest of that bundle with that hash (else 1)
    /// and the bundle must hash to it (<see cref="BundleHash"/>, else 2, the old file kept); null checks neither.
    /// </summary>
    internal IEnumerator RequestListedBundle(string host, string abName, string? listedHash, WebHandler handler, Action<byte, int> resultCall, Action<int>? progressCall, string root) =>
        BundleOrManifest(host, abName, listedHash, handler, resultCall, null, progressCall, true, root);

    /// <summary>Starts the fraction form of <see cref="RequestListedBundle"/> on the manager and returns its handle.</summary>
    internal WebHandler LoadListedBundle(string host, string abName, string? listedHash, Action<byte> resultCall, Action<float>? progressCall, string root) =>
        Start(handler => BundleOrManifest(host, abName, listedHash, handler, (code, _) => resultCall(code), progressCall, null, true, root));

    /// <summary>
    /// A bundle downloaded into memory and loaded by the bundle service (<paramref name="crc"/>: its CRC-32, 0 for
    /// no check). <paramref name="resultCall"/> gets the bundle, or null on any failure (the handle already cancelled
    /// then); with <paramref name="unloadABOnLoaded"/> the bundle is unloaded, keeping what was loaded from it, right
    /// after the callback.
    /// </summary>
    public IEnumerator GetWebAssetsBundle(string url, WebHandler handler, Action<Bundle?> resultCall, Action<float>? progressCall, bool unloadABOnLoaded, uint crc) =>
        Polled(() => Fetch.GetBundle(url, crc), handler, progressCall, request =>
        {
            var call = Required(resultCall, nameof(resultCall));
            if (request.Result != WebResult.Success)
            {
                Release(request);
                handler.Cancel();
                call(null);
                return;
            }
            if (request.IsDone)
            {
                var bundle = ((WebBundleRequest)request).Bundle;
                if (bundle is null)
                {
                    call(null);
                }
                else
                {
                    call(bundle);
                    if (unloadABOnLoaded)
                    {
                        bundle.Unload(false);
                    }
                }
            }
            Release(request);
            handler.Cancel();
        });

    /// <summary>
    /// An image decoded into a <see cref="Texture"/> (<see cref="AssetsType.texture"/>) or an MPEG clip decoded into an
    /// <see cref="AudioClip"/> (<see cref="AssetsType.mp3"/>), passed as <typeparamref name="T"/> (null when it is not
    /// one, and on any failure: after the handle was cancelled when the request failed). A body that arrived but does
    /// not decode as audio is logged as one error line. Any other type ends the routine at once with the error
    /// "<paramref name="url"/> unspoursed!"; nothing is sent and the handle stays pending.
    /// </summary>
    public IEnumerator GetWebOriginAssets<T>(string url, WebHandler handler, Action<T?> resultCall, AssetsType type, Action<float>? progressCall)
        where T : class
    {
        Func<WebRequest> build = type switch
        {
            AssetsType.mp3 => () => Fetch.GetAudioClip(url, AudioFormat.Mp3),
            AssetsType.texture => () => Fetch.GetTexture(url),
            _ => () => throw new NotSupportedException(url + " unspoursed!"),
        };
        return Polled(build, handler, progressCall, request =>
        {
            var call = Required(resultCall, nameof(resultCall));
            if (request.Result != WebResult.Success)
            {
                if (request is WebAudioRequest && request.Result == WebResult.DataProcessingError && request.Body.IsDone)
                {
                    // The whole body arrived, but it is no MPEG audio.
                    Log.Error($"audio clip \"{LogText.Shown(WebNames.LastSegment(url))}\" cannot be decoded (mp3): {request.Error}");
                }
                Release(request);
                handler.Cancel();
                call(null);
                return;
            }
            if (request.IsDone)
            {
                call(request.Body.IsDone ? Decoded<T>(request) as T : null);
            }
            Release(request);
            handler.Cancel();
        });
    }

    /// <summary>What a successful texture or audio download decodes into: a texture, or a clip (null with one error line when it does not decode).</summary>
    private static object? Decoded<T>(WebRequest request) => request switch
    {
        WebTextureRequest texture => texture.Texture,
        WebAudioRequest { Audio: { } audio } when typeof(T).IsAssignableFrom(typeof(AudioClip)) => AudioClip.Decode(audio),
        _ => null,
    };

    private IEnumerator BundleOrManifest(string host, string abName, string? listedHash, WebHandler handler, Action<byte, int> result, Action<float>? fraction, Action<int>? count, bool reqManifest, string? root)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(abName);
        if (BundleNames.Refusal(abName) is { } refused)
        {
            // Reported a frame later, so the caller holds its handle when the callback runs.
            yield return null;
            if (handler.IsLoading())
            {
                Log.Error($"WebRequestMgr: bundle name \"{LogText.Shown(abName)}\" refused: {refused}; nothing fetched or written");
                handler.Cancel();
                result(reqManifest ? (byte)1 : (byte)2, 0);
            }
            yield break;
        }
        string url = BundleNames.Url(host, abName);
        int manifestLength = 0;
        WebRequest? request = null;
        try
        {
            byte[]? manifest = null;
            if (reqManifest)
            {
                request = Fetch.Get(url + ".manifest", WebContent.PlainText);
                yield return request;
                if (!handler.IsLoading())
                {
                    yield break;
                }
                if (!Received(request, abName + ".manifest") || !IsManifest(request, abName, listedHash))
                {
                    Release(request);
                    handler.Cancel();
                    result(1, 0);
                    yield break;
                }
                manifest = request.Data!;
                Release(request);
                request = null;
            }
            // The bundle goes straight to a temporary file beside its target as it arrives (nothing of it held in
            // memory, the write overlapping the transfer, hashed on the way when checked) and is moved into place once
            // it arrived whole. It is asked for before the manifest is written, so that the write overlaps its round
            // trip; when the manifest cannot be written the transfer is aborted and nothing of the bundle is kept.
            if (BundleTarget(root, abName, reqManifest) is not { } target)
            {
                handler.Cancel();
                result(1, 0);
                yield break;
            }
            request = Fetch.GetToFile(url, TempBeside(target), WebContent.Binary, hashAsBundle: listedHash is not null);
            polled.Add(request);
            if (manifest is not null)
            {
                if (!TryWrite(root, abName + ".manifest", manifest))
                {
                    Release(request);
                    handler.Cancel();
                    result(1, 0);
                    yield break;
                }
                manifestLength = manifest.Length;
                fraction?.Invoke(ManifestShare);
                count?.Invoke(manifestLength);
            }
            yield return null;
            while (!request.IsDone)
            {
                if (!handler.IsLoading())
                {
                    request.Abort();
                    yield break;
                }
                fraction?.Invoke((request.DownloadProgress * BundleShare) + ManifestShare);
                if (count is not null && request.BytesReceived > 0)
                {
                    count(manifestLength + (int)request.BytesReceived);
                }
                yield return null;
            }
            if (!handler.IsLoading())
            {
                yield break;
            }
            var file = (WebFileRequest)request;
            if (!Received(request, abName) || !HasListedHash(file, abName, listedHash) || !TryMove(file.FilePath, target, abName))
            {
                Release(request);
                handler.Cancel();
                result(2, manifestLength);
                yield break;
            }
            if (handler.IsLoading())
            {
                int total = manifestLength + (int)request.BytesReceived;
                fraction?.Invoke(1f);
                count?.Invoke(total);
                Release(request);
                handler.Cancel();
                result(0, total);
            }
        }
        finally
        {
            Release(request);
        }
    }

    /// <summary>
    /// Where the bundle goes: <paramref name="root"/> (null: the data folder) + <paramref name="abName"/>, checked to
    /// lie inside the root's folder. With a manifest a root that is refused fails as the manifest's write would (logged,
    /// null); without one the refusal is thrown.
    /// </summary>
    private static string? BundleTarget(string? root, string abName, bool withManifest)
    {
        string folder = root ?? Configure.DataPath;
        try
        {
            return Resolve(RootFolder(folder), folder + abName, null);
        }
        catch (Exception ex) when (withManifest && ex is ArgumentException or NotSupportedException)
        {
            Log.Error($"WebRequestMgr: writing \"{LogText.Shown(abName)}.manifest\" failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Whether a received manifest answer is a manifest (and, with a listed hash, the content tool's manifest of this
    /// bundle with that hash); a refused one is logged and nothing of it is written.
    /// </summary>
    private static bool IsManifest(WebRequest request, string abName, string? listedHash)
    {
        var body = request.Data!;
        if ((listedHash is null ? BundleTextManifest.Problem(body) : BundleTextManifest.Mismatch(body, abName, listedHash)) is not { } why)
        {
            return true;
        }
        Log.Error($"WebRequestMgr: the answer for \"{LogText.Shown(abName)}.manifest\" is refused: {why}; nothing written");
        return false;
    }

    /// <summary>
    /// Whether a received bundle hashes to the hash its version list gives (always, without one). One that does not
    /// (a stale copy from a cache, a damaged transfer) is logged; its temporary file goes when the request is released.
    /// </summary>
    private static bool HasListedHash(WebFileRequest request, string abName, string? listedHash)
    {
        if (listedHash is null || request.BodyHash == listedHash)
        {
            return true;
        }
        Log.Error($"WebRequestMgr: \"{LogText.Shown(abName)}\" is refused: it hashes to {request.BodyHash} where the version list gives \"{LogText.Shown(listedHash)}\""
            + " (a stale copy from a cache or a damaged transfer); the file in place is kept");
        return false;
    }

    /// <summary>
    /// No error (neither a failed connection nor an error status, nor an unexpected content type) and the whole body;
    /// when not, one line says why.
    /// </summary>
    private static bool Received(WebRequest request, string fileName)
    {
        if (request.Result == WebResult.Success && request.Body.IsDone)
        {
            return true;
        }
        Log.Error(request is WebFileRequest { WriteFailed: true }
            ? $"WebRequestMgr: writing \"{LogText.Shown(fileName)}\" failed: {request.Error}"
            : $"WebRequestMgr: \"{LogText.Shown(fileName)}\" was not received: {request.Error ?? "the answer ended early"}");
        return false;
    }

    /// <summary>Moves a downloaded bundle into place over an older one (deleted later); a failure is logged and reported as not received.</summary>
    private static bool TryMove(string temp, string target, string fileName)
    {
        try
        {
            MoveIntoPlaceDeletingLater(temp, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error($"WebRequestMgr: writing \"{LogText.Shown(fileName)}\" failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Writes one downloaded file; a failure is logged and reported as not received.</summary>
    private static bool TryWrite(string? root, string fileName, byte[] data)
    {
        try
        {
            WriteFileNow(root, fileName, data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"WebRequestMgr: writing \"{LogText.Shown(fileName)}\" failed: {ex.Message}");
            return false;
        }
    }
}
