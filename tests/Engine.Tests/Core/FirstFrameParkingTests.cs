/*
 * Checks how components on inactive objects wait for their first frame and rejoin the others once
 * their object becomes active. Tests usually make an inactive object, add a Probe and step once,
 * so that the host sets the component aside in the object's parked list; they then activate, move
 * or destroy the object and compare the static Journal, whose entries read frame:object:moment. A
 * component rejoins at its place in creation order: if the first-frame step has not reached that
 * place it starts in the current frame, otherwise in the next.
 */
using System.Collections;
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

/// <summary>
/// Components of inactive objects wait for their first frame outside the host's first-frame list; these pin that
/// they come back exactly when and in the order they would have had they stayed in it.
/// </summary>
public class FirstFrameParkingTests
{
    public enum ActivatedIn
    {
        BetweenFrames,
        Drain,
        FirstFrameOfAnOlderComponent,
        FirstFrameOfANewerComponent,
        EachFrame,
        Routine,
        EndOfFrame,
    }

    // "target" waits inactive through frame 1, then is activated in frame 2 (or just before it).
    [Theory]
    [InlineData(ActivatedIn.BetweenFrames, 2)]
    [InlineData(ActivatedIn.Drain, 2)]
    [InlineData(ActivatedIn.FirstFrameOfAnOlderComponent, 2)] // the step has not reached it yet
    [InlineData(ActivatedIn.FirstFrameOfANewerComponent, 3)] // the step has passed its place
    [InlineData(ActivatedIn.EachFrame, 3)]
    [InlineData(ActivatedIn.Routine, 3)]
    [InlineData(ActivatedIn.EndOfFrame, 3)]
    public void WaitingComponent_ActivatedInFrameTwo_GetsItsFirstFrameIn(ActivatedIn where, int expectedFrame)
    {
        using var f = new HostFixture();
        var older = Inactive("older");
        var olderProbe = older.AddComponent<Probe>();
        var target = Inactive("target");
        target.AddComponent<Probe>();
        var driver = new SceneObject("driver").AddComponent<Probe>();
        var doomed = new SceneObject("doomed").AddComponent<Probe>();
        // Frame 1 sets target aside and uses up the first frames of driver and doomed, so the
        // cases below act on a component that is already parked.
        f.Step();
        Assert.DoesNotContain(Journal, e => e.Contains("target:first", StringComparison.Ordinal));
        void Activate() => target.SetActive(true);

        switch (where)
        {
            case ActivatedIn.BetweenFrames:
                Activate();
                break;
            case ActivatedIn.Drain:
                f.Host.MainThread.Post(Activate);
                break;
            case ActivatedIn.FirstFrameOfAnOlderComponent:
                // The older probe has been waiting too, so its own first frame falls in frame 2.
                // Its component was added before target's, which puts its hook ahead of target's
                // place in the step.
                older.SetActive(true);
                olderProbe.FirstFrameHook = _ => Activate();
                break;
            case ActivatedIn.FirstFrameOfANewerComponent:
                new SceneObject("newer").AddComponent<Probe>().FirstFrameHook = _ => Activate();
                break;
            case ActivatedIn.EachFrame:
                driver.FrameHook = p =>
                {
                    if (p.Frames == 2)
                    {
                        Activate();
                    }
                };
                break;
            case ActivatedIn.Routine:
                // The frame count is still 1 here, so the routine yields and acts when it is
                // resumed in frame 2, after that frame's first-frame step.
                driver.StartRoutine(AtFrame(2, Activate));
                break;
            case ActivatedIn.EndOfFrame:
                doomed.DestroyedHook = _ => Activate();
                SceneObject.Destroy(doomed.Object);
                break;
        }
        f.Step(3);

        // The create entry dates from before frame 1 and is left out, so the array begins with the
        // first-frame entry. The last assertion rules out a second one.
        var seen = Journal.Where(e => e.Contains(":target:", StringComparison.Ordinal) && !e.EndsWith(":create", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"{expectedFrame}:target:first", seen[0]);
        Assert.Equal($"{expectedFrame}:target:frame", seen[1]);
        Assert.Single(seen, e => e.EndsWith(":first", StringComparison.Ordinal));
    }

    public enum Activation
    {
        OwnFlag,
        ParentFlag,
        MovedOutFromUnderInactiveParent,
        MovedUnderActiveParent,
    }

    /// <summary>
    /// Both leaf and grandchild wait through two frames. The grandchild's own flag is on, so a
    /// change higher up has to reach it as well. Both start in frame 3, leaf ahead because its
    /// component was added first.
    /// </summary>
    [Theory]
    [InlineData(Activation.OwnFlag)]
    [InlineData(Activation.ParentFlag)]
    [InlineData(Activation.MovedOutFromUnderInactiveParent)]
    [InlineData(Activation.MovedUnderActiveParent)]
    public void WaitingComponent_ComesBack_HoweverItsObjectBecomesActive(Activation how)
    {
        using var f = new HostFixture();
        var parent = Inactive("parent");
        var active = new SceneObject("active");
        var leaf = new SceneObject("leaf");
        leaf.Node.SetParent(parent.Node);
        // Here leaf moves to the root with its own flag off, so that flag is the one thing holding
        // it back. In the other cases its flag stays on and the inactive parent holds it back.
        if (how == Activation.OwnFlag)
        {
            leaf.SetActive(false);
            leaf.Node.SetParent(null);
        }
        leaf.AddComponent<Probe>();
        var grandchild = new SceneObject("grandchild");
        grandchild.Node.SetParent(leaf.Node);
        grandchild.AddComponent<Probe>();
        f.Step(2);
        Assert.Empty(Only("first"));

        switch (how)
        {
            case Activation.OwnFlag:
                leaf.SetActive(true);
                break;
            case Activation.ParentFlag:
                parent.SetActive(true);
                break;
            case Activation.MovedOutFromUnderInactiveParent:
                leaf.Node.SetParent(null);
                break;
            case Activation.MovedUnderActiveParent:
                leaf.Node.SetParent(active.Node);
                break;
        }
        f.Step();

        Assert.Equal(new[] { "3:leaf:first", "3:grandchild:first" }, Only("first"));
    }

    /// <summary>
    /// Switching on and off again must neither start the component nor lose it. The switcher's
    /// probe is added before target's, so in frame 4 its hook runs while target's place in the step
    /// is still ahead.
    /// </summary>
    [Fact]
    public void WaitingComponent_DeactivatedAgainBeforeItsPlaceInTheStep_KeepsWaiting_AndComesBackLater()
    {
        using var f = new HostFixture();
        var switcher = Inactive("switcher").AddComponent<Probe>();
        var target = Inactive("target");
        var probe = target.AddComponent<Probe>();
        f.Step();

        // On and off between frames 1 and 2, then on and off inside the drain of frame 3.
        target.SetActive(true);
        target.SetActive(false);
        f.Step();
        f.Host.MainThread.Post(() =>
        {
            target.SetActive(true);
            target.SetActive(false);
        });
        f.Step();
        // On before frame 4, switched off by the first frame of an older component before the step reaches it.
        target.SetActive(true);
        switcher.Object.SetActive(true);
        switcher.FirstFrameHook = _ => target.SetActive(false);
        f.Step();
        Assert.Equal(new[] { "4:switcher:first" }, Only("first"));

        target.SetActive(true);
        f.Step(2);
        Assert.Equal(new[] { "4:switcher:first", "5:target:first" }, Only("first"));
        // These are frames 5 and 6; the brief activations before them gave no each-frame calls.
        Assert.Equal(2, probe.Frames);
    }

    /// <summary>
    /// The probes are added in the order first, target, last, although the target object was made
    /// earliest. The hook of first turns target off before the step gets to it, and the hook of
    /// last turns it on after its place has gone by. It therefore misses frame 1 and has a single
    /// each-frame call, in frame 2.
    /// </summary>
    [Fact]
    public void ComponentSwitchedOffAndOnWithinTheStep_GetsItsFirstFrameInTheNextFrame()
    {
        using var f = new HostFixture();
        var target = new SceneObject("target");
        var first = new SceneObject("first").AddComponent<Probe>();
        var probe = target.AddComponent<Probe>();
        var last = new SceneObject("last").AddComponent<Probe>();
        first.FirstFrameHook = _ => target.SetActive(false);
        last.FirstFrameHook = _ => target.SetActive(true);

        f.Step(2);

        Assert.Equal(new[] { "1:first:first", "1:last:first", "2:target:first" }, Only("first"));
        Assert.Equal(1, probe.Frames);
    }

    public enum Ending
    {
        DestroyedNowWhileWaiting,
        DestroyedNowAfterActivation,
        DestroyedAtEndOfTheFrameItWasActivatedIn,
        DestroyedWithItsInactiveParent,
    }

    [Theory]
    [InlineData(Ending.DestroyedNowWhileWaiting)]
    [InlineData(Ending.DestroyedNowAfterActivation)]
    [InlineData(Ending.DestroyedAtEndOfTheFrameItWasActivatedIn)]
    [InlineData(Ending.DestroyedWithItsInactiveParent)]
    public void WaitingComponent_Destroyed_NeverGetsAFirstFrame_AndTheOthersGoOn(Ending ending)
    {
        using var f = new HostFixture();
        var parent = Inactive("parent");
        var target = new SceneObject("target");
        target.Node.SetParent(parent.Node);
        var probe = target.AddComponent<Probe>();
        var driver = new SceneObject("driver").AddComponent<Probe>();
        f.Step();

        switch (ending)
        {
            case Ending.DestroyedNowWhileWaiting:
                // Destroys just the component. The object lives on and is then activated through
                // its parent, so an entry left behind in its parked list would come back here.
                SceneObject.DestroyNow(probe);
                parent.SetActive(true);
                break;
            case Ending.DestroyedNowAfterActivation:
                parent.SetActive(true);
                SceneObject.DestroyNow(target);
                break;
            case Ending.DestroyedAtEndOfTheFrameItWasActivatedIn:
                // The each-frame pass comes after the first-frame step, so target would be due in
                // frame 3. The destruction at the end of frame 2 gets there first.
                driver.FrameHook = p =>
                {
                    if (p.Frames == 2)
                    {
                        parent.SetActive(true);
                        SceneObject.Destroy(target);
                    }
                };
                break;
            case Ending.DestroyedWithItsInactiveParent:
                // Destroying the parent takes the child and its waiting component along, without
                // the child having been active in between.
                SceneObject.DestroyNow(parent);
                break;
        }
        // Added before frame 2, so it runs in frames 2, 3 and 4. Its count of 3 shows that the
        // host's passes carry on after the removal in each ending.
        var later = new SceneObject("later").AddComponent<Probe>();
        f.Step(3);

        Assert.True(probe == null);
        Assert.Single(Only("destroy"), e => e.Contains(":target:", StringComparison.Ordinal));
        Assert.Equal(new[] { "1:driver:first", "2:later:first" }, Only("first"));
        Assert.Equal(3, later.Frames);
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// Components are added in the order a, b, c, d, e, d, newer, but the waiting objects are
    /// activated as d, b, a. The result must follow the first order. The two components of d sit on
    /// either side of e, so they have to be put back one by one and not as a block.
    /// </summary>
    [Fact]
    public void WaitingComponents_ComeBackInCreationOrder_AmongNewerOnes_WhateverTheOrderTheyWereActivatedIn()
    {
        using var f = new HostFixture();
        var a = Inactive("a");
        a.AddComponent<Probe>();
        var b = Inactive("b");
        b.AddComponent<Probe>();
        SceneObject? d = null;
        // Made inside frame 1's first-frame step: "d" waits inactive between "c" and "e", which stay listed.
        new SceneObject("maker").AddComponent<Probe>().FirstFrameHook = _ =>
        {
            new SceneObject("c").AddComponent<Probe>();
            d = Inactive("d");
            d.AddComponent<Probe>();
            new SceneObject("e").AddComponent<Probe>();
            d.AddComponent<Probe>(); // a second component of d, newer than e's
        };
        f.Step();
        new SceneObject("newer").AddComponent<Probe>();

        // The hook of maker assigned d during frame 1, so the step above has to come first.
        // Activation runs against creation order on purpose, to show that it does not matter.
        d!.SetActive(true);
        b.SetActive(true);
        a.SetActive(true);
        Journal.Clear();
        f.Step();

        Assert.Equal(
            new[] { "2:a:first", "2:b:first", "2:c:first", "2:d:first", "2:e:first", "2:d:first", "2:newer:first" },
            Only("first"));
    }

    /// <summary>
    /// Each turn switches the object on and off before the step, so neither probe starts in frames
    /// 1 to 5. The parked list must then equal the two probes in creation order: repeated switching
    /// adds no second entry and drops none. Both start in frame 6.
    /// </summary>
    [Fact]
    public void CopyTakenOutAndPutBackWithinAFrame_NeverStarts_AndWaitsOutsideTheList()
    {
        using var f = new HostFixture();
        var copy = Inactive("copy");
        var probes = new[] { copy.AddComponent<Probe>(), copy.AddComponent<Probe>() };
        for (int frame = 0; frame < 5; frame++)
        {
            copy.SetActive(true);
            copy.SetActive(false);
            f.Step();
        }

        Assert.Empty(Only("first"));
        Assert.Equal(probes, copy.parked!.Select(w => w.Component));

        copy.SetActive(true);
        f.Step();
        Assert.Equal(new[] { "6:copy:first", "6:copy:first" }, Only("first"));
    }

    [Fact]
    public void ComponentsAddedAndDestroyedOnAnInactiveObject_AreNotKeptWaiting()
    {
        using var f = new HostFixture();
        var hidden = Inactive("hidden");
        var kept = hidden.AddComponent<Probe>();
        for (int frame = 0; frame < 50; frame++)
        {
            var passing = hidden.AddComponent<Probe>();
            f.Step(); // parked
            // Comes after the step so that the component is already parked when it goes; destroyed
            // any sooner, it would not test the removal of parked entries.
            SceneObject.DestroyNow(passing);
        }

        // One entry belongs to kept. If destroyed components stayed listed, there would be 51
        // after the loop; the range leaves room for a few that have not been cleared out yet.
        Assert.InRange(hidden.parked!.Count, 1, 4);
        hidden.SetActive(true);
        f.Step();
        Assert.Equal(new[] { "51:hidden:first" }, Only("first"));
        Assert.Equal(1, kept.Frames);
    }

    /// <summary>
    /// Switches the object off before a component can be added, so whatever the caller adds starts
    /// out waiting.
    /// </summary>
    private static SceneObject Inactive(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Checks the count before yielding: if the frame has been reached already, the action runs the
    /// first time the routine is advanced. Otherwise the routine yields and checks again on each
    /// resume.
    /// </summary>
    private static IEnumerator AtFrame(int frame, Action action)
    {
        while (EngineHost.Current.Clock.FrameCount < frame)
        {
            yield return null;
        }
        action();
    }
}
