using System.Collections.ObjectModel;

namespace Sablecove.Engine;

/// <summary>
/// The engine's bundle service (<see cref="EngineHost.Bundles"/>): decrypts and loads bundle files, tracks the
/// loaded bundles by their own names, and releases loaded objects nothing references. Main thread only; file reads
/// of the asynchronous loads run in the background and complete through the main-thread queue, so their done
/// flags change only when it is drained (see <see cref="IEngineRequest"/>). Failures are an absent result and one error line naming the file.
/// <para>The engine holds one bundle per name and reads a file once however many loads ask for it: a load of a
/// bundle already loaded (from that file, or of that name once the file is opened) hands back the loaded bundle,
/// and a load of a file being read in the background takes that read, waiting for it if need be. Each load that
/// hands a bundle out holds it; <see cref="Bundle.Unload"/> gives one hold back and the bundle is unloaded with the
/// last, so one holder's unload never pulls a bundle from under another. <see cref="UnloadAll"/> unloads every
/// bundle at once, held or not.</para>
/// </summary>
public sealed class BundleService
{
    private readonly EngineHost host;
    private readonly List<Bundle> loaded = new();
    private readonly Dictionary<string, Bundle> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle> byPath = new(StringComparer.Ordinal);
    private readonly List<object> kept = new();
    private readonly Dictionary<(string Path, uint Crc), FileRead> reading = new();
    private BundleKey? key;
    private int filesOpened;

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

    /// <summary>How many times a bundle file was opened (any thread), for diagnostics and tests.</summary>
    internal int FilesOpened => Volatile.Read(ref filesOpened);

    /// <summary>
    /// Sets the bundle key (the <c>AssetBundleEncryptKey</c> setting: 16 lowercase hexadecimal characters) from which
    /// the decryption keys are derived. Bundles already loaded keep the key they were opened with. Fails with an
    /// <see cref="ArgumentException"/> (that does not show the text) for a key of another form.
    /// </summary>
    public void SetKey(string key) => this.key = BundleKey.FromText(key);

    /// <summary>The loaded bundle of that name, or null.</summary>
    public Bundle? Find(string bundleName) => bundleName is not null && byName.TryGetValue(bundleName, out var b) ? b : null;

    /// <summary>
    /// Loads a bundle file: reads its header and index (and, with a non-zero <paramref name="crc"/>, checks the
    /// CRC-32 of the whole file). A bundle already loaded from this file (with the same CRC check, or none asked)
    /// is handed back without reading; a file being read in the background is waited for and taken; a file holding
    /// a bundle whose name is loaded already gives that bundle. Null, with one error line naming the file, when the
    /// file is missing, unreadable, damaged, sealed with another key or fails the CRC, and when no key is set.
    /// </summary>
    public Bundle? LoadFromFile(string path, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LoadedFrom(path, crc) is { } known)
        {
            known.Hold();
            return known;
        }
        if (reading.TryGetValue((path, crc), out var read))
        {
            return Take(read);
        }
        var (file, problem) = OpenFile(path, crc, key);
        return Adopt(file, problem, path, path, crc);
    }

    /// <summary>
    /// Starts loading a bundle file in the background (see <see cref="BundleRequest"/>); same results as
    /// <see cref="LoadFromFile"/>. Loads of one file started while it is read share that one read; a bundle already
    /// loaded from the file is handed back, also at the next drain of the main-thread queue.
    /// </summary>
    public BundleRequest LoadFromFileAsync(string path, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LoadedFrom(path, crc) is not null)
        {
            var handBack = new BundleRequest(this, path, crc, read: null);
            host.MainThread.Post(handBack.Complete);
            return handBack;
        }
        if (!reading.TryGetValue((path, crc), out var read))
        {
            read = new FileRead(this, path, crc, key);
            reading.Add((path, crc), read);
            var started = read;
            _ = Task.Run(() =>
            {
                started.Open();
                host.MainThread.Post(started.Arrived);
            });
        }
        var request = new BundleRequest(this, path, crc, read);
        read.Requests.Add(request);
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
            return Adopt(null, "no bundle key is set", null, name, crc);
        }
        var file = BundleFile.Open(BundleSource.OfMemory(data), key, crc, out var problem);
        return Adopt(file, problem, null, name, crc);
    }

    /// <summary>Unloads every bundle however many loads hold it, keeping or letting go of their loaded objects (see <see cref="Bundle.Unload"/>).</summary>
    public void UnloadAll(bool unloadLoadedObjects)
    {
        foreach (var b in loaded.ToArray())
        {
            b.Close(unloadLoadedObjects);
        }
    }

    /// <summary>
    /// Releases the loaded objects that nothing outside the engine references (of loaded bundles and of bundles
    /// unloaded keeping their objects): a later load of such an entry makes a new object. Runs at once; the
    /// request is done at the next drain of the main-thread queue.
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

    /// <summary>
    /// Registers an opened file as a loaded bundle, or hands back the loaded bundle of its name (closing the file),
    /// or logs why there is none (main thread).
    /// </summary>
    internal Bundle? Adopt(BundleFile? file, string problem, string? path, string source, uint crc)
    {
        if (file is null)
        {
            host.Log.Error($"bundle '{source}' cannot be loaded: {problem}");
            return null;
        }
        if (Find(file.Name) is { } other)
        {
            file.Dispose();
            other.Hold();
            return other;
        }
        var bundle = new Bundle(this, file, path, source, crc);
        loaded.Add(bundle);
        byName.Add(bundle.Name, bundle);
        if (path is not null)
        {
            byPath[path] = bundle; // the newest bundle from a file that changed since
        }
        return bundle;
    }

    /// <summary>
    /// The bundle of a shared read for one more load (main thread): the first taker opens it (or waits for the
    /// background read under way) and registers it; later takers hold the same bundle, or load the file anew when
    /// it was unloaded meanwhile. A failed read is null for every taker, with its one error line.
    /// </summary>
    internal Bundle? Take(FileRead read)
    {
        if (!read.Taken)
        {
            var (file, problem) = read.Open();
            read.Taken = true;
            if (reading.TryGetValue(read.Key, out var current) && ReferenceEquals(current, read))
            {
                reading.Remove(read.Key);
            }
            return read.Bundle = Adopt(file, problem, read.Path, read.Path, read.Crc);
        }
        if (read.Bundle is null)
        {
            return null;
        }
        if (!read.Bundle)
        {
            return LoadFromFile(read.Path, read.Crc);
        }
        read.Bundle.Hold();
        return read.Bundle;
    }

    /// <summary>Drops an unloaded bundle; <paramref name="keep"/> are its objects the engine goes on holding.</summary>
    internal void Forget(Bundle bundle, IEnumerable<object?>? keep)
    {
        loaded.Remove(bundle);
        byName.Remove(bundle.Name);
        if (bundle.FilePath is { } path && byPath.TryGetValue(path, out var from) && ReferenceEquals(from, bundle))
        {
            byPath.Remove(path);
        }
        if (keep is not null)
        {
            kept.AddRange(keep.OfType<object>());
        }
    }

    /// <summary>The bundle loaded from this file, checked with <paramref name="crc"/> when one is asked.</summary>
    private Bundle? LoadedFrom(string path, uint crc) =>
        byPath.TryGetValue(path, out var b) && (crc == 0 || b.CheckedCrc == crc) ? b : null;

    private (BundleFile? File, string Problem) OpenFile(string path, uint crc, BundleKey? key)
    {
        if (key is null)
        {
            return (null, "no bundle key is set");
        }
        Interlocked.Increment(ref filesOpened);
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

    /// <summary>
    /// One read of one file, shared by every load that asks for the file while it runs. It is opened once, by the
    /// background task or by a synchronous load that cannot wait for the frame (whichever comes first; the other
    /// waits for it), and taken in by the first load that completes (see <see cref="Take"/>).
    /// </summary>
    internal sealed class FileRead(BundleService service, string path, uint crc, BundleKey? key)
    {
        private readonly Lock gate = new();
        private (BundleFile? File, string Problem)? opened;
        private volatile float progress;

        public string Path => path;

        public uint Crc => crc;

        public (string, uint) Key => (path, crc);

        /// <summary>The loads waiting for this read, in the order they were started (main thread).</summary>
        public List<BundleRequest> Requests { get; } = new();

        public float Progress => progress;

        /// <summary>True once a load took the opened file in (main thread).</summary>
        public bool Taken { get; set; }

        /// <summary>What the first taker got (main thread).</summary>
        public Bundle? Bundle { get; set; }

        /// <summary>Opens the file once; a caller that comes while another opens it waits for that.</summary>
        public (BundleFile? File, string Problem) Open()
        {
            lock (gate)
            {
                opened ??= service.OpenFile(path, crc, key);
                progress = 0.9f;
                return opened.Value;
            }
        }

        /// <summary>The background read has ended: every load still waiting completes, in start order (main thread).</summary>
        public void Arrived()
        {
            foreach (var request in Requests)
            {
                request.Complete();
            }
            Requests.Clear();
        }
    }

    /// <summary>Assets of loaded bundles by bundle name, for templates that are not in a bundle (built-in ones).</summary>
    private sealed class LoadedBundles(BundleService service) : ITemplateAssetResolver
    {
        public bool Serves(string? bundle) => bundle is { Length: > 0 } && service.Find(bundle) is not null;

        public object? Resolve(string? bundle, string asset, Type fieldType) =>
            bundle is null ? null : service.Find(bundle)?.LoadAsset(asset, fieldType);
    }
}
