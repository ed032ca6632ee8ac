namespace Sablecove.Engine;

/// <summary>
/// The host's scenes: the active scene, scenes loaded beside it, and the kept scene that holds every object marked
/// to survive scene loads. Scenes are found by name among the added sources (<see cref="AddSceneSource"/>, in the
/// order added), then the scene entries of the loaded bundles (in load order; an entry matches by its name, its file
/// name without folders and ".scene.json", or the scene's own name), then the built-in scenes; a name none of them
/// has fails the load. A scene's asset references are resolved as its roots are built: references without a bundle
/// (or to the scene's own bundle) in the scene's own source, others through the added resolvers, then the loaded
/// bundles, then the built-in resources; a reference to a bundle that is not loaded is left empty with one error line.
/// <para>Asynchronous loads and unloads advance in the host's frame right after the main-thread queue is drained
/// (step 1), in the order they were asked for, sharing a budget of <see cref="ObjectsPerFrame"/> objects per frame:</para>
/// <list type="number">
/// <item>frame N, <see cref="LoadAsync"/>: the scene is looked up; nothing is built yet, progress 0 (an unknown name is
/// logged as an error here and the request is done in frame N+1 with progress 0 and no scene);</item>
/// <item>frames N+1, N+2, ...: roots are built, each whole with its children and asset references resolved, until the
/// budget is spent (a root is built whole, so a frame may run over the budget by one root's tree); progress is 0.9
/// times the share of objects built. The objects belong to no loaded scene: they cannot be found, their created
/// moments have not run and they take no frame moments. A scene registered as a builder has nothing to build here
/// (its first step reaches 0.9) and builds all its objects at the activation;</item>
/// <item>the frame after the last batch, or later: progress stays at 0.9 while <see cref="SceneLoadRequest.AllowActivation"/>
/// is false; in the first frame's step in which it is true the scene activates: in single mode every loaded scene is
/// unloaded (the kept scene stays), the scene joins the loaded ones (single mode: as the active scene), the created
/// moments of its objects run in order, progress turns 1 and the request is done. Its components have their first
/// frame in that same frame (step 2). Permission given during frame M therefore activates in frame M+1 at the earliest.</item>
/// </list>
/// <para><see cref="UnloadAsync(Scene)"/> in frame N destroys the scene's roots from frame N+1 on under the same budget
/// (progress: the share destroyed) and removes the scene in the step that destroys the last one; then it is done.</para>
/// <para><see cref="LoadSync"/> and <see cref="Unload"/> act at once.</para>
/// </summary>
public sealed class SceneService
{
    /// <summary>Name of the scene that holds the objects kept across scene loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly List<Scene> loaded = new();
    private readonly EngineHost host;
    private readonly Dictionary<string, Func<SceneObject[]>> builtIn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneTemplate> builtInScenes = new(StringComparer.Ordinal);
    private readonly List<Func<string, SceneTemplate?>> sources = new();
    private readonly List<ITemplateAssetResolver> assetResolvers = new();
    private readonly List<SceneOperation> operations = new();

    internal SceneService(EngineHost host, string startScene, int objectsPerFrame)
    {
        this.host = host;
        ObjectsPerFrame = objectsPerFrame;
        KeptScene = new Scene(KeptSceneName);
        ActiveScene = new Scene(startScene);
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

    /// <summary>How many scene objects asynchronous loads and unloads create or destroy per frame, together; 0 or less: no limit.</summary>
    public int ObjectsPerFrame { get; set; }

    /// <summary>The loaded scenes in load order, without the kept scene (for passes that must not allocate).</summary>
    internal List<Scene> LoadedList => loaded;

    /// <summary>The loaded scenes in load order, the kept scene last.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            foreach (var s in loaded)
            {
                yield return s;
            }
            yield return KeptScene;
        }
    }

    /// <summary>Registers a built-in scene: a builder that creates its objects in the scene being loaded (all in one frame).</summary>
    public void RegisterBuiltIn(string name, Func<SceneObject[]> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        builtInScenes.Remove(name);
        builtIn[name] = build;
    }

    /// <summary>Registers a built-in scene made from scene data; loading it builds its objects.</summary>
    public void RegisterBuiltIn(SceneTemplate scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        builtIn.Remove(scene.Name);
        builtInScenes[scene.Name] = scene;
    }

    /// <summary>
    /// Adds a place to find scenes in: asked with a scene name, it answers the scene data or null. Sources are asked
    /// in the order added, before the built-in scenes.
    /// </summary>
    public void AddSceneSource(Func<string, SceneTemplate?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sources.Add(source);
    }

    /// <summary>
    /// Adds a resolver for the asset references of scenes, asked (in the order added) for bundles that the scene's
    /// own resolver does not serve.
    /// </summary>
    public void AddAssetResolver(ITemplateAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        assetResolvers.Add(resolver);
    }

    /// <summary>The loaded scene of that name, else one being loaded (not yet loaded), else null.</summary>
    public Scene? GetByName(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        foreach (var op in operations)
        {
            if (op is SceneLoadOperation { Request.Scene: { } pending } && !op.IsDone && pending.Name == name)
            {
                return pending;
            }
        }
        return null;
    }

    /// <summary>Starts loading the scene <paramref name="name"/> over the coming frames (see the class for the frames).</summary>
    public SceneLoadRequest LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mode is not SceneLoadMode.Single and not SceneLoadMode.Additive)
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a scene load mode");
        }
        bool found = TryFind(name, out var data, out var builder, out var home);
        if (!found)
        {
            host.Log.Error($"scene '{name}' cannot be loaded: no scene source, loaded bundle or built-in scene has it");
        }
        var request = new SceneLoadRequest(name, mode, found ? new Scene(data?.Name ?? name, loaded: false) : null);
        operations.Add(new SceneLoadOperation(this, request, data, builder, home));
        return request;
    }

    /// <summary>Starts unloading <paramref name="scene"/> over the coming frames; a scene that is not loaded gives a request done in the next frame with progress 0.</summary>
    public SceneUnloadRequest UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        bool unloadable = scene.IsLoaded && loaded.Contains(scene);
        if (!unloadable)
        {
            host.Log.Error($"scene '{scene.Name}' cannot be unloaded: it is not loaded");
        }
        var request = new SceneUnloadRequest(unloadable ? scene : null);
        operations.Add(new SceneUnloadOperation(this, request));
        return request;
    }

    /// <summary>Starts unloading the loaded scene named <paramref name="name"/> (see <see cref="UnloadAsync(Scene)"/>).</summary>
    public SceneUnloadRequest UnloadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = GetByName(name);
        if (scene is null || !scene.IsLoaded)
        {
            host.Log.Error($"scene '{name}' cannot be unloaded: it is not loaded");
            var none = new SceneUnloadRequest(null);
            operations.Add(new SceneUnloadOperation(this, none));
            return none;
        }
        return UnloadAsync(scene);
    }

    /// <summary>
    /// Switches to the scene <paramref name="name"/> at once: every object not kept across scene loads is destroyed,
    /// then the new scene (from a source, built in, or empty) becomes the only loaded scene besides the kept one.
    /// </summary>
    public Scene LoadSync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        TryFind(name, out var data, out var builder, out var home);
        var request = new SceneLoadRequest(name, SceneLoadMode.Single, new Scene(data?.Name ?? name, loaded: false));
        new SceneLoadOperation(this, request, data, builder, home).RunToEnd();
        return request.Scene!;
    }

    /// <summary>Adds an empty scene beside the loaded ones.</summary>
    public Scene AddScene(string name)
    {
        var scene = new Scene(name);
        loaded.Add(scene);
        host.Drawing.StructureChanged();
        return scene;
    }

    public void SetActive(Scene scene)
    {
        if (!loaded.Contains(scene))
        {
            throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        }
        ActiveScene = scene;
    }

    /// <summary>Destroys the scene's objects and removes it; the active scene falls back to another loaded one.</summary>
    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!Remove(scene))
        {
            return;
        }
        if (ReferenceEquals(ActiveScene, scene))
        {
            if (loaded.Count == 0)
            {
                loaded.Add(new Scene("Empty"));
                host.Drawing.StructureChanged();
            }
            ActiveScene = loaded[0];
        }
    }

    /// <summary>Destroys the scene's objects and takes it off the loaded list, leaving the active scene as it is.</summary>
    private bool Remove(Scene scene)
    {
        if (ReferenceEquals(scene, KeptScene) || !loaded.Remove(scene))
        {
            return false;
        }
        host.Drawing.StructureChanged();
        foreach (var root in scene.roots.ToArray())
        {
            root.DestroyTree();
        }
        scene.IsLoaded = false;
        return true;
    }

    /// <summary>True while an asynchronous load or unload is under way (it moves on every frame).</summary>
    internal bool HasOperations => operations.Count > 0;

    /// <summary>Advances the asynchronous loads and unloads by one frame (the host's step 1, after the queue).</summary>
    internal void Advance()
    {
        if (operations.Count == 0)
        {
            return;
        }
        int budget = ObjectsPerFrame <= 0 ? int.MaxValue : ObjectsPerFrame;
        // Requests made during this step (by created moments of an activated scene) start in the next frame.
        int count = operations.Count;
        for (int i = 0; i < count; i++)
        {
            operations[i].Advance(ref budget);
        }
        operations.RemoveAll(static op => op.IsDone);
    }

    /// <summary>Makes a built scene loaded (and, in single mode, the only and active one); a builder then creates its objects in it.</summary>
    internal void Activate(Scene scene, SceneLoadMode mode, Func<SceneObject[]>? builder)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                Remove(old);
            }
        }
        scene.IsLoaded = true;
        loaded.Add(scene);
        host.Drawing.StructureChanged();
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            builder?.Invoke();
        }
        finally
        {
            if (mode == SceneLoadMode.Additive && loaded.Contains(previous) && ReferenceEquals(ActiveScene, scene))
            {
                ActiveScene = previous;
            }
        }
    }

    private bool TryFind(string name, out SceneTemplate? data, out Func<SceneObject[]>? builder, out Bundle? home)
    {
        builder = null;
        home = null;
        foreach (var source in sources)
        {
            data = source(name);
            if (data is not null)
            {
                return true;
            }
        }
        data = FindInBundles(name, out home);
        if (data is not null)
        {
            return true;
        }
        if (builtInScenes.TryGetValue(name, out data))
        {
            return true;
        }
        return builtIn.TryGetValue(name, out builder);
    }

    /// <summary>The scene entry of a loaded bundle that has this name: by entry name or file stem first, then by the scene's own name.</summary>
    private SceneTemplate? FindInBundles(string name, out Bundle? home)
    {
        home = null;
        var bundles = host.Bundles.Loaded;
        foreach (var bundle in bundles)
        {
            foreach (var entry in bundle.GetAllAssetNames())
            {
                if (bundle.KindOf(entry) == BundleEntryKind.Scene && (entry == name || StemOf(entry) == name)
                    && bundle.LoadAsset<SceneTemplate>(entry) is { } scene)
                {
                    home = bundle;
                    return scene;
                }
            }
        }
        foreach (var bundle in bundles)
        {
            foreach (var entry in bundle.GetAllAssetNames())
            {
                if (bundle.KindOf(entry) == BundleEntryKind.Scene && bundle.LoadAsset<SceneTemplate>(entry) is { } scene && scene.Name == name)
                {
                    home = bundle;
                    return scene;
                }
            }
        }
        return null;
    }

    /// <summary>"scenes/arena.scene.json" gives "arena".</summary>
    private static string StemOf(string entry)
    {
        var file = entry[(entry.LastIndexOf('/') + 1)..];
        if (file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
        {
            return file[..^".scene.json".Length];
        }
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// The resolver for assets of <paramref name="bundle"/> (null: the scene's own source) for a scene parsed with
    /// <paramref name="own"/> and taken from <paramref name="home"/> (null when it is not from a bundle); null when
    /// the bundle is not loaded and nothing else serves it.
    /// </summary>
    internal ITemplateAssetResolver? FindAssetResolver(string? bundle, ITemplateAssetResolver? own, Bundle? home)
    {
        if (string.IsNullOrEmpty(bundle) || (home is not null && bundle == home.Name))
        {
            if (home is not null)
            {
                return home.Resolver;
            }
            return own is not null && own.Serves(null) ? own : host.Builtins.Assets;
        }
        foreach (var r in assetResolvers)
        {
            if (r.Serves(bundle))
            {
                return r;
            }
        }
        if (host.Bundles.Find(bundle) is { } loadedBundle)
        {
            return loadedBundle.Resolver;
        }
        if (bundle == BuiltinResources.BundleName)
        {
            return host.Builtins.Assets;
        }
        // A bundle's own resolver answers for every name; for a scene from a bundle the checks above are the whole answer.
        return home is null && own is not null && own.Serves(bundle) ? own : null;
    }

    internal SceneObject? FindActiveObject(string name)
    {
        foreach (var scene in Loaded)
        {
            foreach (var root in scene.roots)
            {
                var found = FindActive(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        // An object whose destruction is under way is gone for lookups: nothing may be added to it any more.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.destroying)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj.Node.Children)
        {
            var found = FindActive(child.Object, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal T? FindFirstComponent<T>() where T : class
    {
        foreach (var scene in Loaded)
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: false);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Every live object in every scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in Loaded)
        {
            foreach (var root in scene.roots.ToArray())
            {
                foreach (var o in Walk(root))
                {
                    yield return o;
                }
            }
        }
    }

    /// <summary>How many objects <see cref="AllObjects"/> would give, counted without allocating.</summary>
    public int CountObjects()
    {
        int count = 0;
        foreach (var scene in loaded)
        {
            count += CountTrees(scene.roots);
        }
        return count + CountTrees(KeptScene.roots);
    }

    private static int CountTrees(List<SceneObject> roots)
    {
        int count = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            count += CountTree(roots[i].Node);
        }
        return count;
    }

    private static int CountTree(Node node)
    {
        int count = 1;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            count += CountTree(children[i]);
        }
        return count;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        yield return obj;
        foreach (var child in obj.Node.Children.ToArray())
        {
            foreach (var o in Walk(child.Object))
            {
                yield return o;
            }
        }
    }

    internal EngineHost Host => host;
}
