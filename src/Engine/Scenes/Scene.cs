namespace Sablecove.Engine;

/// <summary>A scene: a name and its root objects in order. Loaded once activated, until unloaded.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, bool loaded = true)
    {
        Name = name;
        IsLoaded = loaded;
    }

    public string Name { get; }

    /// <summary>False while the scene is being loaded (its objects are built but not yet part of it) and after it was unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;
}
