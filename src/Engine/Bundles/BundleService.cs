using System.Collections.ObjectModel;

namespace Sablecove.Engine;

/// <summary>
/// The engine's bundle service (<see cref="EngineHost.Bundles"/>): decrypts and loads bundle files, tracks the
/// loaded bundles by their own names, and releases loaded objects nothing references. Main thread only; file reads
/// of the asynchronous loads run in the background and complete through the main-thread queue, so their done
/// flags change only at the start of a frame. Failures are an absent result and one error line naming the file.
/// </summary>
public sealed class BundleService
{
    private readonly EngineHost host;
    private readonly List<Bundle> loaded = new();
    private readonly List<object> kept = new();
    private BundleKey? key;

    static BundleService()
    {
        ComponentTypes.RegisterAssetType(typeof(SpriteAtlas));
        ComponentTypes.RegisterAssetType(typeof(TextAsset));
        ComponentTypes.RegisterAssetType(typeof(EncodedAudio));
        ComponentTypes.RegisterAssetType(typeof(AudioClip));
        ComponentTypes.RegisterAssetType(typeof(Shader));
    }

    internal BundleService(EngineHost host)
    {
        this.host = host;
        Loaded = new ReadOnlyCollection<Bundle>(loaded);
        host.Builtins.BundleAssets ??= new LoadedBundles(this);
    }

    /// <summary>The loaded bundles in load order.</summary>
    public IReadOnlyCollection<Bundle> Loaded { get; }

    /// <summary>True once <see cref="SetKey"/> was called.</summary>
    public bool HasKey => key is not null;

    /// <summary>Objects of unloaded bundles that the engine still holds (unloaded keeping their objects).</summary>
    public int KeptObjectCount => kept.Count;

    internal EngineLog Log => host.Log;

    /// <summary>
    /// Sets the bundle key (the <c>AssetBundleEncryptKey</c> setting: 16 lowercase hexadecimal characters) from which
    /// the decryption keys are derived. Bundles already loaded keep the key they were opened with. Fails with an
    /// <see cref="ArgumentException"/> (that does not show the text) for a key of another form.
    /// </summary>
    public void SetKey(string key) => this.key = BundleKey.FromText(key);

    /// <summary>The loaded bundle of that name, or null.</summary>
    public Bundle? Find(string bundleName) => loaded.Find(b => b.Name == bundleName);

    /// <summary>
    /// Loads a bundle file: reads its header and index (and, with a non-zero <paramref name="crc"/>, checks the
    /// CRC-32 of the whole file). Null, with one error line naming the file, when the file is missing, unreadable,
    /// damaged, sealed with another key or fails the CRC, when no key is set, and when a bundle of the same name is
    /// already loaded (unload that one first; the engine never holds two bundles of one name).
    /// </summary>
    public Bundle? LoadFromFile(string path, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (file, problem) = OpenFile(path, crc, key);
        return Adopt(file, problem, path, path);
    }

    /// <summary>Starts loading a bundle file in the background (see <see cref="BundleRequest"/>); same results as <see cref="LoadFromFile"/>.</summary>
    public BundleRequest LoadFromFileAsync(string path, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new BundleRequest(this, path, crc);
        var k = key;
        _ = Task.Run(() =>
        {
            var (file, problem) = OpenFile(path, crc, k);
            request.Report(0.9f);
            host.MainThread.Post(() => request.Arrive(file, problem));
        });
        return request;
    }

    /// <summary>
    /// Loads a bundle from bytes (a download); <paramref name="name"/> names it in error lines. The array is kept
    /// and read on demand: do not change it afterwards. Same results as <see cref="LoadFromFile"/>.
    /// </summary>
    public Bundle? LoadFromMemory(byte[] data, uint crc = 0, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        if (key is null)
        {
            return Adopt(null, "no bundle key is set", null, name);
        }
        var file = BundleFile.Open(BundleSource.OfMemory(data), key, crc, out var problem);
        return Adopt(file, problem, null, name);
    }

    /// <summary>Unloads every bundle, keeping or letting go of their loaded objects (see <see cref="Bundle.Unload"/>).</summary>
    public void UnloadAll(bool unloadLoadedObjects)
    {
        foreach (var b in loaded.ToArray())
        {
            b.Unload(unloadLoadedObjects);
        }
    }

    /// <summary>
    /// Releases the loaded objects that nothing outside the engine references (of loaded bundles and of bundles
    /// unloaded keeping their objects): a later load of such an entry makes a new object. Runs at once; the
    /// request is done at the start of the next frame.
    /// </summary>
    public EngineRequest UnloadUnusedAssets()
    {
        var weakKept = kept.Select(o => new WeakReference<object>(o)).ToArray();
        kept.Clear();
        var weakLoaded = loaded.Select(b => (Bundle: b, Weak: b.LetGo())).ToArray();
        CollectGarbage();
        foreach (var w in weakKept)
        {
            if (w.TryGetTarget(out var o))
            {
                kept.Add(o);
            }
        }
        foreach (var (bundle, weak) in weakLoaded)
        {
            bundle.TakeBack(weak);
        }
        var request = new EngineRequest();
        host.MainThread.Post(request.Complete);
        return request;
    }

    /// <summary>A full, blocking collection of the managed heap, finalisers included.</summary>
    public void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    internal void Post(Action work) => host.MainThread.Post(work);

    internal object? ResolveAsset(string bundle, string asset, Type fieldType)
    {
        if (Find(bundle) is { } b)
        {
            return b.LoadAsset(asset, fieldType);
        }
        return bundle == BuiltinResources.BundleName ? host.Builtins.Assets.Resolve(bundle, asset, fieldType) : null;
    }

    /// <summary>Registers an opened file as a loaded bundle, or logs why there is none (main thread).</summary>
    internal Bundle? Adopt(BundleFile? file, string problem, string? path, string source)
    {
        if (file is not null && Find(file.Name) is { } other)
        {
            file.Dispose();
            file = null;
            problem = $"bundle '{other.Name}' is already loaded (from '{other.Source}')";
        }
        if (file is null)
        {
            host.Log.Error($"bundle '{source}' cannot be loaded: {problem}");
            return null;
        }
        var bundle = new Bundle(this, file, path, source);
        loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Drops an unloaded bundle; <paramref name="keep"/> are its objects the engine goes on holding.</summary>
    internal void Forget(Bundle bundle, IEnumerable<object?>? keep)
    {
        loaded.Remove(bundle);
        if (keep is not null)
        {
            kept.AddRange(keep.OfType<object>());
        }
    }

    private static (BundleFile? File, string Problem) OpenFile(string path, uint crc, BundleKey? key)
    {
        if (key is null)
        {
            return (null, "no bundle key is set");
        }
        BundleSource source;
        try
        {
            source = BundleSource.OfFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message);
        }
        var file = BundleFile.Open(source, key, crc, out var problem);
        return (file, problem);
    }

    /// <summary>Assets of loaded bundles by bundle name, for templates that are not in a bundle (built-in ones).</summary>
    private sealed class LoadedBundles(BundleService service) : ITemplateAssetResolver
    {
        public bool Serves(string? bundle) => bundle is { Length: > 0 } && service.Find(bundle) is not null;

        public object? Resolve(string? bundle, string asset, Type fieldType) =>
            bundle is null ? null : service.Find(bundle)?.LoadAsset(asset, fieldType);
    }
}
