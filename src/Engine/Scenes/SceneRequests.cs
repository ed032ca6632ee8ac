namespace Sablecove.Engine;

/// <summary>How a loaded scene joins the others.</summary>
public enum SceneLoadMode
{
    /// <summary>The new scene replaces every loaded scene (the kept scene stays) and becomes the active one.</summary>
    Single = 0,

    /// <summary>The new scene is added beside the loaded ones; the active scene stays.</summary>
    Additive = 1,
}

/// <summary>
/// An asynchronous scene load (see <see cref="SceneService"/> for its frames). <see cref="Progress"/> runs from 0 to
/// 0.9 while the objects are built, stays at 0.9 while <see cref="AllowActivation"/> is false, and is 1 once the
/// scene is active. A load that could not start (unknown name) is done with progress 0 and no <see cref="Scene"/>.
/// </summary>
public sealed class SceneLoadRequest : IEngineRequest
{
    internal SceneLoadRequest(string sceneName, SceneLoadMode mode, Scene? scene)
    {
        SceneName = sceneName;
        Mode = mode;
        Scene = scene;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>The scene being loaded (its <see cref="Scene.IsLoaded"/> turns true at activation); null when the load failed.</summary>
    public Scene? Scene { get; }

    /// <summary>Whether the scene may activate once built; false holds it at progress 0.9. Settable at any time.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>True when the request is done without a scene.</summary>
    public bool Failed => IsDone && Scene is null;
}

/// <summary>An asynchronous scene unload: progress is the share of the scene's objects destroyed so far.</summary>
public sealed class SceneUnloadRequest : IEngineRequest
{
    internal SceneUnloadRequest(Scene? scene)
    {
        Scene = scene;
    }

    /// <summary>The scene being unloaded; null when there was none to unload.</summary>
    public Scene? Scene { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }
}
