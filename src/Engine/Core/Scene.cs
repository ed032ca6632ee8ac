namespace Sablecove.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => roots;
}

/// <summary>
/// The host's scenes: the active scene, scenes loaded beside it, and the kept scene that holds every object marked
/// to survive scene loads.
/// </summary>
public sealed class SceneService
{
    /// <summary>Name of the scene that holds the objects kept across scene loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly List<Scene> loaded = new();
    private readonly EngineHost host;
    private readonly Dictionary<string, Func<SceneObject[]>> builtIn = new(StringComparer.Ordinal);

    internal SceneService(EngineHost host, string startScene)
    {
        this.host = host;
        KeptScene = new Scene(KeptSceneName);
        ActiveScene = new Scene(startScene);
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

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

    /// <summary>Registers a built-in scene: a builder that creates its objects in the scene being loaded.</summary>
    public void RegisterBuiltIn(string name, Func<SceneObject[]> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        builtIn[name] = build;
    }

    /// <summary>Registers a built-in scene made from scene data; loading it instantiates its objects.</summary>
    public void RegisterBuiltIn(SceneTemplate scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RegisterBuiltIn(scene.Name, scene.Instantiate);
    }

    public Scene? GetByName(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Switches to the scene <paramref name="name"/> at once: every object not kept across scene loads is destroyed,
    /// then the new scene (built in, or empty) becomes the only loaded scene besides the kept one.
    /// </summary>
    public Scene LoadSync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var scene in loaded.ToArray())
        {
            Unload(scene);
        }
        var next = new Scene(name);
        loaded.Add(next);
        ActiveScene = next;
        if (builtIn.TryGetValue(name, out var build))
        {
            build();
        }
        return next;
    }

    /// <summary>Adds an empty scene beside the loaded ones (the base of additive loading).</summary>
    public Scene AddScene(string name)
    {
        var scene = new Scene(name);
        loaded.Add(scene);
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
        if (ReferenceEquals(scene, KeptScene) || !loaded.Remove(scene))
        {
            return;
        }
        foreach (var root in scene.roots.ToArray())
        {
            root.DestroyTree();
        }
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
        {
            if (loaded.Count == 0)
            {
                loaded.Add(new Scene("Empty"));
            }
            ActiveScene = loaded[0];
        }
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
