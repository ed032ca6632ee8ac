/*
 * Checks how scene objects are found, activated, parented, destroyed and carried over a scene
 * load. Each test opens a HostFixture before it creates objects, because a new SceneObject joins
 * the active scene of the current host. Probe components write their moments to the shared Journal
 * as frame, object name and moment, and their hooks let a test act in the middle of a frame or of
 * a destruction. Destroy only queues its target until the end of the frame, while DestroyNow acts
 * before it returns, so many tests turn on which of the two is called and when.
 */
using System.Numerics;
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

public class SceneObjectTests
{
    /// <summary>
    /// Find must go by the current name: the old one gives null at once, without a Step in between.
    /// </summary>
    [Fact]
    public void Rename_IsSeenByFind()
    {
        using var f = new HostFixture();
        var obj = new SceneObject("old");
        obj.Name = "new";

        Assert.Null(SceneObject.Find("old"));
        Assert.Same(obj, SceneObject.Find("new"));
    }

    /// <summary>
    /// ActiveSelf is the object's own switch, while ActiveInHierarchy also needs every ancestor
    /// switched on. Turning root off leaves the leaf's own switch on, and turning root on again
    /// does not help the leaf while mid is off.
    /// </summary>
    [Fact]
    public void ActiveSelf_AndActiveInHierarchy_FollowTheParents_AndFindSkipsInactive()
    {
        using var f = new HostFixture();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Node.SetParent(root.Node);
        leaf.Node.SetParent(mid.Node);

        root.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("leaf"));

        mid.SetActive(false);
        root.SetActive(true);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy); // still under an inactive parent
        Assert.Null(SceneObject.Find("mid"));

        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Same(leaf, SceneObject.Find("leaf"));

        // Moving under an inactive parent deactivates in the hierarchy.
        var off = new SceneObject("off");
        off.SetActive(false);
        leaf.Node.SetParent(off.Node);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void FindFirst_FindsSubclasses_OnActiveLiveObjectsOnly()
    {
        using var f = new HostFixture();
        // Two decoys are created before the wanted component: one on an inactive object, and one
        // that is destroyed although its object lives on. A search that checked only the type
        // would return one of them.
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<SpecialProbe>();
        var gone = new SceneObject("gone").AddComponent<SpecialProbe>();
        SceneObject.DestroyNow(gone);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Node.SetParent(parent.Node);
        var wanted = child.AddComponent<SpecialProbe>();

        Assert.Same(wanted, SceneObject.FindFirst<Probe>());
        Assert.Same(wanted, SceneObject.FindFirst<SpecialProbe>());
        parent.SetActive(false);
        Assert.Null(SceneObject.FindFirst<Probe>());
        // Searching down from a given object can include inactive ones, which shows that the
        // component is still there and was only hidden from FindFirst.
        Assert.Same(wanted, parent.GetComponentInChildren<Probe>(includeInactive: true));
    }

    /// <summary>
    /// Moving between world and local values goes through float arithmetic, so results are compared
    /// by distance and not for equality. A NaN fails the check too, as it is not less than the
    /// bound.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them. A bound
    /// of 1e-4 therefore lets through a difference of about 0.028 radians, or 1.6 degrees.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldPlacement_OrLocalValues(bool keepWorld)
    {
        using var f = new HostFixture();
        var parent = new SceneObject("parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The scale is the same on all axes, so it commutes with the rotations and the child's
        // world scale stays a plain product per axis. An uneven scale here would skew the turned
        // child and break the expected values.
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        var localPosition = new Vector3(1, 2, 3);
        var localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        child.Node.LocalPosition = localPosition;
        child.Node.LocalRotation = localRotation;
        child.Node.LocalScale = new Vector3(1, 3, 1);

        // To keep the world position (1, 2, 3) the local one has to become (1, 4.5, 1.5): doubled
        // it is (2, 9, 3), turned a quarter about z it is (-9, 2, 3), and moved by (10, 0, 0) it
        // is (1, 2, 3) again.
        child.Node.SetParent(parent.Node, keepWorld);

        Assert.Same(parent.Node, child.Node.Parent);
        if (keepWorld)
        {
            AssertClose(localPosition, child.Node.Position);
            AssertClose(localRotation, child.Node.Rotation);
            AssertClose(new Vector3(1, 3, 1), child.Node.LossyScale);
        }
        else
        {
            AssertClose(localPosition, child.Node.LocalPosition);
            AssertClose(localRotation, child.Node.LocalRotation);
            // (1, 2, 3) scaled by 2, turned a quarter about z: (-4, 2, 6), then moved by (10, 0, 0).
            AssertClose(new Vector3(6, 2, 6), child.Node.Position);
            AssertClose(new Vector3(2, 6, 2), child.Node.LossyScale);
        }

        // And back to a root.
        var worldBefore = child.Node.Position;
        var rotationBefore = child.Node.Rotation;
        // Without keepWorld the unchanged local values now count as world values, so the child
        // jumps from (6, 2, 6) back to (1, 2, 3).
        child.Node.SetParent(null, keepWorld);
        Assert.Null(child.Node.Parent);
        Assert.Contains(child, f.Host.Scenes.ActiveScene.Roots);
        if (keepWorld)
        {
            AssertClose(worldBefore, child.Node.Position);
            AssertClose(rotationBefore, child.Node.Rotation);
        }
        else
        {
            AssertClose(localPosition, child.Node.Position);
        }
    }

    [Fact]
    public void SetParent_UnderItselfOrItsOwnDescendant_FailsAndChangesNothing()
    {
        using var f = new HostFixture();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        b.Node.SetParent(a.Node);
        c.Node.SetParent(b.Node);

        // c lies two levels below a, so the check has to walk the whole chain of parents and not
        // just compare the direct one.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(c.Node));
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(a.Node));
        Assert.Null(a.Node.Parent);
        Assert.Same(a.Node, b.Node.Parent);
        // The path lookup goes down through the child lists, so it confirms that they still agree
        // with the Parent links after the refusals.
        Assert.Same(c.Node, a.Node.Find("b/c"));

        // Nor under a destroyed object, or one whose destruction is under way: the node would belong to no scene.
        var dead = new SceneObject("dead");
        SceneObject.DestroyNow(dead);
        Assert.Throws<InvalidOperationException>(() => c.Node.SetParent(dead.Node, keepWorld: false));
        var dying = new SceneObject("dying");
        Exception? refused = null;
        // The exception is caught inside the hook and kept in a local, so that it can be examined
        // once DestroyNow has returned.
        dying.AddComponent<Probe>().DestroyedHook = p => refused = Record.Exception(() => c.Node.SetParent(p.Node));
        SceneObject.DestroyNow(dying);
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Same(b.Node, c.Node.Parent);
    }

    [Fact]
    public void Find_SkipsAnObjectWhoseDestructionIsUnderWay()
    {
        using var f = new HostFixture();
        var game = new SceneObject("Game");
        // Starts as a live object and not as null, so the test also fails if the hook never runs.
        SceneObject? seen = game;
        game.AddComponent<Probe>().DestroyedHook = _ => seen = SceneObject.Find("Game");

        SceneObject.DestroyNow(game);

        Assert.Null(seen);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_DestroyNowAtOnce()
    {
        using var f = new HostFixture();
        var later = new SceneObject("later").AddComponent<Probe>();
        var now = new SceneObject("now").AddComponent<Probe>();
        bool aliveAfterDestroyCall = false;
        later.FrameHook = p =>
        {
            SceneObject.Destroy(p.Object);
            SceneObject.Destroy(p.Object); // queued twice: destroyed once
            SceneObject.Destroy(p);
            // Evaluated after the three calls but still inside the frame, where the object must be
            // alive and findable because its destruction is only queued.
            aliveAfterDestroyCall = p.Object != null && SceneObject.Find("later") is not null;
        };

        f.Step();
        Assert.True(aliveAfterDestroyCall);
        // The comparison goes through the overloaded operator. Assert.Null would look at the
        // reference, which is not null for a destroyed object.
        Assert.True(later.Object == null);
        Assert.Equal(new[] { "1:later:destroy" }, Only("destroy"));

        SceneObject.DestroyNow(now.Object);
        Assert.True(now.Object == null);
        Assert.True(now == null);
        Assert.Equal(new[] { "1:later:destroy", "1:now:destroy" }, Only("destroy"));
        f.Step();
        Assert.Equal(2, Only("destroy").Length);
        // The managed object stays readable after its destruction. Its count is still 1 because it
        // was destroyed after frame 1 and got no turn in frame 2.
        Assert.Equal(1, now!.Frames);
    }

    [Fact]
    public void Destroy_CalledByADestroyedMomentAtTheEndOfTheFrame_TakesEffectInThatFrame()
    {
        using var f = new HostFixture();
        var first = new SceneObject("first").AddComponent<Probe>();
        var second = new SceneObject("second").AddComponent<Probe>();
        // This adds to the queue while the queue is being worked off at the end of frame 1. The
        // second object must go in that same pass; if it were left for later, it would write a
        // "2:second:frame" entry.
        first.DestroyedHook = _ => SceneObject.Destroy(second.Object);
        SceneObject.Destroy(first.Object);

        f.Step(2);

        Assert.True(second == null);
        Assert.Equal(new[] { "1:second:frame" }, Only("frame").Where(e => e.Contains("second", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Equality and conversion to bool report whether the object is alive, not whether the
    /// reference is set. Code that tests with "is null" or "??" bypasses the overloads and takes a
    /// destroyed object for a usable one.
    /// </summary>
    [Fact]
    public void DestroyedObjectsAndComponents_CompareEqualToNull_AndConvertToFalse()
    {
        using var f = new HostFixture();
        var obj = new SceneObject("o");
        var component = obj.AddComponent<Probe>();
        var other = obj.AddComponent<Probe>();
        Assert.True(obj != null && component != null && (bool)obj && (bool)component);

        SceneObject.DestroyNow(component);
        Assert.True(component == null);
        Assert.False(component != null);
        Assert.False((bool)component);
        Assert.False(component is null); // the reference itself is still there
        Assert.True(obj); // destroying a component leaves its object
        Assert.Same(other, obj.GetComponent<Probe>());

        SceneObject.DestroyNow(obj);
        Assert.True(obj == null);
        Assert.False(obj != null);
        Assert.False(obj ? true : false);
        Assert.True(other == null);
        Assert.False(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void DestroyingAParent_DestroysItsChildrenAndTheirComponents()
    {
        using var f = new HostFixture();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Node.SetParent(parent.Node);
        grandchild.Node.SetParent(child.Node);
        // An inactive object must be destroyed with its parent as well, and its component must
        // still get the destroyed moment.
        grandchild.SetActive(false);
        var components = new[] { parent.AddComponent<Probe>(), child.AddComponent<Probe>(), grandchild.AddComponent<Probe>() };
        // A destroyed moment that destroys more while the tree goes must not break it.
        components[1].DestroyedHook = p => SceneObject.DestroyNow(p.Object);

        SceneObject.DestroyNow(parent);

        Assert.True(parent == null && child == null && grandchild == null);
        Assert.All(components, c => Assert.True(c == null));
        // Three components give three entries, although the child's hook destroys the child again
        // while it is already going. A repeated destruction must not run the moment twice.
        Assert.Equal(3, Only("destroy").Length);
        Assert.DoesNotContain(parent, f.Host.Scenes.ActiveScene.Roots);
        Assert.Empty(f.Host.Scenes.AllObjects());
    }

    [Fact]
    public void AddingAComponentToAnObjectBeingDestroyed_IsRefused()
    {
        using var f = new HostFixture();
        var obj = new SceneObject("o");
        var probe = obj.AddComponent<Probe>();
        Exception? refused = null;
        probe.DestroyedHook = p => refused = Record.Exception(() => p.Object.AddComponent<Probe>());

        SceneObject.DestroyNow(obj);

        Assert.IsType<InvalidOperationException>(refused);
        // The only creation entry is that of the first probe, so the refused component was turned
        // away before its create moment could run.
        Assert.Equal(new[] { "0:o:create" }, Only("create"));
        Assert.DoesNotContain(obj.Components, c => !c.IsDestroyed);
    }

    [Fact]
    public void ComponentDestroyedBeforeItsFirstFrame_NeverGetsIt_ButItsDestroyedMomentRuns()
    {
        using var f = new HostFixture();
        var early = new SceneObject("early").AddComponent<Probe>();
        var victim = new SceneObject("victim").AddComponent<Probe>();
        // Both probes are due their first frame in frame 1. The earlier one removes the victim
        // before its turn, so the host must check for destroyed components while it goes through
        // those waiting.
        early.FirstFrameHook = _ => SceneObject.DestroyNow(victim);
        var queued = new SceneObject("queued");
        // Being inactive keeps the component from its first frame throughout frame 1, so it is
        // still waiting when the queued destruction is carried out at the end of that frame.
        queued.SetActive(false);
        var waiting = queued.AddComponent<Probe>();
        SceneObject.Destroy(waiting);

        f.Step(2);

        Assert.Equal(new[] { "1:early:first" }, Only("first"));
        Assert.Equal(new[] { "1:victim:destroy", "1:queued:destroy" }, Only("destroy"));
        Assert.True(victim == null && waiting == null);
        Assert.True(queued); // only the component went
    }

    /// <summary>
    /// Keeping works on whole trees. Marking keptChild keeps its root, holder, and marking kept
    /// also carries plainChild along, although neither holder nor plainChild was marked itself.
    /// </summary>
    [Fact]
    public void LoadSync_DestroysEverythingNotKept_KeepingTheRootOfAKeptChild()
    {
        using var f = new HostFixture();
        var kept = new SceneObject("kept");
        var plain = new SceneObject("plain");
        var holder = new SceneObject("holder");
        var keptChild = new SceneObject("keptChild");
        keptChild.Node.SetParent(holder.Node);
        var plainChild = new SceneObject("plainChild");
        plainChild.Node.SetParent(kept.Node);
        SceneObject.KeepAcrossSceneLoads(kept);
        SceneObject.KeepAcrossSceneLoads(keptChild);
        // Objects returned by the function become part of the loaded scene, as the later check on
        // the scene of "built" shows.
        f.Host.Scenes.RegisterBuiltIn("Next", () => new[] { new SceneObject("built") });

        var next = f.Host.Scenes.LoadSync("Next");

        Assert.True(plain == null);
        Assert.True(kept && holder && keptChild && plainChild);
        Assert.Same(keptChild.Node.Parent, holder.Node);
        // Only the two roots are listed, in the order they were kept; keptChild stays below holder
        // and is not lifted out to become a root.
        Assert.Equal(new[] { kept, holder }, f.Host.Scenes.KeptScene.Roots);
        Assert.Same(next, f.Host.Scenes.ActiveScene);
        Assert.Equal("Next", next.Name);
        Assert.Same(next, SceneObject.Find("built")!.Scene);
        Assert.Same(f.Host.Scenes.KeptScene, plainChild.Scene);

        // A child taken off a kept root stays in the kept scene.
        plainChild.Node.SetParent(null);
        // The second load tells the two apart: plainChild survives as a root of its own, while
        // "built" belonged to the replaced scene and is gone.
        f.Host.Scenes.LoadSync("Other");
        Assert.True(plainChild);
        Assert.True(SceneObject.Find("built") is null);
    }
}
