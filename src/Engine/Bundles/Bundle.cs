namespace Sablecove.Engine;

/// <summary>
/// A loaded bundle: its entries can be listed and loaded one by one (each load reads only that entry's bytes).
/// An entry loaded twice is the same object until the bundle is unloaded or the object is released by
/// <see cref="BundleService.UnloadUnusedAssets"/>. The engine has one bundle per name: every load that hands it out
/// holds it, and it is unloaded when the last of them unloads it. Compares equal to null once unloaded. Main thread only.
/// </summary>
public sealed class Bundle : EngineObject
{
    private readonly BundleService service;
    private readonly BundleFile file;
    private readonly Dictionary<string, BundleFile.Entry> byName = new(StringComparer.Ordinal);
    private readonly object?[] loaded;
    private readonly object?[] converted;  // an entry in another form: a whole texture as a sprite, a decoded clip
    private readonly string[] names;
    private OwnAssets? resolver;
    private int holds = 1;

    internal Bundle(BundleService service, BundleFile file, string? filePath, string source, uint checkedCrc)
    {
        this.service = service;
        this.file = file;
        FilePath = filePath;
        Source = source;
        CheckedCrc = checkedCrc;
        loaded = new object?[file.Entries.Length];
        converted = new object?[file.Entries.Length];
        names = new string[file.Entries.Length];
        foreach (var e in file.Entries)
        {
            byName[e.Name] = e;
            names[e.Position] = e.Name;
        }
    }

    /// <summary>The bundle's own name as built (e.g. "ui/main").</summary>
    public string Name => file.Name;

    /// <summary>The file it was loaded from; null for a bundle loaded from memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where it came from, as error lines name it: the file path, or the name given to a memory load.</summary>
    public string Source { get; }

    /// <summary>True when the file carries a publisher signature (check it with <see cref="VerifyPublisher"/>).</summary>
    public bool IsSigned => file.IsSigned;

    internal ITemplateAssetResolver Resolver => resolver ??= new OwnAssets(this);

    /// <summary>A resolver for one template or scene entry; <see cref="PinningAssets.Pin"/> it once the entry is parsed.</summary>
    internal PinningAssets NewPinningResolver() => new(this);

    internal BundleFile File => file;

    /// <summary>The CRC-32 the file was checked against when it was opened; 0 when none was asked.</summary>
    internal uint CheckedCrc { get; }

    internal BundleService Service => service;

    /// <summary>Entry names in stored order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => (string[])names.Clone();

    public bool Contains(string name) => name is not null && byName.ContainsKey(name);

    /// <summary>The kind of the entry <paramref name="name"/>, or null when there is none.</summary>
    public BundleEntryKind? KindOf(string name) => name is not null && byName.TryGetValue(name, out var e) ? e.Kind : null;

    /// <summary>
    /// The entry <paramref name="name"/> as a <paramref name="type"/>: the entry's object when it is one
    /// (<c>typeof(object)</c> takes any entry), a sprite of the whole texture for a texture entry asked as a sprite,
    /// the decoded clip for an audio entry asked as an <see cref="AudioClip"/> (once per entry), otherwise null. Null also for a missing name and once unloaded; a damaged entry is null with one error line.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (destroyed || name is null || !byName.TryGetValue(name, out var entry))
        {
            return null;
        }
        var fit = BundleEntries.FitOf(entry.Kind, type);
        if (fit == BundleEntries.Fit.None)
        {
            return null;
        }
        var obj = loaded[entry.Position];
        if (obj is null)
        {
            var payload = file.ReadEntry(entry, out var problem);
            if (payload is null)
            {
                service.Log.Error($"{Describe(entry)} cannot be loaded: {problem}");
                return null;
            }
            obj = Decode(entry, payload);
            if (obj is null)
            {
                return null;
            }
        }
        return Present(entry, obj, fit);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Starts loading an entry in the background; the request is done at a later drain of the main-thread queue (see <see cref="AssetRequest"/>).</summary>
    public AssetRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetRequest(this, name, type);
        request.Start();
        return request;
    }

    public AssetRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>Every entry that answers <paramref name="type"/> (see <see cref="LoadAsset(string, Type)"/>), in stored order; damaged entries are left out.</summary>
    public object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<object>();
        foreach (var name in NamesFitting(type))
        {
            if (LoadAsset(name, type) is { } obj)
            {
                result.Add(obj);
            }
        }
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Starts loading every entry that answers <paramref name="type"/>, one after the other, in the background.</summary>
    public AssetRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetRequest(this, null, type);
        request.Start();
        return request;
    }

    /// <summary>
    /// Gives back one load's hold on the bundle; with the last hold the bundle is unloaded and its file closed.
    /// With <paramref name="unloadLoadedObjects"/> false the objects loaded from it stay held by the engine until
    /// <see cref="BundleService.UnloadUnusedAssets"/> finds nothing else references them; with true the engine lets
    /// go of them at once (the flag of the last unload counts). Loading the same bundle again makes new objects.
    /// Nothing happens once the bundle is unloaded.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (destroyed || --holds > 0)
        {
            return;
        }
        Close(unloadLoadedObjects);
    }

    /// <summary>One more load holds the bundle (main thread).</summary>
    internal void Hold() => holds++;

    /// <summary>Unloads the bundle however many loads hold it.</summary>
    internal void Close(bool unloadLoadedObjects)
    {
        if (destroyed)
        {
            return;
        }
        destroyed = true;
        holds = 0;
        service.Forget(this, unloadLoadedObjects ? null : loaded.Concat(converted));
        Array.Clear(loaded);
        Array.Clear(converted);
        file.Dispose();
    }

    /// <summary>
    /// True when the bundle carries a signature over its content that <paramref name="publicKey"/> (base64 of the
    /// SubjectPublicKeyInfo DER, the <c>BundleVerifyKey</c> setting) verifies. Reads the whole file. False for an
    /// unsigned or unloaded bundle or an unreadable key.
    /// </summary>
    public bool VerifyPublisher(string publicKey) => !destroyed && file.Verify(publicKey);

    public override string ToString() => $"Bundle({Name})";

    internal IEnumerable<string> NamesFitting(Type type) =>
        file.Entries.Where(e => BundleEntries.FitOf(e.Kind, type) != BundleEntries.Fit.None).Select(e => e.Name);

    internal bool TryGetEntry(string? name, out BundleFile.Entry entry)
    {
        entry = null!;
        return name is not null && byName.TryGetValue(name, out entry!);
    }

    /// <summary>The cached object of an entry, made from a prepared payload when there is none yet (main thread).</summary>
    internal object? Adopt(BundleFile.Entry entry, object prepared, Type type)
    {
        if (destroyed)
        {
            return null;
        }
        var obj = loaded[entry.Position];
        if (obj is null)
        {
            obj = FinishDecode(entry, prepared);
            if (obj is null)
            {
                return null;
            }
        }
        return Present(entry, obj, BundleEntries.FitOf(entry.Kind, type));
    }

    internal string Describe(BundleFile.Entry entry) => $"entry '{entry.Name}' of bundle '{Name}' from '{Source}'";

    /// <summary>Swaps the strong hold on loaded objects for weak references (the sweep of unused assets).</summary>
    internal WeakReference<object>?[] LetGo()
    {
        var weak = new WeakReference<object>?[loaded.Length * 2];
        for (int i = 0; i < loaded.Length; i++)
        {
            weak[i] = loaded[i] is { } o ? new WeakReference<object>(o) : null;
            weak[loaded.Length + i] = converted[i] is { } s ? new WeakReference<object>(s) : null;
        }
        Array.Clear(loaded);
        Array.Clear(converted);
        return weak;
    }

    /// <summary>Takes back what survived <see cref="LetGo"/>.</summary>
    internal void TakeBack(WeakReference<object>?[] weak)
    {
        for (int i = 0; i < loaded.Length; i++)
        {
            if (weak[i] is { } w && w.TryGetTarget(out var o))
            {
                loaded[i] = o;
            }
            if (weak[loaded.Length + i] is { } ws && ws.TryGetTarget(out var s))
            {
                converted[i] = s;
            }
        }
    }

    private object? Decode(BundleFile.Entry entry, byte[] payload)
    {
        object prepared;
        try
        {
            prepared = BundleEntries.Prepare(entry.Kind, entry.Name, payload);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            service.Log.Error($"{Describe(entry)} cannot be decoded: {ex.Message}");
            return null;
        }
        return FinishDecode(entry, prepared);
    }

    private object? FinishDecode(BundleFile.Entry entry, object prepared)
    {
        object obj;
        try
        {
            obj = BundleEntries.Finish(this, entry.Kind, entry.Name, prepared);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            service.Log.Error($"{Describe(entry)} cannot be decoded: {ex.Message}");
            return null;
        }
        loaded[entry.Position] = obj;
        return obj;
    }

    private object? Present(BundleFile.Entry entry, object obj, BundleEntries.Fit fit)
    {
        return fit switch
        {
            BundleEntries.Fit.WholeTextureSprite => converted[entry.Position] ??= new Sprite((Texture)obj, name: entry.Name),
            BundleEntries.Fit.DecodedClip => converted[entry.Position] ??= AudioClip.Decode((EncodedAudio)obj),
            _ => obj,
        };
    }

    /// <summary>
    /// The asset references of one template or scene entry, found when the entry is loaded (its bundle's
    /// dependencies are loaded by then) and held with it, so the template still instantiates after its bundle and
    /// theirs were unloaded keeping their objects. A reference not found at load time is looked up at each
    /// instantiation; so are references to templates and scenes, which would otherwise load each other in a cycle.
    /// </summary>
    internal sealed class PinningAssets(Bundle owner) : ITemplateAssetResolver
    {
        private readonly Dictionary<(string Bundle, string Asset, Type Type), object> pinned = new();

        public bool Serves(string? bundle) => true;

        public object? Resolve(string? bundle, string asset, Type fieldType) =>
            pinned.TryGetValue((Own(bundle), asset, fieldType), out var found) ? found : owner.Resolver.Resolve(bundle, asset, fieldType);

        /// <summary>Finds and holds every reference of the parsed templates that can be found now.</summary>
        public void Pin(IEnumerable<Template> templates)
        {
            foreach (var field in templates.SelectMany(t => t.AllFields))
            {
                if (field.Value is AssetReference a && !IsTemplate(a) && owner.Resolver.Resolve(a.Bundle, a.Asset, field.Type) is { } asset)
                {
                    pinned[(Own(a.Bundle), a.Asset, field.Type)] = asset;
                }
            }
        }

        private string Own(string? bundle) => string.IsNullOrEmpty(bundle) ? owner.Name : bundle;

        private bool IsTemplate(AssetReference a)
        {
            var bundle = Own(a.Bundle);
            var kind = bundle == owner.Name ? owner.KindOf(a.Asset) : owner.service.Find(bundle)?.KindOf(a.Asset);
            return kind is BundleEntryKind.Template or BundleEntryKind.Scene;
        }
    }

    /// <summary>Asset references of this bundle's templates: its own entries, or entries of other loaded bundles by name.</summary>
    private sealed class OwnAssets(Bundle owner) : ITemplateAssetResolver
    {
        public bool Serves(string? bundle) => true;

        public object? Resolve(string? bundle, string asset, Type fieldType)
        {
            if (bundle is null || bundle.Length == 0 || bundle == owner.Name)
            {
                return owner.LoadAsset(asset, fieldType);
            }
            return owner.service.ResolveAsset(bundle, asset, fieldType);
        }
    }
}
