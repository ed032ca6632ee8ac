/*
 * Checks the life cycle of the two singleton bases, `MonoSingleton` for components and `Singleton`
 * for plain objects. Reading `Instance` on a manager returns the registered component, else
 * searches for an active one, else adds one to the active object named "Game", and gives null
 * where it cannot. Each test drives that path under its own headless host and uses `Inits` and
 * `isInited` to tell a component that was merely found from one that was initialised. Registration
 * is static per manager type, so a new test needs a new manager type. The quit case runs in a
 * child process.
 */
using Game.Base;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests;

/// <summary>
/// Every manager type is used by one test only: disposing a host sends the quit notification, after which that type
/// never adds a component again in this process.
/// </summary>
public sealed class SingletonTests
{
    /// <summary>
    /// Passing the type to its own base gives each manager separate static state, so registering or
    /// quitting one leaves the others alone.
    /// </summary>
    public abstract class CountingMgr<T> : MonoSingleton<T> where T : CountingMgr<T>
    {
        public int Inits { get; private set; }

        public override T? Init()
        {
            // Counted before the base call, so repeated calls show up even if the base does
            // nothing on them.
            Inits++;
            return base.Init();
        }
    }

    public sealed class AddedMgr : CountingMgr<AddedMgr>;

    public sealed class OtherAddedMgr : CountingMgr<OtherAddedMgr>;

    public sealed class HostlessMgr : CountingMgr<HostlessMgr>;

    public sealed class PlacedMgr : CountingMgr<PlacedMgr>;

    public sealed class TwinMgr : CountingMgr<TwinMgr>;

    public sealed class DisposedMgr : CountingMgr<DisposedMgr>;

    public sealed class FirstOnGameMgr : CountingMgr<FirstOnGameMgr>;

    public sealed class SecondOnGameMgr : CountingMgr<SecondOnGameMgr>;

    public sealed class QuitMgr : CountingMgr<QuitMgr>;

    /// <summary>Replaces the creation hook, as the SDK bridge does: registered only when Instance finds it.</summary>
    public sealed class OwnHookMgr : CountingMgr<OwnHookMgr>
    {
        protected override void OnCreate()
        {
        }
    }

    [Fact]
    public void Instance_WithGame_AddsOneComponentToGame_InitialisedOnce_KeptAcrossSceneLoads()
    {
        using var host = HeadlessHost.New();
        var game = new SceneObject("Game");

        var first = AddedMgr.Instance;
        Assert.NotNull(first);
        Assert.Same(game, first.Object);
        Assert.Same(first, AddedMgr.Instance);
        Assert.Single(game.Components);
        Assert.Equal(1, first.Inits);
        Assert.True(first.isInited);

        host.Scenes.LoadSync("Next");
        // Tests the engine object's own conversion to bool, which is false once it is destroyed. A
        // plain null check on the reference would not notice that.
        Assert.True(first);
        Assert.Same(first, AddedMgr.Instance);
        // Reading the other manager creates it here, on the same "Game" object, which is why the
        // first one can be fetched from it and the count becomes 2.
        Assert.Same(first, OtherAddedMgr.Instance!.Object.GetComponent<AddedMgr>());
        Assert.Equal(2, game.Components.Count);
    }

    [Fact]
    public void Instance_WithoutGame_IsNull_AndAddsNothing()
    {
        using var host = HeadlessHost.New();
        var elsewhere = new SceneObject("NotGame");
        var inactiveGame = new SceneObject("Game");
        // An inactive object counts as absent, so neither the wrong name nor the right name on an
        // inactive object is enough.
        inactiveGame.SetActive(false);

        Assert.Null(HostlessMgr.Instance);
        Assert.Empty(elsewhere.Components);
        Assert.Empty(inactiveGame.Components);
    }

    [Fact]
    public void Instance_ReturnsAComponentPlacedElsewhere_AndFindsOneWhoseCreationHookWasReplaced()
    {
        using var host = HeadlessHost.New();
        var game = new SceneObject("Game");
        var placed = new SceneObject("Bridge").AddComponent<PlacedMgr>();
        var own = new SceneObject("OwnHook").AddComponent<OwnHookMgr>();
        // Adding the component was enough to initialise it through the creation hook, as
        // `Instance` has not been read yet. The empty hook of `OwnHookMgr` leaves its flag false.
        Assert.Equal(1, placed.Inits);
        Assert.False(own.isInited);

        Assert.Same(placed, PlacedMgr.Instance);
        Assert.Same(own, OwnHookMgr.Instance);
        // An active "Game" was available, so this shows that the search comes before adding.
        Assert.Empty(game.Components);
        Assert.Equal(0, own.Inits);
    }

    [Fact]
    public void SecondComponent_IsInitialisedButNotRegistered_AndItsDestructionClearsTheRegistration()
    {
        using var host = HeadlessHost.New();
        _ = new SceneObject("Game");
        var first = TwinMgr.Instance!;
        var second = new SceneObject("Twin").AddComponent<TwinMgr>();
        // The creation hook initialises each component, but the registration stays with the one
        // that came first.
        Assert.True(second.isInited);
        Assert.Same(first, TwinMgr.Instance);

        SceneObject.DestroyNow(second);
        // The registration was cleared; the next read finds the first component again, without a new Init.
        Assert.Same(first, TwinMgr.Instance);
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void Dispose_Unregisters_AndTheNextInstanceFindsTheSameComponentWithoutInit()
    {
        using var host = HeadlessHost.New();
        var game = new SceneObject("Game");
        var mgr = DisposedMgr.Instance!;
        mgr.Dispose();
        // Dispose resets the flag and the registration but leaves the component on its object,
        // where the next read finds it.
        Assert.False(mgr.isInited);

        Assert.Same(mgr, DisposedMgr.Instance);
        Assert.Single(game.Components);
        Assert.Equal(1, mgr.Inits);
        // Being found again does not run `Init`, so after a Dispose a registered manager can still
        // report that it is not initialised.
        Assert.False(mgr.isInited);
    }

    [Fact]
    public void DestroySelf_DestroysTheHostObject_WithEveryManagerOnIt_AtTheEndOfTheFrame()
    {
        using var host = HeadlessHost.New();
        var game = new SceneObject("Game");
        var first = FirstOnGameMgr.Instance!;
        var second = SecondOnGameMgr.Instance!;

        first.DestroySelf();
        Assert.False(first.isInited);
        // The manager's flag drops at once, but the object lives until the frame ends. Without the
        // step below, the checks after it would fail.
        Assert.True(game);
        host.Step();

        // Uses the engine's own equality, under which a destroyed object equals null.
        // `Assert.Null` would look at the C# reference, which is still set.
        Assert.True(game == null);
        // The second manager was never asked to go. It is lost because it shares the "Game" object
        // with the first.
        Assert.True(first == null && second == null);
        Assert.Null(FirstOnGameMgr.Instance);
        Assert.Null(SecondOnGameMgr.Instance);

        var newGame = new SceneObject("Game");
        // Destruction does not bar the type for good, as quitting does: once a new "Game" exists,
        // a new component is added to it.
        var again = SecondOnGameMgr.Instance;
        Assert.NotNull(again);
        Assert.Same(newGame, again.Object);
    }

    public sealed class LateMgr : CountingMgr<LateMgr>;

    /// <summary>Asks for a manager that never existed while its object is being destroyed.</summary>
    public sealed class AsksWhileDestroyed : Component
    {
        public Exception? Failure;
        /// <summary>
        /// Guards against an empty pass: if `OnDestroy` never ran, `Got` and `Failure` would be
        /// null as well.
        /// </summary>
        public bool Asked;
        public LateMgr? Got;

        protected override void OnDestroy()
        {
            Asked = true;
            // The exception is stored so that the test itself can assert on it after the
            // destruction, instead of relying on what the engine does with one thrown in a
            // callback.
            Failure = Record.Exception(() => Got = LateMgr.Instance);
        }
    }

    [Fact]
    public void Instance_WhileGameIsBeingDestroyed_IsNull_AndAddsNothing()
    {
        using var host = HeadlessHost.New();
        var game = new SceneObject("Game");
        var asker = game.AddComponent<AsksWhileDestroyed>();

        SceneObject.DestroyNow(game);

        Assert.True(asker.Asked);
        Assert.Null(asker.Failure);
        Assert.Null(asker.Got);
    }

    [Fact]
    public void AfterQuit_InstanceFindsAnExistingComponent_ButNeverAddsOne()
    {
        // The child asserts nothing itself. It returns a summary that arrives on standard output,
        // and a failed exit shows its error output as the message.
        var result = ChildProcess.Run(typeof(SingletonTests), nameof(ChildQuit));
        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Equal("before quit: added; after quit: none added; placed found", result.StdOut);
    }

    public static string ChildQuit()
    {
        string before;
        // The block form matters: the first host must be disposed, which sends the quit
        // notification, before the second is created.
        using (var first = HeadlessHost.New())
        {
            _ = new SceneObject("Game");
            before = QuitMgr.Instance != null ? "added" : "missing";
        }
        using var second = HeadlessHost.New();
        // With an active "Game" in the second host, a null `Instance` can come just from the
        // earlier quit and not from a missing object.
        var game = new SceneObject("Game");
        string after = QuitMgr.Instance == null && game.Components.Count == 0 ? "none added" : "added again";
        // Quitting stops adding but not searching, so a component placed by hand is still
        // returned.
        var placed = new SceneObject("Placed").AddComponent<QuitMgr>();
        string found = ReferenceEquals(QuitMgr.Instance, placed) ? "placed found" : "placed missed";
        return $"before quit: {before}; after quit: {after}; {found}";
    }

    // --- plain singletons --------------------------------------------------------------------

    public sealed class Lazy : Singleton<Lazy>
    {
        /// <summary>
        /// Static and never reset, so it counts for the whole process. Another test that read
        /// `Lazy.Instance` could break the zero check, depending on the order of the tests.
        /// </summary>
        public static int Made { get; private set; }

        public Lazy() => Made++;
    }

    [Fact]
    public void Singleton_IsMadeOnTheFirstRead_Once()
    {
        // Reading the counter touches the class but must not create the instance. An instance made
        // by a static initialiser of `Lazy` would already give 1 here.
        Assert.Equal(0, Lazy.Made);
        var first = Lazy.Instance;
        Assert.Same(first, Lazy.Instance);
        Assert.Equal(1, Lazy.Made);
    }
}
