using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Mgr;
using Sablecove.Engine;

/// <summary>
/// Reusable copies of templates (effects, projectiles, list items): a pooled template keeps a list of inactive
/// copies under the pool object; <see cref="Spawn(Template, Node?, Vector3, Quaternion)"/> hands one out (or makes
/// one) and <see cref="Recycle(SceneObject)"/> gives it back. A copy is either waiting in its template's list or
/// spawned, never both; a copy of a template without a pool is neither and is destroyed when recycled.
/// Templates can also be fetched by name from the resource bundles and are then cached by bundle key.
/// <para>The typed overloads take a component of a template object (a live scene object used as a template): the
/// object is taken as a template once, as it stands at its first use, and the result is the component at the same
/// place on the copy.</para>
/// Main thread only; the recycle-all operations are not reentrant.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>When the start-up pools are made.</summary>
    public enum StartupPoolMode
    {
        /// <summary>Only when the logic calls <see cref="CreateStartupPools"/>.</summary>
        CallManually = 0,

        /// <summary>When the pool component is created.</summary>
        WhenCreated = 1,

        /// <summary>When the pool component starts (its first frame).</summary>
        WhenStarted = 2,
    }

    /// <summary>A pool to make at start-up: <see cref="size"/> copies of <see cref="template"/>.</summary>
    [Serializable]
    public class StartupPool
    {
        public int size;

        public Template? template;
    }

    private const string _objectName = "ObjectPool";

    private static ObjectPool? _instance;
    private static readonly List<SceneObject> tempList = new();

    // A live object used as a template, taken as a template at its first use.
    private static readonly ConditionalWeakTable<SceneObject, Template> templateObjects = new();

    private readonly Dictionary<Template, List<SceneObject>> pooledObjects = new();
    private readonly Dictionary<SceneObject, Template> spawnedObjects = new();
    private readonly Dictionary<string, Template?> templateMap = new(StringComparer.Ordinal);
    private bool startupPoolsCreated;

    public StartupPoolMode startupPoolMode = StartupPoolMode.CallManually;

    public StartupPool[]? startupPools;

    /// <summary>
    /// Loads a template out of a bundle and calls back once with it, or with null when it is missing: the resource
    /// facade's template load (bundle key, asset name, result callback; no progress, the facade's handle ignored).
    /// </summary>
    internal static Action<string, string, Action<Template?>> LoadTemplate { get; set; } = FromFacade;

    /// <summary>The registered pool; else the first one in the loaded scenes; else a new object "ObjectPool" kept across scene loads.</summary>
    public static ObjectPool Instance
    {
        get
        {
            if (_instance != null)
            {
                return _instance;
            }
            var found = SceneObject.FindFirst<ObjectPool>();
            if (found != null)
            {
                return found;
            }
            var obj = new SceneObject(_objectName);
            SceneObject.KeepAcrossSceneLoads(obj);
            return obj.AddComponent<ObjectPool>();
        }
    }

    protected override void OnCreate()
    {
        _instance = this;
        if (startupPoolMode == StartupPoolMode.WhenCreated)
        {
            CreateStartupPools();
        }
    }

    protected override void OnFirstFrame()
    {
        if (startupPoolMode == StartupPoolMode.WhenStarted)
        {
            CreateStartupPools();
        }
    }

    /// <summary>The registered pool if there is one; never makes one (diagnostics look without creating it).</summary>
    internal static ObjectPool? Existing => _instance != null ? _instance : null;

    /// <summary>Each pooled template's waiting copies (destroyed ones may still be listed), for diagnostics.</summary>
    internal Dictionary<Template, List<SceneObject>> Pooled => pooledObjects;

    /// <summary>The spawned copies and their templates, for diagnostics.</summary>
    internal Dictionary<SceneObject, Template> Spawned => spawnedObjects;

    /// <summary>Forgets the fetched templates and unregisters; the pools and the spawned copies are left as they are.</summary>
    protected override void OnDestroy()
    {
        templateMap.Clear();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Makes the start-up pools, once per pool component, in array order.</summary>
    public static void CreateStartupPools()
    {
        var pool = Instance;
        if (pool.startupPoolsCreated)
        {
            return;
        }
        pool.startupPoolsCreated = true;
        if (pool.startupPools is not { } pools)
        {
            return;
        }
        foreach (var p in pools)
        {
            if (p is not null)
            {
                CreatePool(p.template, p.size);
            }
        }
    }

    /// <summary>Gives the template a pool with <paramref name="initialPoolSize"/> inactive copies under the pool object; nothing for null or a pooled template.</summary>
    public static void CreatePool(Template? template, int initialPoolSize)
    {
        var pool = Instance;
        if (template is null || pool.pooledObjects.ContainsKey(template))
        {
            return;
        }
        var list = new List<SceneObject>(Math.Max(initialPoolSize, 0));
        pool.pooledObjects.Add(template, list);
        while (list.Count < initialPoolSize)
        {
            // Templates are immutable here, so the copy is made inactive at once instead of being made from an
            // inactive template: it never runs a frame active.
            var copy = template.Instantiate();
            copy.SetActive(false);
            copy.Node.SetParent(pool.Node, keepWorld: true);
            list.Add(copy);
        }
    }

    /// <summary>
    /// A copy of the template under <paramref name="parent"/> (null: a scene root) at the local position and rotation:
    /// for a pooled template the oldest waiting copy that still exists, activated, or a new copy (with the
    /// template's active flag), recorded as spawned; for any other template a new, untracked copy.
    /// </summary>
    public static SceneObject Spawn(Template template, Node? parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = Instance;
        if (!pool.pooledObjects.TryGetValue(template, out var list))
        {
            var plain = template.Instantiate();
            Place(plain, parent, position, rotation);
            return plain;
        }
        SceneObject? copy = null;
        while (list.Count > 0)
        {
            var first = list[0];
            list.RemoveAt(0);
            if (first)
            {
                copy = first;
                break;
            }
        }
        if (copy is not null)
        {
            Place(copy, parent, position, rotation);
            copy.SetActive(true);
        }
        else
        {
            copy = template.Instantiate();
            Place(copy, parent, position, rotation);
        }
        pool.spawnedObjects[copy] = template;
        return copy;
    }

    public static SceneObject Spawn(Template template, Node? parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);

    public static SceneObject Spawn(Template template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);

    public static SceneObject Spawn(Template template, Node? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static SceneObject Spawn(Template template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);

    public static SceneObject Spawn(Template template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    private static void Place(SceneObject copy, Node? parent, Vector3 position, Quaternion rotation)
    {
        var node = copy.Node;
        Reparent(node, parent);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
    }

    /// <summary>
    /// Parents keeping the world placement. Between scene roots and untransformed roots (the pool object's usual
    /// state) local values already are world values, so the node keeps them and no matrix is computed.
    /// </summary>
    private static void Reparent(Node node, Node? parent)
    {
        if (ReferenceEquals(node.Parent, parent))
        {
            return;
        }
        bool plainFrames = node is not UIRectNode && IsUntransformedRoot(node.Parent) && IsUntransformedRoot(parent);
        node.SetParent(parent, keepWorld: !plainFrames);
    }

    private static bool IsUntransformedRoot(Node? node) =>
        node is null || (node.Parent is null && node.LocalPosition == Vector3.Zero
            && node.LocalRotation == Quaternion.Identity && node.LocalScale == Vector3.One);

    /// <summary>Returns a spawned copy to its template's pool (inactive, under the pool object); destroys any other object at the end of the frame.</summary>
    public static void Recycle(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }
        var pool = Instance;
        if (pool.spawnedObjects.TryGetValue(obj, out var template))
        {
            pool.Return(obj, template);
        }
        else
        {
            SceneObject.Destroy(obj);
        }
    }

    private void Return(SceneObject obj, Template template)
    {
        if (!obj)
        {
            spawnedObjects.Remove(obj); // destroyed while spawned: there is nothing to give back
            return;
        }
        if (!pooledObjects.TryGetValue(template, out var list))
        {
            list = new List<SceneObject>();
            pooledObjects.Add(template, list);
        }
        list.Add(obj);
        spawnedObjects.Remove(obj);
        Reparent(obj.Node, Node);
        obj.SetActive(false);
    }

    /// <summary>Recycles every spawned copy of the template.</summary>
    public static void RecycleAll(Template template)
    {
        var pool = Instance;
        tempList.Clear();
        foreach (var (copy, t) in pool.spawnedObjects)
        {
            if (ReferenceEquals(t, template))
            {
                tempList.Add(copy);
            }
        }
        RecycleTempList();
    }

    /// <summary>Recycles every spawned copy.</summary>
    public static void RecycleAll()
    {
        var pool = Instance;
        tempList.Clear();
        foreach (var copy in pool.spawnedObjects.Keys)
        {
            tempList.Add(copy);
        }
        RecycleTempList();
    }

    private static void RecycleTempList()
    {
        try
        {
            foreach (var copy in tempList)
            {
                Recycle(copy);
            }
        }
        finally
        {
            tempList.Clear();
        }
    }

    public static bool IsSpawned(SceneObject? obj) => obj is not null && Instance.spawnedObjects.ContainsKey(obj);

    public static bool IsPoolObject(Template? template) => template is not null && Instance.pooledObjects.ContainsKey(template);

    /// <summary>The copies waiting in the template's pool (copies destroyed by others no longer count); 0 without a pool.</summary>
    public static int CountPooled(Template? template) => Waiting(Instance, template)?.Count ?? 0;

    /// <summary>The live copies of the template that are spawned.</summary>
    public static int CountSpawned(Template? template)
    {
        int count = 0;
        foreach (var (copy, t) in Instance.spawnedObjects)
        {
            if (ReferenceEquals(t, template) && copy)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The waiting copies of every pool.</summary>
    public static int CountAllPooled()
    {
        var pool = Instance;
        int count = 0;
        foreach (var template in pool.pooledObjects.Keys)
        {
            count += Waiting(pool, template)!.Count;
        }
        return count;
    }

    /// <summary><paramref name="list"/> (or a new list), emptied unless <paramref name="appendList"/>, with the template's waiting copies in pool order.</summary>
    public static List<SceneObject> GetPooled(Template? template, List<SceneObject>? list, bool appendList)
    {
        list ??= new List<SceneObject>();
        if (!appendList)
        {
            list.Clear();
        }
        if (Waiting(Instance, template) is { } waiting)
        {
            list.AddRange(waiting);
        }
        return list;
    }

    /// <summary><paramref name="list"/> (or a new list), emptied unless <paramref name="appendList"/>, with the template's live spawned copies.</summary>
    public static List<SceneObject> GetSpawned(Template? template, List<SceneObject>? list, bool appendList)
    {
        list ??= new List<SceneObject>();
        if (!appendList)
        {
            list.Clear();
        }
        foreach (var (copy, t) in Instance.spawnedObjects)
        {
            if (ReferenceEquals(t, template) && copy)
            {
                list.Add(copy);
            }
        }
        return list;
    }

    /// <summary>Destroys the waiting copies (at the end of the frame) and empties the pool; the pool stays.</summary>
    public static void DestroyPooled(Template? template)
    {
        if (template is null || !Instance.pooledObjects.TryGetValue(template, out var list))
        {
            return;
        }
        foreach (var copy in list)
        {
            SceneObject.Destroy(copy);
        }
        list.Clear();
    }

    public static void DestroyAll(Template template)
    {
        RecycleAll(template);
        DestroyPooled(template);
    }

    /// <summary>The pool's list without the copies destroyed meanwhile, or null without a pool.</summary>
    private static List<SceneObject>? Waiting(ObjectPool pool, Template? template)
    {
        if (template is null || !pool.pooledObjects.TryGetValue(template, out var list))
        {
            return null;
        }
        list.RemoveAll(static o => !o);
        return list;
    }

    // --- templates from the bundles ------------------------------------------------------------

    /// <summary>The bundle that holds the asset: "effects_prefabs_" + name for names containing "effpref_", else "prefabs_" + name.</summary>
    internal static string BundleKey(string assetName) =>
        assetName.Contains("effpref_", StringComparison.Ordinal) ? "effects_prefabs_" + assetName : "prefabs_" + assetName;

    /// <summary>The facade's template load, the facade found or made on first use; null at once when there is none.</summary>
    private static void FromFacade(string bundleKey, string assetName, Action<Template?> done)
    {
        if (ResourcesMgr.Instance is not { } facade)
        {
            done(null);
            return;
        }
        facade.LoadTemplate(bundleKey, assetName, done);
    }

    /// <summary>Loads the template from its bundle and hands a fresh copy (not pooled, not cached) to <paramref name="callback"/>, or null when it is missing.</summary>
    public void CreateObject(string assetName, Action<SceneObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(callback);
        LoadTemplate(BundleKey(assetName), assetName, template =>
        {
            if (template is null)
            {
                Log.Error("prefab(" + assetName + ") is missing, do you delete it? Or you changed the config and caused an error? Or you don't complie the change config data?");
                callback(null);
                return;
            }
            callback(template.Instantiate());
        });
    }

    /// <summary>Hands the template to <paramref name="callback"/>: at once when it was fetched before (a failed fetch is kept as null), else when the fetch answers.</summary>
    public void GetTemplateFromPool(string assetName, Action<Template?> callback)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(callback);
        var key = BundleKey(assetName);
        if (templateMap.TryGetValue(key, out var known))
        {
            callback(known);
            return;
        }
        LoadTemplate(key, assetName, template =>
        {
            templateMap.TryAdd(key, template); // the first answer for a key stays
            callback(template);
        });
    }

    /// <summary>Gets the template as <see cref="GetTemplateFromPool"/> does, gives it a pool if it has none, and hands a spawned copy (or null) to <paramref name="callback"/>.</summary>
    public void SpawnObjectFromPool(string assetName, Action<SceneObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        GetTemplateFromPool(assetName, template =>
        {
            if (template is null)
            {
                callback(null);
                return;
            }
            if (!IsPoolObject(template))
            {
                CreatePool(template, 1);
            }
            callback(Spawn(template));
        });
    }

    // --- typed overloads: a component of a template object -------------------------------------

    /// <summary>The template taken from the component's object (once, at its first use).</summary>
    internal static Template TemplateOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var obj = component.Object;
        return templateObjects.GetValue(obj, static o => Template.FromObject(o));
    }

    /// <summary>The component on <paramref name="copy"/> at the place <paramref name="component"/> has on its template object.</summary>
    private static T? Counterpart<T>(T component, SceneObject copy) where T : Component
    {
        int index = 0;
        foreach (var c in component.Object.Components)
        {
            if (ReferenceEquals(c, component))
            {
                break;
            }
            if (!c.IsDestroyed)
            {
                index++;
            }
        }
        int seen = 0;
        foreach (var c in copy.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (seen++ == index)
            {
                return c as T ?? copy.GetComponent<T>();
            }
        }
        return copy.GetComponent<T>();
    }

    public static void CreatePool<T>(T template, int initialPoolSize) where T : Component =>
        CreatePool(TemplateOf(template), initialPoolSize);

    public static T? Spawn<T>(T template, Node? parent, Vector3 position, Quaternion rotation) where T : Component =>
        Counterpart(template, Spawn(TemplateOf(template), parent, position, rotation));

    public static T? Spawn<T>(T template, Node? parent, Vector3 position) where T : Component =>
        Spawn(template, parent, position, Quaternion.Identity);

    public static T? Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        Spawn(template, null, position, rotation);

    public static T? Spawn<T>(T template, Node? parent) where T : Component =>
        Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static T? Spawn<T>(T template, Vector3 position) where T : Component =>
        Spawn(template, null, position, Quaternion.Identity);

    public static T? Spawn<T>(T template) where T : Component =>
        Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    /// <summary>Recycles the copy the component is on.</summary>
    public static void Recycle<T>(T? obj) where T : Component
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            Recycle(obj.Object);
        }
    }

    public static void RecycleAll<T>(T template) where T : Component => RecycleAll(TemplateOf(template));

    public static int CountPooled<T>(T template) where T : Component => CountPooled(TemplateOf(template));

    public static int CountSpawned<T>(T template) where T : Component => CountSpawned(TemplateOf(template));

    public static List<T> GetPooled<T>(T template, List<T>? list, bool appendList) where T : Component =>
        Counterparts(template, GetPooled(TemplateOf(template), null, false), list, appendList);

    public static List<T> GetSpawned<T>(T template, List<T>? list, bool appendList) where T : Component =>
        Counterparts(template, GetSpawned(TemplateOf(template), null, false), list, appendList);

    public static void DestroyPooled<T>(T template) where T : Component => DestroyPooled(TemplateOf(template));

    public static void DestroyAll<T>(T template) where T : Component => DestroyAll(TemplateOf(template));

    private static List<T> Counterparts<T>(T template, List<SceneObject> copies, List<T>? list, bool appendList) where T : Component
    {
        list ??= new List<T>();
        if (!appendList)
        {
            list.Clear();
        }
        foreach (var copy in copies)
        {
            if (Counterpart(template, copy) is { } c)
            {
                list.Add(c);
            }
        }
        return list;
    }
}
