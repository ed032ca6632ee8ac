/*
 * Tests the singleton and disposal rules of AbstractController and AbstractModel through small
 * subclasses that count the events they receive. A subclass is reached through its static
 * Instance, Init starts its listening, and Dispose ends it. The controller listens on the shared
 * EvtDispatcher.global, and disposing it clears that dispatcher for everybody. The model's
 * disposal leaves the global dispatcher's listeners in place. Instances live on in static state,
 * so the tests of one type share one object.
 */
using Game.Base;
using Game.Events;

namespace Sablecove.Game.Tests;

public sealed class ControllerTests
{
    public sealed class ScoreController : AbstractController<ScoreController>
    {
        public int Scored { get; private set; }

        public EvtDispatcher? Dispatcher => dispatcher;

        public bool Disposed => IsDisposed;

        /// <summary>
        /// The dispatcher is null once the controller has been disposed, so listeners can be added
        /// only before that.
        /// </summary>
        protected override void ListenEvent() => dispatcher!.AddEvtListener("score", () => Scored++);
    }

    /// <summary>
    /// Used by a single test, so that no earlier read of Instance can spoil its check of
    /// construction before first use.
    /// </summary>
    public sealed class FreshController : AbstractController<FreshController>;

    public sealed class ScoreModel : AbstractModel<ScoreModel>
    {
        public int Changed { get; private set; }

        public bool Disposed => IsDisposed;

        protected override void ListenEvent() => AddEvtListener("changed", () => Changed++);
    }

    [Fact]
    public void SecondController_FailsWithTheFixedMessage()
    {
        Assert.NotNull(ScoreController.Instance);
        var ex = Assert.Throws<InvalidOperationException>(() => new ScoreController());
        Assert.Equal("出错了！全局只能实例化一次" + typeof(ScoreController).FullName, ex.Message);
    }

    [Fact]
    public void NewBeforeAnyRead_AlsoFails_AndInstanceIsTheOneMadeAtFirstUse()
    {
        // Direct construction is refused even though no instance has been handed out yet, and the
        // failed attempt must not stop Instance from working afterwards.
        Assert.Throws<InvalidOperationException>(() => new FreshController());
        Assert.NotNull(FreshController.Instance);
        Assert.Same(FreshController.Instance, FreshController.Instance);
    }

    [Fact]
    public void SecondModel_FailsWithTheFixedMessage()
    {
        Assert.NotNull(ScoreModel.Instance);
        var ex = Assert.Throws<InvalidOperationException>(() => new ScoreModel());
        Assert.Equal("出错了！不要在子类中实现构造器，获得单例对象请使用 " + typeof(ScoreModel).FullName + ".Instance", ex.Message);
    }

    [Fact]
    public void ControllerDispose_EmptiesTheGlobalDispatcher_ForEveryTypeAndEveryone()
    {
        var controller = ScoreController.Instance;
        Assert.Same(EvtDispatcher.global, controller.Dispatcher);
        controller.Init();
        int others = 0;
        // This listener has nothing to do with the controller, so its loss shows that Dispose
        // clears the whole dispatcher and not just the controller's own events.
        EvtDispatcher.global.AddEvtListener("someone-else", () => others++);
        EvtDispatcher.global.Dispatch("score");
        Assert.Equal(1, controller.Scored);

        controller.Dispose();
        Assert.False(EvtDispatcher.global.HasListeners("score"));
        Assert.False(EvtDispatcher.global.HasListeners("someone-else"));
        EvtDispatcher.global.Dispatch("score");
        EvtDispatcher.global.Dispatch("someone-else");
        Assert.Equal((1, 0), (controller.Scored, others));
        Assert.Null(controller.Dispatcher);
        Assert.True(controller.Disposed);

        // A second Dispose must be harmless. Instance still returns the same disposed object, so
        // no fresh controller replaces it.
        controller.Dispose();
        Assert.True(controller.Disposed);
        Assert.Same(controller, ScoreController.Instance);
    }

    [Fact]
    public void ModelDispose_RemovesItsListeners_AndLeavesTheGlobalDispatcherAlone()
    {
        var model = ScoreModel.Instance;
        model.Init();
        int global = 0;
        EvtDispatcher.global.AddEvtListener("model-test", () => global++);
        model.Dispatch("changed");
        Assert.Equal(1, model.Changed);

        model.Dispose();
        Assert.True(model.Disposed);
        model.Dispatch("changed");
        Assert.Equal(1, model.Changed);
        EvtDispatcher.global.Dispatch("model-test");
        Assert.Equal(1, global);
        // Model disposal left this listener on the process-wide dispatcher, so the test removes it
        // itself.
        EvtDispatcher.global.RemoveEvtListeners("model-test");
    }
}
