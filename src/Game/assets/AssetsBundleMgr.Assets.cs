using System.Collections;
using Sablecove.Engine;

namespace Game.Mgr;

// Named objects out of bundles: all asynchronous, synchronous bundle step with asynchronous objects, all synchronous.
// An object result is the object of the requested name if it is a T, absent otherwise. The handle holds the bundle
// step's references until the objects are there; the routine then cancels it and calls back.
public partial class AssetsBundleMgr
{
    // --- starters -------------------------------------------------------------------------

    /// <summary>Loads the bundle and its dependencies without blocking, then the object; returns the handle at once.</summary>
    public ABHandler AsyncLoad<T>(string abName, string resName, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(abName);
        StartRoutine(AsyncLoad(abName, resName, handler, resultCall, progressCall));
        return handler;
    }

    /// <summary>Loads the bundle and its dependencies without blocking, then the objects one by one; returns the handle at once.</summary>
    public ABHandler AsyncLoad<T>(string abName, string[] resNames, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resNames);
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(abName);
        StartRoutine(AsyncLoad(abName, resNames, handler, resultCall, progressCall));
        return handler;
    }

    /// <summary>Loads one object out of a bundle the caller holds; returns the handle (named after the bundle) at once.</summary>
    public ABHandler AsyncLoadAsset<T>(Bundle ab, string resName, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(ab);
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(ab.Name);
        StartRoutine(AsyncLoadAsset(ab, resName, handler, resultCall, progressCall));
        return handler;
    }

    /// <summary>Loads several objects out of a bundle the caller holds; returns the handle at once.</summary>
    public ABHandler AsyncLoadAssets<T>(Bundle ab, string[] resNames, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(ab);
        ArgumentNullException.ThrowIfNull(resNames);
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(ab.Name);
        StartRoutine(AsyncLoadAssets(ab, resNames, handler, resultCall, progressCall));
        return handler;
    }

    /// <summary>Reads the bundle and its dependencies synchronously after one frame, then loads the object without blocking.</summary>
    public ABHandler LoadResAsync<T>(string abName, string resName, Action<T?> resultCall)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(abName, resName);
        StartRoutine(SyncABAsyncRes(abName, resName, handler, resultCall));
        return handler;
    }

    /// <summary>Reads the bundle and its dependencies synchronously after one frame, then loads the objects without blocking.</summary>
    public ABHandler LoadResAsync<T>(string abName, string[] resNames, Action<T?[]?> resultCall)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resNames);
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(abName, resNames);
        StartRoutine(SyncABAsyncRes(abName, resNames, handler, resultCall));
        return handler;
    }

    // --- routines -------------------------------------------------------------------------

    /// <summary>Routine: bundle, dependencies, then the object. A bundle failure reports absent; a cancel reports nothing.</summary>
    public IEnumerator AsyncLoad<T>(string abName, string resName, ABHandler? handler, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        handler ??= AddHandler(abName, resName);
        yield return DoLoadingAB(abName, handler, resultCall, null, progressCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return DoLoadingABDepends(abName, handler, progressCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return AsyncLoadAsset(abName, resName, handler, resultCall, progressCall);
    }

    /// <summary>Routine: bundle, dependencies, then the objects one by one into an array in name order.</summary>
    public IEnumerator AsyncLoad<T>(string abName, string[] resNames, ABHandler? handler, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        handler ??= AddHandler(abName, resNames);
        yield return DoLoadingAB(abName, handler, null, resultCall, progressCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return DoLoadingABDepends(abName, handler, progressCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return AsyncLoadAssets(abName, resNames, handler, resultCall, progressCall);
    }

    /// <summary>Routine: the object out of the loaded table's bundle; nothing when the handle is absent or no longer pending.</summary>
    public IEnumerator AsyncLoadAsset<T>(string abName, string resName, ABHandler? handler, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return AsyncLoadAsset(LoadedBundle(abName), resName, handler, resultCall, progressCall);
    }

    /// <summary>Routine: the objects out of the loaded table's bundle; nothing when the handle is absent or no longer pending.</summary>
    public IEnumerator AsyncLoadAssets<T>(string abName, string[] resNames, ABHandler? handler, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return AsyncLoadAssets(LoadedBundle(abName), resNames, handler, resultCall, progressCall);
    }

    /// <summary>
    /// Routine: one object out of <paramref name="ab"/>. When the request is done and the handle still pending, the
    /// handle is cancelled and <paramref name="resultCall"/> receives the object. An absent bundle ends the request
    /// at once: the handle is cancelled and the result is absent.
    /// </summary>
    public IEnumerator AsyncLoadAsset<T>(Bundle? ab, string resName, ABHandler? handler, Action<T?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        if (!EngineObject.IsAlive(ab))
        {
            Cancel(handler);
            resultCall(null);
            yield break;
        }
        var request = ab.LoadAssetAsync(resName, typeof(T));
        foreach (var step in WaitFor(request, handler, progressCall))
        {
            yield return step;
        }
        if (!IsLoading(handler))
        {
            yield break;
        }
        Cancel(handler);
        resultCall(request.Asset as T);
    }

    /// <summary>
    /// Routine: the objects out of <paramref name="ab"/>, one after the other, each at its name's position (absent
    /// for a name that yields no T). After the last one the handle is cancelled and the array delivered.
    /// </summary>
    public IEnumerator AsyncLoadAssets<T>(Bundle? ab, string[] resNames, ABHandler? handler, Action<T?[]?> resultCall, Action<float>? progressCall = null)
        where T : class
    {
        if (!EngineObject.IsAlive(ab))
        {
            Cancel(handler);
            resultCall(null);
            yield break;
        }
        var results = new T?[resNames.Length];
        for (int i = 0; i < resNames.Length; i++)
        {
            var request = ab.LoadAssetAsync(resNames[i], typeof(T));
            foreach (var step in WaitFor(request, handler, progressCall))
            {
                yield return step;
            }
            if (!IsLoading(handler))
            {
                yield break;
            }
            results[i] = request.Asset as T;
        }
        Cancel(handler);
        resultCall(results);
    }

    /// <summary>Routine: the synchronous bundle step, then one object loaded without blocking.</summary>
    public IEnumerator SyncABAsyncRes<T>(string abName, string resName, ABHandler? handler, Action<T?> resultCall)
        where T : class
    {
        handler ??= AddHandler(abName, resName);
        yield return CheckAB(abName, handler, resultCall, null);
        if (!IsLoading(handler))
        {
            yield break;
        }
        var bundle = LoadedBundle(abName);
        AssetRequest? request = null;
        if (bundle is not null)
        {
            request = bundle.LoadAssetAsync(resName, typeof(T));
            yield return request;
        }
        if (IsLoading(handler))
        {
            Cancel(handler);
            resultCall(request?.Asset as T);
        }
    }

    /// <summary>Routine: the synchronous bundle step, then the objects one by one, each out of the table's bundle looked up anew.</summary>
    public IEnumerator SyncABAsyncRes<T>(string abName, string[] resNames, ABHandler? handler, Action<T?[]?> resultCall)
        where T : class
    {
        handler ??= AddHandler(abName, resNames);
        yield return CheckAB(abName, handler, null, resultCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        var results = new T?[resNames.Length];
        for (int i = 0; i < resNames.Length; i++)
        {
            var bundle = LoadedBundle(abName);
            if (bundle is null)
            {
                continue;
            }
            var request = bundle.LoadAssetAsync(resNames[i], typeof(T));
            yield return request;
            if (!IsLoading(handler))
            {
                yield break;
            }
            if (request.Asset is T found)
            {
                results[i] = found;
            }
        }
        Cancel(handler);
        resultCall(results);
    }

    /// <summary>
    /// The synchronous bundle step: after one frame, and once no other pending handle is loading the bundle, claims it
    /// and reads it and its dependencies synchronously with references on the handle. A name outside the catalogue or
    /// a bundle that cannot be loaded cancels the handle and reports absent.
    /// </summary>
    private IEnumerator CheckAB<T>(string abName, ABHandler handler, Action<T?>? resultCall1, Action<T?[]?>? resultCall2)
        where T : class
    {
        if (!IsIncludeAB(abName))
        {
            Fail(handler, resultCall1, resultCall2);
            yield break;
        }
        yield return null;
        if (!IsLoading(handler))
        {
            yield break;
        }
        foreach (var step in WaitForOtherLoad(abName, handler))
        {
            yield return step;
        }
        if (!IsLoading(handler))
        {
            yield break;
        }
        AddLoadingAB(abName, handler);
        LoadAB(abName, handler);
        if (!loadedDic.ContainsKey(abName))
        {
            Fail(handler, resultCall1, resultCall2);
        }
    }

    // --- synchronous ----------------------------------------------------------------------

    /// <summary>Loads the bundle and its dependencies, then the object, all synchronously; they stay loaded, unreferenced.</summary>
    public T? LoadAsset<T>(string abName, string resName)
        where T : class
    {
        if (!IsIncludeAB(abName))
        {
            return null;
        }
        var handler = AddHandler(abName, resName);
        LoadAB(abName, handler);
        Cancel(handler);
        return LoadAsset<T>(LoadedBundle(abName), resName);
    }

    /// <summary>The object out of <paramref name="ab"/>, synchronously; absent for an absent bundle.</summary>
    public T? LoadAsset<T>(Bundle? ab, string resName)
        where T : class
    {
        if (!EngineObject.IsAlive(ab))
        {
            return null;
        }
        return ab.LoadAsset(resName, typeof(T)) as T;
    }

    /// <summary>The objects out of <paramref name="ab"/>, synchronously, each at its name's position; absent for an absent bundle.</summary>
    public T?[]? LoadAssets<T>(Bundle? ab, string[] resNames)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resNames);
        if (!EngineObject.IsAlive(ab))
        {
            return null;
        }
        var results = new T?[resNames.Length];
        for (int i = 0; i < resNames.Length; i++)
        {
            results[i] = ab.LoadAsset(resNames[i], typeof(T)) as T;
        }
        return results;
    }

    /// <summary>The loaded table's bundle, or absent when the name is not there or its bundle was unloaded behind the manager.</summary>
    private static Bundle? LoadedBundle(string abName) =>
        loadedDic.TryGetValue(abName, out var bundle) && EngineObject.IsAlive(bundle) ? bundle : null;
}
