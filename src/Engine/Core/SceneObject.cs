namespace Sablecove.Engine;

/// <summary>
/// A named object in a scene: an active flag, a <see cref="Node"/> in the scene tree and a list of components.
/// New objects are created as roots of the host's active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // Room for the usual few components up front, so components added later sit next to each other in memory.
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private Scene? scene;
    internal bool destroying;

    // Components of this object waiting for their first frame outside the host's list (parked while the object is
    // inactive in the hierarchy), and whether the object is in the host's list of objects whose parked components
    // return at the next first-frame step.
    internal List<FirstFrameWaiter>? parked;
    internal bool returning;

    /// <summary>Creates an active object with a plain node as a root of the active scene.</summary>
    public SceneObject(string name) : this(name, uiRect: false)
    {
    }

    /// <summary>Creates an active object as a root of the active scene; <paramref name="uiRect"/> gives it a UI rect node.</summary>
    public SceneObject(string name, bool uiRect)
    {
        ArgumentNullException.ThrowIfNull(name);
        Host = EngineHost.Current;
        Name = name;
        Node = uiRect ? new UIRectNode(this) : new Node(this);
        AttachToSceneRoots(Host.Scenes.ActiveScene);
    }

    /// <summary>Creates an active object as the last child of <paramref name="parent"/> (templates build their trees so).</summary>
    internal SceneObject(string name, bool uiRect, Node parent)
    {
        Host = parent.Object.Host;
        Name = name;
        Node = uiRect ? new UIRectNode(this) : new Node(this);
        Node.AttachAsNewChild(parent);
    }

    /// <summary>The host that owns this object.</summary>
    public EngineHost Host { get; }

    public string Name { get; set; }

    public Node Node { get; }

    /// <summary>The node as a UI rect node, or null when the object has a plain node.</summary>
    public UIRectNode? RectNode => Node as UIRectNode;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active when the object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene
    {
        get
        {
            var root = Node;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }
            return root.Object.scene;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its created moment runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        Host.RunCreated(component);
        return component;
    }

    /// <summary>Adds a component of a type found at run time (for example from a template or the logic assembly).</summary>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        Attach(component);
        Host.RunCreated(component);
        return component;
    }

    internal static Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        }
        return (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"cannot create '{type.FullName}'", nameof(type)));
    }

    /// <summary>Wires a component to this object without running its created moment (templates run them for the whole tree).</summary>
    internal void Attach(Component component)
    {
        // While its tree is being destroyed a new component would be created but never get its destroyed moment.
        if (destroyed || destroying)
        {
            throw new InvalidOperationException($"scene object '{Name}' is destroyed");
        }
        component.Bind(this);
        components.Add(component);
        Host.Drawing.StructureChanged();
        Host.Register(component);
    }

    /// <summary>The first live component of type <typeparamref name="T"/> (subclasses included), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Node.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    // --- static facade over the current host -------------------------------------------------

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.Scenes.FindActiveObject(name);

    /// <summary>The first component of type <typeparamref name="T"/> (subclasses included) on an active object, or null.</summary>
    public static T? FindFirst<T>() where T : class => EngineHost.Current.Scenes.FindFirstComponent<T>();

    /// <summary>Destroys the object (or component) at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        EngineHost.Current.QueueDestroy(target);
    }

    /// <summary>Destroys the object (or component) at once: destroyed moments run and it compares equal to null on return.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject obj:
                obj.DestroyTree();
                break;
            case Component component:
                component.DestroyComponent();
                break;
        }
    }

    /// <summary>Moves the object's root into the host's kept scene so that scene switches do not destroy it.</summary>
    public static void KeepAcrossSceneLoads(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = target.Node;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        var rootObject = root.Object;
        var kept = rootObject.Host.Scenes.KeptScene;
        if (ReferenceEquals(rootObject.scene, kept))
        {
            return;
        }
        rootObject.DetachFromSceneRoots();
        rootObject.AttachToSceneRoots(kept);
    }

    // --- tree bookkeeping ------------------------------------------------------------------

    internal int SceneRootIndex => scene?.roots.IndexOf(this) ?? -1;

    internal void AttachToSceneRoots(Scene target)
    {
        scene = target;
        target.roots.Add(this);
        Host.Drawing.StructureChanged();
    }

    internal void DetachFromSceneRoots()
    {
        scene?.roots.Remove(this);
        scene = null;
        Host.Drawing.StructureChanged();
    }

    internal void MoveToSceneRootEnd()
    {
        if (scene is null)
        {
            return;
        }
        scene.roots.Remove(this);
        scene.roots.Add(this);
        Host.Drawing.StructureChanged();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Node.Parent;
        bool now = activeSelf && (parent is null || parent.Object.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        Host.Drawing.StructureChanged();
        bool listed = false;
        foreach (var c in components)
        {
            listed |= c.SetOwnerActive(now);
        }
        if (listed)
        {
            Host.FrameSlotsChanged(this);
        }
        if (now && !returning && parked is { Count: > 0 })
        {
            Host.ParkedOwnerActivated(this);
        }
        // By index: a foreach over the read-only list boxes its enumerator, and pooled objects toggle this often.
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            node.GetChild(i).Object.RefreshActiveInHierarchy();
        }
    }

    internal void DestroyTree()
    {
        if (destroyed || destroying)
        {
            return;
        }
        MarkDestroying(this);
        RunDestroyedMoments(this);
        var parent = Node.Parent;
        if (parent is not null)
        {
            parent.RemoveChildForDestroy(Node);
            Node.ClearParentForDestroy();
        }
        else
        {
            DetachFromSceneRoots();
        }
        MarkDestroyed(this);
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.destroying = true;
        foreach (var child in obj.Node.Children)
        {
            MarkDestroying(child.Object);
        }
    }

    private static void RunDestroyedMoments(SceneObject obj)
    {
        // Iterate over a copy: a destroyed moment may add or remove components.
        foreach (var c in obj.components.ToArray())
        {
            c.RunDestroyed();
        }
        foreach (var child in obj.Node.Children.ToArray())
        {
            RunDestroyedMoments(child.Object);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        foreach (var c in obj.components)
        {
            c.MarkDestroyed();
        }
        obj.destroyed = true;
        obj.Host.Drawing.StructureChanged();
        foreach (var child in obj.Node.Children)
        {
            MarkDestroyed(child.Object);
        }
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Host.Drawing.StructureChanged();
    }
}
