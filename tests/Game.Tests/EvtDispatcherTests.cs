/*
 * Exercises an event dispatcher through listeners that append to a shared log, so the number and
 * order of calls can be compared as string arrays. Two kinds of listener are covered: EvtCallback1
 * receives the context of the dispatch, while EvtCallback0 takes nothing and runs in a second pass
 * after the first. xUnit builds a new instance of the class for each test, so the dispatcher and
 * the log start out empty. Some listeners change the listener lists while they run; a one-shot
 * flag keeps that change to the first dispatch, and a second dispatch shows what it left behind.
 */
using Game.Events;

namespace Sablecove.Game.Tests;

public sealed class EvtDispatcherTests
{
    private const string T = "evt";

    /// <summary>
    /// Re-exposes the inherited IsDisposed, so that the Dispose test can read it from outside the
    /// dispatcher.
    /// </summary>
    private sealed class Dispatcher : EvtDispatcher
    {
        public bool Disposed => IsDisposed;
    }

    private readonly Dispatcher d = new();
    private readonly List<string> log = new();

    /// <summary>
    /// Each call returns a delegate with its own closure, so two calls with the same name give two
    /// different listeners. A listener that is to be removed or added again must be kept in a
    /// variable.
    /// </summary>
    private EvtCallback1 Ctx(string name) => _ => log.Add(name);

    private EvtCallback0 Plain(string name) => () => log.Add(name);

    [Fact]
    public void SameListenerTwice_IsCalledOnce_AndOneRemoveLeavesNone()
    {
        EvtCallback1 a = Ctx("a");
        d.AddEvtListener(T, a);
        d.AddEvtListener(T, a);
        d.Dispatch(T);
        Assert.Equal(new[] { "a" }, log);

        // One remove is enough after two adds, because the second add replaced the first instead
        // of stacking on it. The log therefore still holds a single entry after the next dispatch.
        d.RemoveEvtListener(T, a);
        Assert.False(d.HasListeners(T));
        d.Dispatch(T);
        Assert.Single(log);
    }

    [Fact]
    public void AddingAgain_MovesTheListenerToTheEnd_EqualityIsTargetAndMethod()
    {
        var first = new Recorder("x", log);
        d.AddEvtListener(T, first.OnEvent);
        d.AddEvtListener(T, Plain("y"));
        // A new delegate on the same target and method is the same listener: it moves to the end.
        d.AddEvtListener(T, new EvtCallback0(first.OnEvent));
        // Same method, another target: a different listener.
        d.AddEvtListener(T, new Recorder("z", log).OnEvent);
        // The adds came as x, y, x, z. Adding x again gives up its earlier place, which leaves y,
        // x, z.
        d.Dispatch(T);
        Assert.Equal(new[] { "y", "x", "z" }, log);

        log.Clear();
        var b = Ctx("b");
        var c = Ctx("c");
        d.AddEvtListener(T, b);
        d.AddEvtListener(T, c);
        d.AddEvtListener(T, b);
        // This is a third delegate object for x, and it still removes the listener, because
        // removal also matches by target and method. The context listeners b, c, b shrink to c, b
        // and run before the remaining y and z.
        d.RemoveEvtListener(T, (EvtCallback0)first.OnEvent);
        d.Dispatch(T);
        Assert.Equal(new[] { "c", "b", "y", "z" }, log);
    }

    /// <summary>
    /// Delegates made from OnEvent of one Recorder are equal, and those of two Recorders differ by
    /// target. The lambda helpers above can't show that, since each of their results has a target
    /// of its own.
    /// </summary>
    private sealed class Recorder(string name, List<string> log)
    {
        public void OnEvent() => log.Add(name);
    }

    [Fact]
    public void ContextListenersRunFirst_InOrder_ThenThePlainOnes()
    {
        // The plain listener is added first and still runs last: the kind decides the pass, and
        // the order of adding counts only within a pass.
        d.AddEvtListener(T, Plain("C"));
        d.AddEvtListener(T, Ctx("A"));
        d.AddEvtListener(T, Ctx("B"));
        d.Dispatch(T);
        Assert.Equal(new[] { "A", "B", "C" }, log);
    }

    [Fact]
    public void DuringTheContextPass_PlainListChangesApply_ContextListChangesWait()
    {
        var lateCtx = Ctx("removed-but-called");
        var plainToDrop = Plain("plain-removed");
        bool once = true;
        d.AddEvtListener(T, c =>
        {
            log.Add("first");
            // Without the flag the second dispatch would add another D and E and blur the expected
            // log. During the first one the context pass keeps to its list, so E waits and lateCtx
            // still runs. The plain list is read only after that pass, so D runs and plainToDrop
            // does not.
            if (once)
            {
                once = false;
                d.AddEvtListener(T, Plain("D"));
                d.AddEvtListener(T, Ctx("E"));
                d.RemoveEvtListener(T, lateCtx);
                d.RemoveEvtListener(T, plainToDrop);
            }
        });
        d.AddEvtListener(T, lateCtx);
        d.AddEvtListener(T, plainToDrop);

        d.Dispatch(T);
        Assert.Equal(new[] { "first", "removed-but-called", "D" }, log);

        log.Clear();
        d.Dispatch(T);
        Assert.Equal(new[] { "first", "E", "D" }, log);
    }

    [Fact]
    public void DuringThePlainPass_ChangesToEitherListWaitForTheNextDispatch()
    {
        bool once = true;
        var dropped = Plain("dropped-but-called");
        d.AddEvtListener(T, () =>
        {
            log.Add("first");
            if (once)
            {
                // The context pass is already over here, so the added context listener can't run
                // before the next dispatch, where it then comes first. The running plain pass
                // keeps to its list as well, so the dropped listener is still called once.
                once = false;
                d.AddEvtListener(T, Plain("added"));
                d.AddEvtListener(T, Ctx("added-context"));
                d.RemoveEvtListener(T, dropped);
            }
        });
        d.AddEvtListener(T, dropped);

        d.Dispatch(T);
        Assert.Equal(new[] { "first", "dropped-but-called" }, log);
        log.Clear();
        d.Dispatch(T);
        Assert.Equal(new[] { "added-context", "first", "added" }, log);
    }

    [Fact]
    public void UnknownType_DispatchReturnsTrue_AndCallsNothing()
    {
        Assert.True(d.Dispatch("never"));
        Assert.True(d.Dispatch("never", 1, this));
        // Covers a type that had a listener and lost it, next to the type above that never had
        // one; both dispatch to nobody and return true.
        var x = Plain("x");
        d.AddEvtListener(T, x);
        d.RemoveEvtListener(T, x);
        Assert.True(d.Dispatch(T));
        Assert.Empty(log);
    }

    [Fact]
    public void ContextNamesSenderInitiatorTypeAndData()
    {
        var seen = new List<(object? Sender, object? Initiator, string Type, object? Data)>();
        // The values are copied out during the call, because the context object is cleared when
        // its dispatch ends.
        d.AddEvtListener(T, c => seen.Add((c.sender, c.initiator, c.type, c.data)));
        var who = new object();
        var listener = new EvtListener(d, T);

        d.Dispatch(T);
        d.Dispatch(T, 7);
        // The third argument becomes the initiator; the two calls before it pass none and get the
        // dispatcher itself.
        d.Dispatch(T, "x", who);
        listener.Call();
        listener.Call(8);

        // Calls made through the handle name the dispatcher's entry for the type as initiator, not
        // the handle and not the dispatcher.
        var entry = d.TryGetEvter(T);
        Assert.NotNull(entry);
        Assert.Equal(new (object?, object?, string, object?)[]
        {
            (d, d, T, null),
            (d, d, T, 7),
            (d, who, T, "x"),
            (d, entry, T, null),
            (d, entry, T, 8),
        }, seen);
    }

    [Fact]
    public void AfterADispatch_ItsContextIsCleared_AndHandedToTheNextDispatch()
    {
        var contexts = new List<EvtContext>();
        // Stores the reference itself, so the same context object can be inspected after its
        // dispatch has ended.
        d.AddEvtListener(T, contexts.Add);
        d.Dispatch(T, "payload", this);
        var first = contexts[0];
        Assert.Null(first.data);
        Assert.Null(first.sender);
        Assert.Null(first.initiator);
        Assert.Equal(T, first.type);

        // A dispatch nobody hears and one by another dispatcher come in between. The three
        // recorded contexts are still one object, so it is shared between dispatchers and not
        // owned by one.
        new Dispatcher().Dispatch("unheard", 1);
        var other = new Dispatcher();
        other.AddEvtListener("other", contexts.Add);
        other.Dispatch("other");
        d.Dispatch(T);
        Assert.All(contexts, c => Assert.Same(first, c));
    }

    [Fact]
    public void NestedDispatch_RunsCompletelyWithItsOwnContext_AndClearsIsDispatching()
    {
        int depth = 0;
        var contexts = new List<EvtContext>();
        var dispatchingAfterInner = new List<bool>();
        d.AddEvtListener(T, c =>
        {
            contexts.Add(c);
            log.Add($"enter {depth} data={c.data}");
            Assert.True(d.IsDispatching(T));
            // True only for the outer call, so the inner dispatch doesn't start a third one.
            if (depth++ == 0)
            {
                d.Dispatch(T, "inner");
                // The flag is not a counter: the end of the inner dispatch clears it although the
                // outer one is still running, and the test expects that false.
                dispatchingAfterInner.Add(d.IsDispatching(T));
                Assert.Equal("outer", c.data);
            }
        });
        d.AddEvtListener(T, () => log.Add("plain"));

        d.Dispatch(T, "outer");
        // The inner dispatch runs both of its passes before it returns, so the first "plain"
        // belongs to it and the second to the outer one.
        Assert.Equal(new[] { "enter 0 data=outer", "enter 1 data=inner", "plain", "plain" }, log);
        Assert.NotSame(contexts[0], contexts[1]);
        Assert.Equal(new[] { false }, dispatchingAfterInner);
        Assert.False(d.IsDispatching(T));
    }

    [Fact]
    public void FailingListener_EndsTheDispatch_ClearsTheFlag_AndItsContextIsNotReused()
    {
        var contexts = new List<EvtContext>();
        bool fail = true;
        d.AddEvtListener(T, c =>
        {
            contexts.Add(c);
            if (fail)
            {
                throw new InvalidOperationException("listener failed");
            }
        });
        d.AddEvtListener(T, Plain("after"));

        // The exception reaches the caller of Dispatch. It is thrown in the context pass, so the
        // plain pass never starts and "after" is not logged.
        var ex = Assert.Throws<InvalidOperationException>(() => d.Dispatch(T, "data"));
        Assert.Equal("listener failed", ex.Message);
        Assert.Empty(log);
        Assert.False(d.IsDispatching(T));
        // A failed dispatch leaves its context filled, so the next dispatch has to run with a
        // different object.
        Assert.Equal("data", contexts[0].data);

        fail = false;
        d.AddEvtListener(T, Plain("added after the failure"));
        d.Dispatch(T);
        Assert.Equal(new[] { "after", "added after the failure" }, log);
        Assert.NotSame(contexts[0], contexts[1]);
    }

    [Fact]
    public void ListenerSet_LeavesExactlyOneListener_OrNone()
    {
        d.AddEvtListener(T, Ctx("c1"));
        d.AddEvtListener(T, Ctx("c2"));
        d.AddEvtListener(T, Plain("p1"));
        var listener = new EvtListener(d, T);
        Assert.Equal(T, listener.type);

        listener.Set(Plain("only"));
        d.Dispatch(T);
        Assert.Equal(new[] { "only" }, log);

        // The cast picks the overload, as a bare null would fit both. Setting null removes the old
        // listener and adds none.
        listener.Set((EvtCallback1?)null);
        Assert.True(listener.isEmpty);
        Assert.False(d.HasListeners(T));
    }

    [Fact]
    public void ListenerHandle_AddsRemovesAndReportsDispatching()
    {
        var listener = new EvtListener(d, T);
        Assert.True(listener.isEmpty);
        var seen = new List<bool>();
        // Reads the flag from inside the call, the only time it is expected to be true. The second
        // Call comes after the removal and adds no value.
        EvtCallback0 probe = () => seen.Add(listener.isDispatching);
        listener.Add(probe);
        Assert.False(listener.isEmpty);
        listener.Call();
        listener.Remove(probe);
        listener.Call();
        Assert.Equal(new[] { true }, seen);
        Assert.False(listener.isDispatching);
    }

    [Fact]
    public void RemoveEvtListeners_EmptiesOneTypeOrAll()
    {
        d.AddEvtListener("a", Plain("a"));
        d.AddEvtListener("b", Ctx("b"));
        d.RemoveEvtListeners("a");
        Assert.False(d.HasListeners("a"));
        Assert.True(d.HasListeners("b"));
        d.RemoveEvtListeners();
        Assert.False(d.HasListeners("b"));
        d.RemoveEvtListeners("never");
    }

    [Fact]
    public void Dispose_DropsEveryListener_ThenTheDispatcherWorksAsNew()
    {
        d.AddEvtListener(T, Plain("old"));
        var oldHandle = new EvtListener(d, T);
        d.Dispose();
        Assert.True(d.Disposed);
        Assert.False(d.HasListeners(T));
        Assert.True(oldHandle.isEmpty);

        // The old handle fills its old entry, which the dispatcher no longer reaches.
        oldHandle.Add(Plain("orphan"));
        Assert.True(oldHandle.isEmpty);
        d.AddEvtListener(T, Plain("new"));
        // The handle's isEmpty follows what the dispatcher now holds for the type, so the orphan
        // in the old entry doesn't count and the new listener does. Call goes the same way, which
        // makes the second "new" in the log.
        Assert.False(oldHandle.isEmpty);
        Assert.True(d.Dispatch(T));
        oldHandle.Call();
        Assert.Equal(new[] { "new", "new" }, log);
    }

    [Fact]
    public void DisposeDuringADispatch_StopsThePlainPass_ButTheRunningPassFinishes()
    {
        d.AddEvtListener(T, _ =>
        {
            log.Add("disposing");
            // The context pass under way still reaches "second", but the plain list is looked up
            // afterwards and is empty by then.
            d.Dispose();
        });
        d.AddEvtListener(T, Ctx("second"));
        d.AddEvtListener(T, Plain("plain"));
        d.Dispatch(T);
        Assert.Equal(new[] { "disposing", "second" }, log);
    }

    [Fact]
    public void NullType_FailsWithTheFixedMessage()
    {
        var errors = new List<string>
        {
            Assert.ThrowsAny<ArgumentException>(() => d.AddEvtListener(null!, Plain("x"))).Message,
            Assert.ThrowsAny<ArgumentException>(() => d.AddEvtListener(null!, Ctx("x"))).Message,
            Assert.ThrowsAny<ArgumentException>(() => new EvtListener(d, null!)).Message,
            Assert.ThrowsAny<ArgumentException>(() => d.Dispatch(null!)).Message,
        };
        // Comparing the whole message also rules out an appended parameter name, which .NET adds
        // when an ArgumentException is given one.
        Assert.All(errors, m => Assert.Equal("event type cant be null", m));
    }

    [Fact]
    public void NullCallback_IsRefused_WhenAdded_AndIgnoredWhenRemoved()
    {
        Assert.Throws<ArgumentNullException>(() => d.AddEvtListener(T, (EvtCallback0)null!));
        d.RemoveEvtListener(T, (EvtCallback1)null!);
        Assert.True(d.Dispatch(T));
    }
}
