using System.Collections;
using Game.Base;
using Sablecove.Engine;

namespace Game.Mgr;

// Bundle loading with dependencies, the handle registry and its time-outs, reference counts, claims and unloading.
public partial class AssetsBundleMgr
{
    // --- handles --------------------------------------------------------------------------

    /// <summary>A new pending handle for <paramref name="abName"/>.</summary>
    public ABHandler AddHandler(string abName) => new(abName);

    /// <summary>A new pending handle with <paramref name="resName"/> stored (absent: as the one-argument form).</summary>
    public ABHandler AddHandler(string abName, string? resName) => new(abName, resName);

    /// <summary>A new pending handle with <paramref name="resNames"/> stored (absent: as the one-argument form).</summary>
    public ABHandler AddHandler(string abName, string[]? resNames) => new(abName, resNames);

    /// <summary>Unregisters the handle with this id and, if it was pending, releases what it held.</summary>
    public static void Cancel(long id)
    {
        if (handlers.TryRemove(id, out var handler))
        {
            handler.Clear();
        }
    }

    /// <summary>Nothing for absent; otherwise <see cref="Cancel(long)"/> of its id.</summary>
    public static void Cancel(ABHandler? handler)
    {
        if (handler is not null)
        {
            Cancel(handler.id);
        }
    }

    /// <summary>Cancels every pending handle, then forgets every claim.</summary>
    public static void CancelAll()
    {
        foreach (var entry in handlers)
        {
            Cancel(entry.Key);
        }
        loadingDic.Clear();
    }

    /// <summary>True while the handle with this id is registered.</summary>
    public static bool IsLoading(long id) => handlers.ContainsKey(id);

    /// <summary>False for absent; otherwise whether the handle is pending.</summary>
    public static bool IsLoading(ABHandler? handler) => handler is not null && IsLoading(handler.id);

    /// <summary>
    /// Arms a time-out and returns at once: after <paramref name="time"/> wall-clock seconds (whole milliseconds,
    /// rounded half away from zero), on the main thread, the handle is cancelled and then <paramref name="callback"/>
    /// runs, whether or not the load is still pending. An absent handle makes it do nothing, not even the callback; a
    /// negative time never fires; 0 runs at once. It cannot be disarmed.
    /// </summary>
    public static void SetTimeOut(float time, ABHandler? handler, Action? callback)
    {
        if (handler is null)
        {
            return;
        }
        WallClockTimeOut.Arm(time, () => Expire(handler, callback));
    }

    private static void Expire(ABHandler handler, Action? callback)
    {
        Cancel(handler.id);
        callback?.Invoke();
    }

    /// <summary>
    /// Empties the registry without releasing: the wholesale clears empty the reference table too. The handles give
    /// up their references first, so a later Cancel on one of them cannot release references that newer loads took.
    /// </summary>
    private static void DropHandlers()
    {
        foreach (var entry in handlers)
        {
            entry.Value.loading = false;
        }
        handlers.Clear();
    }

    // --- claims and references ------------------------------------------------------------

    /// <summary>True while a pending handle holds the claim on loading the bundle.</summary>
    public static bool IsLoadingAB(string abName) => loadingDic.TryGetValue(abName, out var claimant) && IsLoading(claimant);

    /// <summary>Claims the bundle for <paramref name="handler"/> unless a pending handle holds the claim.</summary>
    public static void AddLoadingAB(string abName, ABHandler handler)
    {
        if (!loadingDic.TryGetValue(abName, out var claimant))
        {
            loadingDic.TryAdd(abName, handler);
        }
        else if (!IsLoading(claimant))
        {
            loadingDic[abName] = handler;
        }
    }

    /// <summary>Count + 1, or a new entry with 1.</summary>
    public static void AddRef(string abName) => loadedABRef.AddOrUpdate(abName, 1, static (_, count) => count + 1);

    /// <summary>Count − 1, removing the entry when it drops to 0 or below; nothing without an entry.</summary>
    public static void SubRef(string abName)
    {
        if (!loadedABRef.TryGetValue(abName, out var count))
        {
            return;
        }
        if (count - 1 <= 0)
        {
            loadedABRef.TryRemove(abName, out _);
        }
        else
        {
            loadedABRef[abName] = count - 1;
        }
    }

    // --- synchronous loads ----------------------------------------------------------------

    /// <summary>
    /// Loads the bundle and its dependencies synchronously, dependencies first, taking no references and ignoring
    /// claims. A dependency that cannot be loaded is skipped. Absent for a name outside the catalogue or a bundle
    /// whose file cannot be loaded.
    /// </summary>
    public Bundle? Load(string abName)
    {
        if (!IsIncludeAB(abName))
        {
            return null;
        }
        foreach (var dependency in Dependencies(abName))
        {
            if (!loadedDic.ContainsKey(dependency))
            {
                var read = Service.LoadFromFile(dataPath + dependency);
                if (EngineObject.IsAlive(read))
                {
                    Track(dependency, read);
                }
            }
        }
        if (!loadedDic.ContainsKey(abName))
        {
            var read = Service.LoadFromFile(dataPath + abName);
            if (!EngineObject.IsAlive(read))
            {
                return null;
            }
            Track(abName, read);
        }
        return loadedDic.TryGetValue(abName, out var bundle) ? bundle : null;
    }

    /// <summary>
    /// Loads the bundle, then its dependencies, synchronously, taking a reference to each on <paramref name="handler"/>.
    /// Nothing is taken for a name outside the catalogue or when the bundle's own file cannot be loaded.
    /// </summary>
    private void LoadAB(string abName, ABHandler handler)
    {
        if (!IsIncludeAB(abName))
        {
            return;
        }
        if (!loadedDic.ContainsKey(abName))
        {
            var read = Service.LoadFromFile(dataPath + abName);
            if (!EngineObject.IsAlive(read))
            {
                return;
            }
            Track(abName, read);
        }
        AddRef(abName);
        handler.loading = true;
        var depends = Dependencies(abName);
        handler.depends = depends;
        for (int i = 0; i < depends.Length; i++)
        {
            var dependency = depends[i];
            if (!loadedDic.ContainsKey(dependency))
            {
                var read = Service.LoadFromFile(dataPath + dependency);
                if (!EngineObject.IsAlive(read))
                {
                    continue;
                }
                Track(dependency, read);
            }
            HoldDependency(handler, dependency);
        }
    }

    /// <summary>
    /// Enters a bundle the engine gave into the loaded table (try-add: an entry already there stays). The engine
    /// counts every load that hands a bundle out, and a table entry stands for one: a second load of the bundle the
    /// entry holds (a synchronous load meanwhile took it in) gives its hold back at once.
    /// </summary>
    private static void Track(string abName, Bundle read)
    {
        if (!loadedDic.TryAdd(abName, read) && loadedDic.TryGetValue(abName, out var entry) && ReferenceEquals(entry, read))
        {
            read.Unload(false);
        }
    }

    private static void HoldDependency(ABHandler handler, string dependency)
    {
        handler.depends![handler.dependsLoaded] = dependency;
        handler.dependsLoaded++;
        AddRef(dependency);
    }

    // --- asynchronous loads ---------------------------------------------------------------

    /// <summary>Starts an asynchronous load of the bundle and its dependencies; returns its new handle at once.</summary>
    public ABHandler AsyncLoad(string abName, Action<Bundle?> resultCall, Action<float>? progressCall = null)
    {
        ArgumentNullException.ThrowIfNull(resultCall);
        var handler = AddHandler(abName);
        StartRoutine(AsyncLoad(abName, handler, resultCall, progressCall));
        return handler;
    }

    /// <summary>
    /// Routine: the bundle, then its dependencies one by one, each read without blocking; then the handle is
    /// cancelled (releasing its references) and <paramref name="resultCall"/> receives the loaded bundle. A failure
    /// reports absent; a cancel reports nothing.
    /// </summary>
    public IEnumerator AsyncLoad(string abName, ABHandler? handler, Action<Bundle?> resultCall, Action<float>? progressCall = null)
    {
        handler ??= AddHandler(abName);
        yield return DoLoadingAB<Bundle>(abName, handler, resultCall, null, progressCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        yield return DoLoadingABDepends(abName, handler, progressCall);
        if (!IsLoading(handler))
        {
            yield break;
        }
        Cancel(handler);
        resultCall(loadedDic.TryGetValue(abName, out var bundle) ? bundle : null);
    }

    /// <summary>
    /// Routine: the bundle's own file. Waits while another pending handle loads it; takes the handle's reference when
    /// it is (or becomes) loaded. Success calls nothing; a failure cancels the handle and reports absent through
    /// <paramref name="resultCall1"/>, else <paramref name="resultCall2"/>.
    /// </summary>
    private IEnumerator DoLoadingAB<T>(string abName, ABHandler handler, Action<T?>? resultCall1, Action<T?[]?>? resultCall2, Action<float>? progressCall)
        where T : class
    {
        if (!IsIncludeAB(abName))
        {
            Fail(handler, resultCall1, resultCall2);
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
        if (loadedDic.ContainsKey(abName))
        {
            Hold(handler, abName);
            yield break;
        }
        yield return null;
        if (!IsLoading(handler))
        {
            yield break;
        }
        var request = Service.LoadFromFileAsync(dataPath + abName);
        foreach (var step in WaitFor(request, handler, progressCall))
        {
            yield return step;
        }
        if (!IsLoading(handler))
        {
            Discard(request);
            yield break;
        }
        var read = request.Bundle;
        if (!EngineObject.IsAlive(read))
        {
            Fail(handler, resultCall1, resultCall2);
            yield break;
        }
        Track(abName, read);
        Hold(handler, abName);
    }

    /// <summary>
    /// Routine: the dependencies of the bundle, one after the other in manifest order, each waited for while another
    /// pending handle loads it. One that cannot be loaded is skipped without a reference and without a report.
    /// </summary>
    private IEnumerator DoLoadingABDepends(string abName, ABHandler handler, Action<float>? progressCall)
    {
        var depends = Dependencies(abName);
        handler.depends = depends;
        for (int i = 0; i < depends.Length; i++)
        {
            var dependency = depends[i];
            foreach (var step in WaitForOtherLoad(dependency, handler))
            {
                yield return step;
            }
            if (!IsLoading(handler))
            {
                yield break;
            }
            AddLoadingAB(dependency, handler);
            if (!loadedDic.ContainsKey(dependency))
            {
                var request = Service.LoadFromFileAsync(dataPath + dependency);
                foreach (var step in WaitFor(request, handler, progressCall))
                {
                    yield return step;
                }
                if (!IsLoading(handler))
                {
                    Discard(request);
                    yield break;
                }
                var read = request.Bundle;
                if (!EngineObject.IsAlive(read))
                {
                    continue;
                }
                Track(dependency, read);
            }
            HoldDependency(handler, dependency);
        }
    }

    /// <summary>
    /// The steps of a routine waiting for <paramref name="request"/>: the request itself when no progress is asked
    /// for, else one frame at a time with the progress reported before each, ending early once the handle is no
    /// longer pending. The caller checks the handle again afterwards.
    /// </summary>
    private static IEnumerable<object?> WaitFor(IEngineRequest request, ABHandler? handler, Action<float>? progressCall)
    {
        if (progressCall is null)
        {
            yield return request;
            yield break;
        }
        while (!request.IsDone)
        {
            if (!IsLoading(handler))
            {
                yield break;
            }
            progressCall(request.Progress);
            yield return null;
        }
    }

    /// <summary>
    /// The frames of a routine waiting while another pending handle loads <paramref name="abName"/>, ending early once
    /// <paramref name="handler"/> is no longer pending. The caller checks the handle again afterwards.
    /// </summary>
    private static IEnumerable<object?> WaitForOtherLoad(string abName, ABHandler handler)
    {
        while (IsLoadingAB(abName) && !loadedDic.ContainsKey(abName))
        {
            if (!IsLoading(handler))
            {
                yield break;
            }
            yield return null;
        }
    }

    private static void Hold(ABHandler handler, string abName)
    {
        AddRef(abName);
        handler.loading = true;
    }

    /// <summary>Unloads what a cancelled request read (completing it at once if it is still running), keeping loaded objects.</summary>
    private static void Discard(BundleRequest request)
    {
        var read = request.Bundle;
        if (EngineObject.IsAlive(read))
        {
            read.Unload(false);
        }
    }

    /// <summary>The failure step of a bundle load: cancel, then report absent through whichever callback is given.</summary>
    private static void Fail<T>(ABHandler handler, Action<T?>? resultCall1, Action<T?[]?>? resultCall2)
        where T : class
    {
        Cancel(handler);
        if (resultCall1 is not null)
        {
            resultCall1(null);
        }
        else
        {
            resultCall2?.Invoke(null);
        }
    }

    // --- unloading ------------------------------------------------------------------------

    /// <summary>Unloads one bundle (keeping its loaded objects) unless it is exempt, referenced or not loaded. Its dependencies stay.</summary>
    public static void Unload(string abName)
    {
        if (noAutoUnloadDic.ContainsKey(abName) || loadedABRef.ContainsKey(abName) || !loadedDic.ContainsKey(abName))
        {
            return;
        }
        if (loadedDic.TryRemove(abName, out var bundle) && EngineObject.IsAlive(bundle))
        {
            bundle.Unload(false);
        }
    }

    /// <summary>Exempts the bundle from <see cref="Unload"/> and <see cref="CollectAB"/>; nothing removes the exemption but <see cref="ClearAllAB"/>.</summary>
    public static void NoAutoUnload(string abName) => noAutoUnloadDic.TryAdd(abName, true);

    /// <summary>Unloads every loaded bundle that is not exempt, but only when no reference exists at all.</summary>
    public static void CollectAB()
    {
        if (!loadedABRef.IsEmpty)
        {
            return;
        }
        // Keys is a snapshot, so the walk survives the removals.
        foreach (var name in loadedDic.Keys)
        {
            Unload(name);
        }
    }

    /// <summary>
    /// Forgets every handle, loaded bundle, claim and reference without unloading anything (with
    /// <paramref name="clearMain"/> the manifest bundle and manifest too), then has the engine release unreferenced
    /// objects and collect garbage. The exemption set and the catalogue stay.
    /// </summary>
    public static void ClearAB(bool clearMain = false)
    {
        DropHandlers();
        loadedDic.Clear();
        loadingDic.Clear();
        loadedABRef.Clear();
        if (clearMain)
        {
            mainAB = null;
            manifest = null;
        }
        var service = Service;
        service.UnloadUnusedAssets();
        service.CollectGarbage();
    }

    /// <summary>Unloads every engine bundle (the manifest bundle included, loaded objects kept), drops every exemption, then <see cref="ClearAB"/>.</summary>
    public static void ClearAllAB(bool clearMain = false)
    {
        Service.UnloadAll(false);
        noAutoUnloadDic.Clear();
        ClearAB(clearMain);
    }
}
