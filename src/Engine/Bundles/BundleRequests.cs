namespace Sablecove.Engine;

/// <summary>
/// A bundle loading in the background. Done at the next drain of the main-thread queue after the file was read; reading <see cref="Bundle"/> before that loads the file at once on the main thread (waiting for the
/// background read if it is under way) and completes the request. Each request that gives a bundle holds it once.
/// </summary>
public sealed class BundleRequest : IEngineRequest
{
    private readonly BundleService service;
    private readonly string path;
    private readonly uint crc;
    private readonly BundleService.FileRead? read;
    private Bundle? bundle;

    // read: the shared read this request waits for; null when the bundle was loaded already.
    internal BundleRequest(BundleService service, string path, uint crc, BundleService.FileRead? read)
    {
        this.service = service;
        this.path = path;
        this.crc = crc;
        this.read = read;
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : read?.Progress ?? 0f;

    /// <summary>The loaded bundle, or null when it could not be loaded (one error line names the file).</summary>
    public Bundle? Bundle
    {
        get
        {
            Complete();
            return bundle;
        }
    }

    /// <summary>Completes with the read's bundle (or the loaded one), unless it was completed already (main thread).</summary>
    internal void Complete()
    {
        if (IsDone)
        {
            return;
        }
        bundle = read is null ? service.LoadFromFile(path, crc) : service.Take(read);
        IsDone = true;
    }
}

/// <summary>
/// An entry (or every entry of a type) loading in the background: read and decoded off the main thread, adopted
/// at a later drain of the main-thread queue. Reading <see cref="Asset"/> or <see cref="AllAssets"/> before then loads
/// at once on the main thread. An entry that is missing or of another type completes at the next drain with null.
/// </summary>
public sealed class AssetRequest : IEngineRequest
{
    private readonly Bundle bundle;
    private readonly string? name;
    private readonly Type type;
    private object? asset;
    private object[] all = Array.Empty<object>();
    private volatile float progress;

    internal AssetRequest(Bundle bundle, string? name, Type type)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : progress;

    /// <summary>The loaded object (the first one for a request of all entries), or null.</summary>
    public object? Asset
    {
        get
        {
            CompleteNow();
            return asset;
        }
    }

    /// <summary>Every loaded object of a request of all entries; the one object (or none) of a single-entry request.</summary>
    public object[] AllAssets
    {
        get
        {
            CompleteNow();
            return all;
        }
    }

    private bool IsAll => name is null;

    internal void Start()
    {
        var service = bundle.Service;
        var entries = new List<BundleFile.Entry>();
        if (bundle)
        {
            if (IsAll)
            {
                foreach (var n in bundle.NamesFitting(type))
                {
                    bundle.TryGetEntry(n, out var e);
                    entries.Add(e);
                }
            }
            else if (bundle.TryGetEntry(name, out var e) && BundleEntries.FitOf(e.Kind, type) != BundleEntries.Fit.None)
            {
                entries.Add(e);
            }
        }
        if (entries.Count == 0)
        {
            service.Post(() => Complete(Array.Empty<object>()));
            return;
        }
        var file = bundle.File;
        _ = Task.Run(() =>
        {
            var prepared = new (BundleFile.Entry Entry, object? Prepared, string Problem)[entries.Count];
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var payload = file.ReadEntry(e, out var problem);
                object? p = null;
                if (payload is not null)
                {
                    try
                    {
                        p = BundleEntries.Prepare(e.Kind, e.Name, payload);
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        problem = "cannot be decoded: " + ex.Message;
                    }
                }
                prepared[i] = (e, p, problem);
                progress = (i + 1f) / (entries.Count + 1f);
            }
            service.Post(() => Adopt(prepared));
        });
    }

    private void Adopt((BundleFile.Entry Entry, object? Prepared, string Problem)[] prepared)
    {
        if (IsDone)
        {
            return;
        }
        var objects = new List<object>(prepared.Length);
        foreach (var (entry, p, problem) in prepared)
        {
            if (!bundle)
            {
                break;
            }
            if (p is null)
            {
                bundle.Service.Log.Error($"{bundle.Describe(entry)} cannot be loaded: {problem}");
                continue;
            }
            if (bundle.Adopt(entry, p, type) is { } obj)
            {
                objects.Add(obj);
            }
        }
        Complete(objects.ToArray());
    }

    private void CompleteNow()
    {
        if (IsDone)
        {
            return;
        }
        if (IsAll)
        {
            Complete(bundle ? bundle.LoadAllAssets(type) : Array.Empty<object>());
        }
        else
        {
            var obj = bundle ? bundle.LoadAsset(name!, type) : null;
            Complete(obj is null ? Array.Empty<object>() : new[] { obj });
        }
    }

    private void Complete(object[] objects)
    {
        if (IsDone)
        {
            return;
        }
        all = objects;
        asset = objects.Length > 0 ? objects[0] : null;
        IsDone = true;
    }
}
