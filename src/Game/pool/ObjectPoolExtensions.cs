/*
 * Lets callers write pool operations on a template, a spawned copy or a component, and holds no
 * state itself: the lists and spawn records live in the ObjectPool instance. The usual order is
 * CreatePool, Spawn, then Recycle. Spawn also works without CreatePool, but such copies are not
 * tracked, so Recycle destroys them instead of keeping them. The generic half first maps the
 * component to its object's template, then runs the same paths and maps the resulting copies back
 * to components.
 */
using System.Numerics;
using Sablecove.Engine;

/// <summary>The pool's operations as extensions on the template or the copy; each forwards to <see cref="ObjectPool"/> unchanged.</summary>
public static class ObjectPoolExtensions
{
    /// <summary>
    /// Size 0 still registers an empty list, and that makes later spawns tracked and recyclable;
    /// the first Spawn then instantiates.
    /// </summary>
    public static void CreatePool(this Template template) => ObjectPool.CreatePool(template, 0);

    public static void CreatePool(this Template template, int initialPoolSize) => ObjectPool.CreatePool(template, initialPoolSize);

    public static SceneObject Spawn(this Template template, Node? parent, Vector3 position, Quaternion rotation) =>
        ObjectPool.Spawn(template, parent, position, rotation);

    public static SceneObject Spawn(this Template template, Node? parent, Vector3 position) => ObjectPool.Spawn(template, parent, position);

    public static SceneObject Spawn(this Template template, Vector3 position, Quaternion rotation) => ObjectPool.Spawn(template, position, rotation);

    public static SceneObject Spawn(this Template template, Node? parent) => ObjectPool.Spawn(template, parent);

    public static SceneObject Spawn(this Template template, Vector3 position) => ObjectPool.Spawn(template, position);

    /// <summary>
    /// Zero position and identity rotation are written to the copy, so the template's own root
    /// placement does not carry over.
    /// </summary>
    public static SceneObject Spawn(this Template template) => ObjectPool.Spawn(template);

    /// <summary>
    /// The first call drops the spawned record, so a second call on the same copy takes the destroy
    /// branch.
    /// </summary>
    public static void Recycle(this SceneObject obj) => ObjectPool.Recycle(obj);

    public static void RecycleAll(this Template template) => ObjectPool.RecycleAll(template);

    /// <summary>
    /// Counting also prunes destroyed entries: with three listed and one destroyed, it returns 2
    /// and the pool's list shrinks to two.
    /// </summary>
    public static int CountPooled(this Template template) => ObjectPool.CountPooled(template);

    public static int CountSpawned(this Template template) => ObjectPool.CountSpawned(template);

    public static List<SceneObject> GetSpawned(this Template template, List<SceneObject>? list, bool appendList) =>
        ObjectPool.GetSpawned(template, list, appendList);

    public static List<SceneObject> GetSpawned(this Template template, List<SceneObject>? list) => ObjectPool.GetSpawned(template, list, false);

    public static List<SceneObject> GetSpawned(this Template template) => ObjectPool.GetSpawned(template, null, false);

    /// <summary>
    /// The entries are copied into the result, so editing that list leaves the pool unchanged.
    /// </summary>
    public static List<SceneObject> GetPooled(this Template template, List<SceneObject>? list, bool appendList) =>
        ObjectPool.GetPooled(template, list, appendList);

    public static List<SceneObject> GetPooled(this Template template, List<SceneObject>? list) => ObjectPool.GetPooled(template, list, false);

    public static List<SceneObject> GetPooled(this Template template) => ObjectPool.GetPooled(template, null, false);

    public static void DestroyPooled(this Template template) => ObjectPool.DestroyPooled(template);

    /// <summary>
    /// Recycling comes first so that spawned copies are already in the waiting list when it is
    /// destroyed.
    /// </summary>
    public static void DestroyAll(this Template template) => ObjectPool.DestroyAll(template);

    // A component of a template object (see ObjectPool): the same operations, acting on the component's object.

    public static void CreatePool<T>(this T template) where T : Component => ObjectPool.CreatePool(template, 0);

    /// <summary>
    /// Templates are cached per object, so two components of one object share a single pool.
    /// </summary>
    public static void CreatePool<T>(this T template, int initialPoolSize) where T : Component => ObjectPool.CreatePool(template, initialPoolSize);

    /// <summary>
    /// The component is matched by its index among live components, for example index 2 for the
    /// third; if that one is not a T, the copy's GetComponent result is returned, which may be
    /// null.
    /// </summary>
    public static T? Spawn<T>(this T template, Node? parent, Vector3 position, Quaternion rotation) where T : Component =>
        ObjectPool.Spawn(template, parent, position, rotation);

    public static T? Spawn<T>(this T template, Node? parent, Vector3 position) where T : Component => ObjectPool.Spawn(template, parent, position);

    public static T? Spawn<T>(this T template, Vector3 position, Quaternion rotation) where T : Component => ObjectPool.Spawn(template, position, rotation);

    public static T? Spawn<T>(this T template, Node? parent) where T : Component => ObjectPool.Spawn(template, parent);

    public static T? Spawn<T>(this T template, Vector3 position) where T : Component => ObjectPool.Spawn(template, position);

    public static T? Spawn<T>(this T template) where T : Component => ObjectPool.Spawn(template);

    /// <summary>
    /// A null or destroyed component does nothing, so its object is not recycled through this call.
    /// </summary>
    public static void Recycle<T>(this T obj) where T : Component => ObjectPool.Recycle(obj);

    public static void RecycleAll<T>(this T template) where T : Component => ObjectPool.RecycleAll(template);

    public static int CountPooled<T>(this T template) where T : Component => ObjectPool.CountPooled(template);

    public static int CountSpawned<T>(this T template) where T : Component => ObjectPool.CountSpawned(template);

    /// <summary>
    /// Copies that yield no T are left out, so the list can be shorter than CountSpawned.
    /// </summary>
    public static List<T> GetSpawned<T>(this T template, List<T>? list, bool appendList) where T : Component =>
        ObjectPool.GetSpawned(template, list, appendList);

    public static List<T> GetSpawned<T>(this T template, List<T>? list) where T : Component => ObjectPool.GetSpawned(template, list, false);

    public static List<T> GetSpawned<T>(this T template) where T : Component => ObjectPool.GetSpawned(template, null, false);

    public static List<T> GetPooled<T>(this T template, List<T>? list, bool appendList) where T : Component =>
        ObjectPool.GetPooled(template, list, appendList);

    public static List<T> GetPooled<T>(this T template, List<T>? list) where T : Component => ObjectPool.GetPooled(template, list, false);

    public static List<T> GetPooled<T>(this T template) where T : Component => ObjectPool.GetPooled(template, null, false);

    public static void DestroyPooled<T>(this T template) where T : Component => ObjectPool.DestroyPooled(template);

    /// <summary>
    /// This acts on the whole object's template, so copies obtained through a sibling component go
    /// too.
    /// </summary>
    public static void DestroyAll<T>(this T template) where T : Component => ObjectPool.DestroyAll(template);
}
