namespace Sablecove.Engine;

/// <summary>A scene load or unload that the scene service advances once per frame.</summary>
internal abstract class SceneOperation
{
    /// <summary>Does this frame's share of the work; <paramref name="budget"/> is the number of objects still allowed this frame.</summary>
    public abstract void Advance(ref int budget);

    public abstract bool IsDone { get; }
}

/// <summary>
/// Builds a scene's objects a root at a time into a scene that is not yet loaded, then activates it. Built objects
/// are wired but their created moments wait for the activation, so nothing of the scene runs or can be found before.
/// </summary>
internal sealed class SceneLoadOperation : SceneOperation
{
    private readonly SceneService service;
    private readonly SceneLoadRequest request;
    private readonly IReadOnlyList<Template> roots;
    private readonly Func<SceneObject[]>? builder;
    private readonly List<Template.Built> built = new();
    private readonly SceneAssetBinder? binder;
    private readonly int totalObjects;
    private int nextRoot;
    private int builtObjects;
    private bool buildFinished;

    public SceneLoadOperation(SceneService service, SceneLoadRequest request, SceneTemplate? data, Func<SceneObject[]>? builder, Bundle? home)
    {
        this.service = service;
        this.request = request;
        this.builder = builder;
        roots = data?.Objects ?? Array.Empty<Template>();
        foreach (var t in roots)
        {
            totalObjects += CountObjects(t.Root);
        }
        if (data is not null)
        {
            binder = new SceneAssetBinder(service, data.Name, home);
        }
    }

    public SceneLoadRequest Request => request;

    public override bool IsDone => request.IsDone;

    public override void Advance(ref int budget)
    {
        if (request.IsDone)
        {
            return;
        }
        if (request.Scene is null)
        {
            request.IsDone = true; // the unknown name was logged when the load was asked for
            return;
        }
        if (!buildFinished)
        {
            // A root is built whole, so a frame may run over the budget by one root's tree.
            while (nextRoot < roots.Count && budget > 0)
            {
                budget -= BuildRoot(roots[nextRoot++]);
            }
            buildFinished = nextRoot == roots.Count;
            request.Progress = buildFinished ? 0.9f : 0.9f * builtObjects / totalObjects;
            return;
        }
        if (request.AllowActivation)
        {
            Activate();
        }
    }

    /// <summary>Builds every remaining root and activates at once (the synchronous load).</summary>
    public void RunToEnd()
    {
        while (nextRoot < roots.Count)
        {
            BuildRoot(roots[nextRoot++]);
        }
        buildFinished = true;
        Activate();
    }

    private int BuildRoot(Template root)
    {
        int count = CountObjects(root.Root);
        builtObjects += count;
        var scene = request.Scene!;
        try
        {
            var bound = binder!.Bind(root);
            var b = bound.Build(null, root.Root.Name);
            // Objects start as roots of the active scene; move this one into the scene being loaded.
            b.Root.DetachFromSceneRoots();
            b.Root.AttachToSceneRoots(scene);
            built.Add(b);
        }
        catch (TemplateException ex)
        {
            service.Host.Log.Error($"scene '{scene.Name}': the object '{root.Root.Name}' was left out: {ex.Message}");
        }
        return count;
    }

    private void Activate()
    {
        var scene = request.Scene!;
        service.Activate(scene, request.Mode, builder);
        request.Progress = 1f;
        request.IsDone = true;
        foreach (var b in built)
        {
            if (!b.Root.IsDestroyed)
            {
                b.RunCreated();
            }
        }
        built.Clear();
    }

    private static int CountObjects(TemplateObject obj)
    {
        int n = 1;
        foreach (var child in obj.Children)
        {
            n += CountObjects(child);
        }
        return n;
    }
}

/// <summary>Destroys a scene's roots under the budget, then removes the scene.</summary>
internal sealed class SceneUnloadOperation : SceneOperation
{
    private readonly SceneService service;
    private readonly SceneUnloadRequest request;
    private readonly int totalObjects;
    private int destroyedObjects;

    public SceneUnloadOperation(SceneService service, SceneUnloadRequest request)
    {
        this.service = service;
        this.request = request;
        if (request.Scene is { } scene)
        {
            foreach (var root in scene.roots)
            {
                totalObjects += CountObjects(root);
            }
        }
    }

    public override bool IsDone => request.IsDone;

    public override void Advance(ref int budget)
    {
        if (request.IsDone)
        {
            return;
        }
        var scene = request.Scene;
        if (scene is null || !scene.IsLoaded)
        {
            // Nothing to unload, or a single-mode load unloaded it meanwhile.
            request.Progress = scene is null ? 0f : 1f;
            request.IsDone = true;
            return;
        }
        while (scene.roots.Count > 0 && budget > 0)
        {
            var root = scene.roots[0];
            int count = CountObjects(root);
            root.DestroyTree();
            if (scene.roots.Count > 0 && ReferenceEquals(scene.roots[0], root))
            {
                scene.roots.RemoveAt(0); // never stall on a root that would not go
            }
            destroyedObjects += count;
            budget -= count;
        }
        if (scene.roots.Count > 0)
        {
            request.Progress = totalObjects == 0 ? 0f : Math.Min(0.99f, (float)destroyedObjects / totalObjects);
            return;
        }
        service.Unload(scene);
        request.Progress = 1f;
        request.IsDone = true;
    }

    private static int CountObjects(SceneObject obj)
    {
        int n = 1;
        foreach (var child in obj.Node.Children)
        {
            n += CountObjects(child.Object);
        }
        return n;
    }
}
