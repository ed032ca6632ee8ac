/*
 * Tests an object pool in which inactive copies of a template wait under the pool object, Spawn
 * hands them out, and Recycle takes them back. Templates come from inline JSON, and PoolProbe
 * counts the copies that are really made. The constructor replaces the static
 * ObjectPool.LoadTemplate with a recorder, so a fetch stays open until the test calls its Done;
 * Dispose puts the former delegate back. Destruction by the pool is checked after host.Step, since
 * it may take effect only with the next frame.
 */
using System.Numerics;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests.Pool;

/// <summary>A component of pooled templates; counts its created moments.</summary>
public sealed class PoolProbe : Component
{
    /// <summary>
    /// Static, because the copies are made inside the engine where a test can't reach them one by
    /// one. The test constructor sets it back to 0.
    /// </summary>
    public static int Created;

    /// <summary>
    /// Set from the template's fields or by hand, and carried over to copies, so it shows which
    /// component a copy came from.
    /// </summary>
    public int Tag;

    protected override void OnCreate() => Created++;
}

/// <summary>Listed before the pool on the same object, it hands the pool its start-up pools before the pool's created moment.</summary>
public sealed class PoolSetup : Component
{
    /// <summary>
    /// Read when the component is created, so it must be set before the holder template is
    /// instantiated.
    /// </summary>
    public static ObjectPool.StartupPool[]? Pools;

    /// <summary>
    /// Filled from the ref field in the template's JSON; OnCreate relies on it being there.
    /// </summary>
    public ObjectPool? Pool;

    protected override void OnCreate() => Pool!.startupPools = Pools;
}

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// Templates name their components as text, such as "PoolProbe", so both assemblies must be
    /// registered before a template is used. As a static field this runs once per process; the sum
    /// only lets one field hold both calls.
    /// </summary>
    private static readonly int Registered = ComponentTypes.RegisterAssembly(typeof(PoolProbe).Assembly)
        + ComponentTypes.RegisterAssembly(global::Game.GameAssembly.Assembly);

    private readonly CaptureLogSink log = new();
    private readonly EngineHost host;
    /// <summary>
    /// Open fetches in the order they were asked for. Calling Done on one plays the loader's
    /// answer, with null for a missing template.
    /// </summary>
    private readonly List<(string Bundle, string Name, Action<Template?> Done)> fetches = new();
    /// <summary>
    /// A field initialiser runs before the constructor body, so this keeps the delegate that was in
    /// place before the recorder took over.
    /// </summary>
    private readonly Action<string, string, Action<Template?>> facadeFetch = ObjectPool.LoadTemplate;

    public ObjectPoolTests()
    {
        // Reading the field makes sure its static initialiser has run, which the runtime may
        // otherwise put off until the first access.
        _ = Registered;
        host = HeadlessHost.New(log: log);
        PoolProbe.Created = 0;
        // The facade's place: remember every fetch and let the test answer it.
        ObjectPool.LoadTemplate = (bundle, name, done) => fetches.Add((bundle, name, done));
    }

    public void Dispose()
    {
        // The delegate is static and would otherwise outlive the test, with later fetches landing
        // in this instance's list.
        ObjectPool.LoadTemplate = facadeFetch;
        host.Dispose();
    }

    /// <summary>
    /// The root sits at (5, 0, 0) on purpose: a spawned copy is expected at zero when no position
    /// is given, so a copied position would show.
    /// </summary>
    private static Template Bolt(string name = "Bolt") => Template.Parse(name, $$"""
        { "name": "{{name}}", "position": [5, 0, 0], "components": [ { "type": "PoolProbe", "fields": { "Tag": 7 } } ],
          "children": [ { "name": "Trail" } ] }
        """);

    [Fact]
    public void CreatePool_LeavesInactiveCopiesUnderThePool_SpawnTakesTheOldest_RecycleAppends()
    {
        var bolt = Bolt();
        var other = Bolt("Other");

        ObjectPool.CreatePool(bolt, 3);
        bolt.CreatePool(2); // a second call for a pooled template does nothing
        other.CreatePool(2);

        var pool = ObjectPool.Instance;
        // A list of its own, not a view of the pool: it still holds all three copies after some
        // are spawned, and later checks compare against it.
        var waiting = bolt.GetPooled();
        Assert.Equal(3, waiting.Count);
        Assert.All(waiting, c => Assert.False(c.ActiveSelf));
        Assert.All(waiting, c => Assert.Same(pool.Node, c.Node.Parent));
        Assert.True(bolt.Root.Active);
        Assert.Equal(3, ObjectPool.CountPooled(bolt));
        // Three for bolt and two for other; had the second CreatePool for bolt counted, this would
        // be 7.
        Assert.Equal(5, ObjectPool.CountAllPooled());
        Assert.True(ObjectPool.IsPoolObject(bolt));

        var first = ObjectPool.Spawn(bolt);
        Assert.Same(waiting[0], first);
        Assert.True(first.ActiveSelf);
        Assert.Null(first.Node.Parent);
        Assert.Equal(Vector3.Zero, first.Node.LocalPosition);
        Assert.Equal(Quaternion.Identity, first.Node.LocalRotation);
        Assert.Equal((2, 1), (bolt.CountPooled(), bolt.CountSpawned()));
        Assert.True(ObjectPool.IsSpawned(first));

        var holder = new SceneObject("holder");
        holder.Node.LocalPosition = new Vector3(100, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var second = bolt.Spawn(holder.Node, new Vector3(1, 2, 3), turn);
        Assert.Same(waiting[1], second);
        Assert.Same(holder.Node, second.Node.Parent);
        // The position given to Spawn is local to the parent, so the holder's place at x = 100
        // doesn't enter into it.
        Assert.Equal(new Vector3(1, 2, 3), second.Node.LocalPosition);
        Assert.Equal(turn.Y, second.Node.LocalRotation.Y, 5);
        Assert.Equal(new[] { first, second }.ToHashSet(), bolt.GetSpawned().ToHashSet());

        first.Recycle();
        Assert.False(ObjectPool.IsSpawned(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Node, first.Node.Parent);
        // The third copy never left the pool, so it is now the oldest, and the recycled one queues
        // up behind it.
        Assert.Equal(new[] { waiting[2], first }, bolt.GetPooled());

        // Appending keeps what the list held; without it the list is emptied first.
        var list = new List<SceneObject> { holder };
        Assert.Equal(new[] { holder, waiting[2], first }, bolt.GetPooled(list, appendList: true));
        Assert.Equal(new[] { waiting[2], first }, bolt.GetPooled(list));
        Assert.Equal(5, PoolProbe.Created); // copies are made once, then reused
    }

    [Fact]
    public void Spawn_OfATemplateWithoutAPool_IsUntracked_AndRecycleDestroysIt_WhileAnEmptyPoolGrows()
    {
        var loose = Bolt("Loose");
        // Spawning works without a pool, but nothing records the copy, so Recycle has nowhere to
        // put it and destroys it instead.
        var copy = ObjectPool.Spawn(loose, new Vector3(1, 0, 0));
        Assert.True(copy.ActiveSelf);
        Assert.False(ObjectPool.IsSpawned(copy));
        Assert.Equal(0, loose.CountPooled());
        Assert.Empty(loose.GetPooled());
        copy.Recycle();
        host.Step();
        // The variable still refers to an object; engine objects compare equal to null once they
        // are destroyed.
        Assert.True(copy == null);

        var pooled = Bolt("Pooled");
        pooled.CreatePool(); // an empty pool
        // Tracking depends on the pool existing, not on its size: with nothing waiting, Spawn
        // makes a new copy and records it.
        var made = pooled.Spawn();
        Assert.True(ObjectPool.IsSpawned(made));
        made.Recycle();
        Assert.Equal(1, pooled.CountPooled());
        host.Step();
        Assert.True(made); // pooled, not destroyed
    }

    [Fact]
    public void SpawnAndRecycle_KeepTheWorldPlacement_WhenThePoolObjectOrTheParentIsMoved()
    {
        var bolt = Bolt();
        bolt.CreatePool(1);
        var pool = ObjectPool.Instance;
        pool.Node.LocalPosition = new Vector3(10, 0, 0);
        // The waiting copy already hangs under the pool, so its world scale is now 2. That is the
        // value both moves must keep.
        pool.Node.LocalScale = new Vector3(2, 2, 2);
        var holder = new SceneObject("holder");
        holder.Node.LocalScale = new Vector3(4, 4, 4);

        var copy = bolt.Spawn(holder.Node, new Vector3(1, 0, 0));
        // The local position 1 is multiplied by the holder's scale of 4. The copy itself keeps its
        // world scale of 2.
        Assert.Equal(new Vector3(4, 0, 0), copy.Node.Position);
        copy.Node.Position = new Vector3(7, 1, 0);
        copy.Recycle();

        Assert.Same(pool.Node, copy.Node.Parent);
        var at = copy.Node.Position;
        // The copy stays at the world position it was moved to, although its new parent sits at x
        // = 10 with scale 2.
        Assert.Equal(7f, at.X, 4);
        Assert.Equal(1f, at.Y, 4);
        Assert.Equal(2f, copy.Node.LossyScale.X, 4); // the world scale it had under the pool, kept through both moves
    }

    [Fact]
    public void Spawn_SkipsWaitingCopiesDestroyedByOthers()
    {
        var bolt = Bolt();
        bolt.CreatePool(3);
        var waiting = bolt.GetPooled();
        // One copy is destroyed at once and the other through Destroy, followed by a frame. Both
        // remain known to the pool as dead entries, which counting and spawning must pass over.
        SceneObject.DestroyNow(waiting[0]);
        SceneObject.Destroy(waiting[1]);
        host.Step();

        Assert.Equal(1, bolt.CountPooled());
        Assert.Same(waiting[2], bolt.Spawn());
        var fresh = bolt.Spawn(); // the pool is empty now: a new, tracked copy
        Assert.DoesNotContain(fresh, waiting);
        Assert.True(ObjectPool.IsSpawned(fresh));

        // A spawned copy destroyed by others is not counted, and recycling it only forgets it.
        SceneObject.DestroyNow(fresh);
        // Two copies were handed out and one of them is destroyed, so one is left. RecycleAll
        // returns that one, which gives one waiting and none spawned.
        Assert.Equal(1, bolt.CountSpawned());
        ObjectPool.RecycleAll();
        Assert.Equal((1, 0), (bolt.CountPooled(), bolt.CountSpawned()));
    }

    [Fact]
    public void RecycleAll_OfATemplate_LeavesOtherTemplatesSpawned_DestroyAllEmptiesThePool()
    {
        var bolt = Bolt();
        var other = Bolt("Other");
        bolt.CreatePool();
        other.CreatePool();
        bolt.Spawn();
        bolt.Spawn();
        var kept = other.Spawn();

        bolt.RecycleAll();
        Assert.Equal((2, 0), (bolt.CountPooled(), bolt.CountSpawned()));
        Assert.True(ObjectPool.IsSpawned(kept));

        // Leaves one copy spawned and one waiting, so DestroyAll has to deal with both groups. The
        // waiting one is fetched beforehand, because the pool can't list it afterwards.
        bolt.Spawn();
        var waiting = bolt.GetPooled();
        bolt.DestroyAll();
        host.Step();
        Assert.Equal((0, 0), (bolt.CountPooled(), bolt.CountSpawned()));
        Assert.True(ObjectPool.IsPoolObject(bolt)); // the pool itself stays
        Assert.All(waiting, c => Assert.True(c == null));
        Assert.True(kept);
    }

    [Theory]
    [InlineData(ObjectPool.StartupPoolMode.CallManually)]
    [InlineData(ObjectPool.StartupPoolMode.WhenCreated)]
    [InlineData(ObjectPool.StartupPoolMode.WhenStarted)]
    public void StartupPools_AreMadeOnce_AtTheMomentTheModeNames(ObjectPool.StartupPoolMode mode)
    {
        var bolt = Bolt();
        var other = Bolt("Other");
        PoolSetup.Pools = new[]
        {
            new ObjectPool.StartupPool { template = bolt, size = 2 },
            new ObjectPool.StartupPool { template = other, size = 1 },
        };
        var holder = Template.Parse("Pools", $$"""
            { "name": "ObjectPool", "components": [
              { "type": "PoolSetup", "fields": { "Pool": { "ref": "" } } },
              { "type": "ObjectPool", "fields": { "startupPoolMode": "{{mode}}" } } ] }
            """);

        // The created moments run inside Instantiate and the started moment in the following step,
        // so the count is taken after each.
        var pool = holder.Instantiate().GetComponent<ObjectPool>()!;
        Assert.Same(pool, ObjectPool.Instance);
        int afterCreate = ObjectPool.CountAllPooled();
        host.Step();
        int afterStart = ObjectPool.CountAllPooled();
        // In the manual mode the first call makes the pools and the second must add nothing. In
        // the other modes both calls come too late to matter, so the final counts are 2 and 1 in
        // each case.
        ObjectPool.CreateStartupPools();
        ObjectPool.CreateStartupPools();

        Assert.Equal(mode == ObjectPool.StartupPoolMode.WhenCreated ? 3 : 0, afterCreate);
        Assert.Equal(mode == ObjectPool.StartupPoolMode.CallManually ? 0 : 3, afterStart);
        Assert.Equal((2, 1), (bolt.CountPooled(), other.CountPooled()));
    }

    [Theory]
    [InlineData("fx_effpref_hit", "effects_prefabs_fx_effpref_hit")]
    [InlineData("tree", "prefabs_tree")]
    [InlineData("ui/effpref_glow", "effects_prefabs_ui/effpref_glow")]
    public void GetTemplateFromPool_FetchesFromTheBundleKey(string asset, string bundle)
    {
        // The callback is never run here, since only the request matters. In these cases a name
        // containing effpref, even after a slash, gets the effects prefix, and the other name gets
        // the plain one.
        ObjectPool.Instance.GetTemplateFromPool(asset, _ => { });
        Assert.Equal((bundle, asset), (fetches.Single().Bundle, fetches.Single().Name));
    }

    [Fact]
    public void SpawnObjectFromPool_Twice_FetchesOnce_AndYieldsTwoActiveCopies()
    {
        var tree = Bolt("tree");
        var pool = ObjectPool.Instance;
        var got = new List<SceneObject?>();

        pool.SpawnObjectFromPool("tree", got.Add);
        Assert.Empty(got); // the callback waits for the fetch
        // Answering the fetch caches the template, gives it a pool and spawns the first copy. The
        // next request then finishes inside its own call.
        fetches.Single().Done(tree);
        pool.SpawnObjectFromPool("tree", got.Add); // served from the cache, at once

        Assert.Single(fetches);
        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);
        Assert.All(got, c => Assert.True(c!.ActiveSelf && ObjectPool.IsSpawned(c)));
        Assert.True(ObjectPool.IsPoolObject(tree));
    }

    [Fact]
    public void GetTemplateFromPool_TwoFetchesInFlight_TheFirstAnswerStays_AndAMissIsCached()
    {
        var pool = ObjectPool.Instance;
        var answers = new List<Template?>();
        pool.GetTemplateFromPool("rock", answers.Add);
        pool.GetTemplateFromPool("rock", answers.Add);
        // Both requests were made before an answer came, so each starts its own fetch; requests in
        // flight are not merged.
        Assert.Equal(2, fetches.Count);
        var firstRock = Bolt("rock");
        var secondRock = Bolt("rock");
        // Answered in reverse order. firstRock arrives first and stays in the cache, while the
        // later secondRock still goes to its own caller without replacing it. The third request
        // therefore gets firstRock.
        fetches[1].Done(firstRock);
        fetches[0].Done(secondRock);
        pool.GetTemplateFromPool("rock", answers.Add);
        Assert.Equal(new[] { firstRock, secondRock, firstRock }, answers);

        pool.GetTemplateFromPool("gone", answers.Add);
        fetches[2].Done(null);
        pool.GetTemplateFromPool("gone", answers.Add);
        // Two fetches for rock and one for gone: the null answer was cached, so asking for gone
        // again doesn't fetch.
        Assert.Equal(3, fetches.Count);
        Assert.Equal(new Template?[] { null, null }, answers.Skip(3));
        Assert.Empty(log.Errors); // only CreateObject reports a missing template
    }

    [Fact]
    public void CreateObject_MissingTemplate_LogsTheErrorAndPassesNull_AFoundOneGivesAnUnpooledCopy()
    {
        var pool = ObjectPool.Instance;
        var got = new List<SceneObject?>();
        pool.CreateObject("fx_effpref_boom", got.Add);
        fetches[0].Done(null);

        // The callback runs even when the template is missing, so callers must be ready for null.
        Assert.Equal(new SceneObject?[] { null }, got);
        Assert.Equal(
            "prefab(fx_effpref_boom) is missing, do you delete it? Or you changed the config and caused an error? Or you don't complie the change config data?",
            Assert.Single(log.Errors));

        var tree = Bolt("tree");
        pool.CreateObject("tree", got.Add);
        fetches[1].Done(tree);
        var copy = got[1]!;
        Assert.Equal("tree" + Template.CopySuffix, copy.Name);
        Assert.False(ObjectPool.IsSpawned(copy));
        Assert.False(ObjectPool.IsPoolObject(tree));
        pool.CreateObject("tree", got.Add);
        // One fetch for the missing template and two for tree, the last of which stays unanswered
        // in this test.
        Assert.Equal(3, fetches.Count); // not cached
    }

    [Fact]
    public void Instance_MakesAKeptPoolObject_WhenNoneExists_AndItsDestructionForgetsTheFetchedTemplates()
    {
        // No pool exists yet, so reading Instance makes one and puts it in the host's kept scene.
        var pool = ObjectPool.Instance;
        Assert.Equal("ObjectPool", pool.Object.Name);
        Assert.Same(host.Scenes.KeptScene, pool.Object.Scene);
        Assert.Same(pool, ObjectPool.Instance);
        pool.GetTemplateFromPool("tree", _ => { });
        fetches[0].Done(Bolt("tree"));

        SceneObject.DestroyNow(pool.Object);
        var next = ObjectPool.Instance;
        // The property notices that its pool was destroyed and makes another. The fetched
        // templates went with the old pool, so tree has to be fetched a second time.
        Assert.NotSame(pool, next);
        next.GetTemplateFromPool("tree", _ => { });
        Assert.Equal(2, fetches.Count);
    }

    [Fact]
    public void TypedOverloads_TakeAComponentOfATemplateObject_AndActOnItsObject()
    {
        var source = new SceneObject("Coin");
        // A first probe that is never used. It puts the tested one at index 1, so picking the
        // first component of the type on the copy would return the wrong one, without the Tag of
        // 9.
        source.AddComponent<PoolProbe>();
        var probe = source.AddComponent<PoolProbe>();
        probe.Tag = 9;

        // The template here is a live scene object, not a parsed Template; the pool copies the
        // whole object and hands back the matching component.
        probe.CreatePool(1);
        var spawned = ObjectPool.Spawn(probe, new Vector3(0, 4, 0))!;
        Assert.NotSame(probe, spawned);
        Assert.Equal(9, spawned.Tag); // the component at the same place on the copy
        Assert.Same(spawned.Object.Components[1], spawned);
        Assert.Equal(new Vector3(0, 4, 0), spawned.Node.LocalPosition);
        Assert.Equal(1, probe.CountSpawned());
        Assert.Equal(new[] { spawned }, probe.GetSpawned());

        spawned.Recycle();
        Assert.Equal((1, 0), (probe.CountPooled(), probe.CountSpawned()));
        // Passing null for the list makes the method return a new one.
        Assert.Equal(new[] { spawned }, ObjectPool.GetPooled(probe, null, false));
        Assert.Same(spawned, probe.Spawn());
        probe.DestroyAll();
        host.Step();
        // The spawned copy was out of the pool and is destroyed all the same.
        Assert.True(spawned == null);
        Assert.True(source); // the template object itself is left alone
    }
}
