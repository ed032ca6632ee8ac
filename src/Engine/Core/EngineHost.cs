using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sablecove.Engine;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    public required PlatformProfile Profile { get; init; }

    /// <summary>The drawing backend; null runs headless.</summary>
    public IHostBackend? Backend { get; init; }

    /// <summary>The wall clock; null is the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }

    public AppSettings? Settings { get; init; }

    public BuiltinResources? Builtins { get; init; }

    /// <summary>Log sinks; null writes to the console.</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }

    /// <summary>Also log to "logs/sablecove.log" under the persistent data path.</summary>
    public bool LogToFile { get; init; }

    /// <summary>The key-value store's file; null is "prefs.kv" under the persistent data path.</summary>
    public string? StoreFilePath { get; init; }

    public string StartSceneName { get; init; } = "Start";

    /// <summary>How many scene objects asynchronous scene loads and unloads create or destroy per frame; 0 or less: no limit.</summary>
    public int SceneObjectsPerFrame { get; init; } = 250;

    /// <summary>The audio mixer's rate, voice limit and buffer; null takes the defaults.</summary>
    public AudioOptions? Audio { get; init; }

    /// <summary>
    /// For headless runs stepped flat out (the app's "--headless", benchmarks): the longest real time the host waits
    /// before a frame that would only poll background work, for something to be posted to the main-thread queue
    /// (see <see cref="EngineHost.Step"/>). Zero, the default: frames never wait (tests step frame by frame).
    /// </summary>
    public TimeSpan IdleWait { get; init; }

    /// <summary>
    /// The longest real time a frame goes on after its routines step to take in completions that arrive meanwhile (a
    /// transfer's or a read's end, a timer: what is posted to the main-thread queue) and resume the routines waiting
    /// for them, so a routine resumes in the frame in which what it waits for ends (see <see cref="EngineHost.Step"/>).
    /// A routine that yields nothing still waits for the next frame. Zero, the default: completions are taken only at
    /// the start of a frame and a routine resumes at the earliest in the next, which keeps frame counts exact for tests.
    /// </summary>
    public TimeSpan ResumeBudget { get; init; }
}

/// <summary>
/// One engine host per run: scenes, the frame clock, routines, the main-thread queue and the services.
/// Frame N runs, in order:
/// <list type="number">
/// <item>drain the main-thread queue (work posted before frame N began; what is posted meanwhile waits for N+1, or
/// for the resume budget's drains after the routines step),
/// then advance the asynchronous scene loads and unloads (<see cref="SceneService"/>), then take the frame's input
/// (<see cref="InputService"/>: the script's events stamped N, what the window received since frame N-1 was drawn,
/// events posted by code) and hand out the pointer's: to the UI's pointer targets top-most first, the rest queued for
/// the world; the targets' pointer moments run here;</item>
/// <item>"first frame", in creation order, for components created before this step on active objects;</item>
/// <item>the fixed steps due by the clock (at most <see cref="FrameClock.MaxFixedStepsPerFrame"/>), then "each frame"
/// for enabled components on active objects that have had their first frame;</item>
/// <item>routines, in start order; then, with <see cref="HostOptions.ResumeBudget"/> set, for at most that long: while a
/// routine waits for a request that is not done, wait for a post that ends one, drain the queue and step, in start
/// order, the routines whose request or routine has ended (a routine can so step more than once in a frame, only
/// through what it waits for; one that yields nothing waits for N+1);</item>
/// <item>end-of-frame destruction, then the frame's draw list is built (<see cref="FrameDrawing"/>: the world, the UI, then the overlay)
/// and the backend draws it, then advance the clock and move the audio mixer on by the frame's unscaled duration.</item>
/// </list>
/// <para>With <see cref="HostOptions.IdleWait"/> set, a frame that would only poll first waits (see <see cref="Step"/>);
/// the order and the clock's fixed step per headless frame stay as they are, frames only come less often.</para>
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? current;
    private static readonly ConcurrentDictionary<Type, Moments> MomentCache = new();
    private const int MaxDestroyPasses = 16;

    // Components waiting for their first frame, and the first-frame step over them.
    private readonly FirstFrameQueue firstFrames;
    // The components with an each-frame moment, in first-frame order, and what the each-frame pass calls at each
    // place: the component while it is active and enabled, else a stand-in that does nothing. The component keeps
    // its place up to date, so the pass reads no flag.
    private readonly List<Component> frameList = new();
    private readonly List<Component> frameCalls = new();
    private readonly List<Component> fixedList = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly IHostBackend backend;
    private readonly TimeSpan idleWait;
    private readonly TimeSpan resumeBudget;
    private bool started;
    private bool shuttingDown;
    private bool shutDown;
    private bool listsDirty;
    private int frameIndex;

    public EngineHost(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        firstFrames = new FirstFrameQueue(this);
        Profile = options.Profile;
        var sinks = options.LogSinks ?? new ILogSink[] { new ConsoleLogSink() };
        Log = new EngineLog(sinks.ToArray());
        if (options.LogToFile)
        {
            var fileSink = new FileLogSink(Path.Combine(Profile.PersistentDataPath, "logs", "sablecove.log"));
            Log.AddSink(fileSink);
            FileLog = fileSink;
        }
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Settings = options.Settings ?? new AppSettings();
        Builtins = options.Builtins ?? new BuiltinResources();
        backend = options.Backend ?? new NullBackend();
        idleWait = options.IdleWait;
        resumeBudget = options.ResumeBudget;
        Clock = new FrameClock();
        MainThread = new MainThreadQueue();
        Messages = new Messages(this);
        Routines = new RoutineScheduler(this);
        Screen = new ScreenSettings(this, Profile);
        Drawing = new FrameDrawing(this);
        Input = new InputService(this);
        current = this;
        Scenes = new SceneService(this, options.StartSceneName, options.SceneObjectsPerFrame);
        Store = new KeyValueStore(options.StoreFilePath ?? Path.Combine(Profile.PersistentDataPath, "prefs.kv"), Log);
        Bundles = new BundleService(this);
        Web = new WebFetch(this);
        Audio = new AudioMixer(options.Audio);
        World = new WorldService();
        Drawing.World = World;
    }

    /// <summary>The running host; fails when none was created.</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("no engine host is running");

    public static EngineHost? CurrentOrNull => current;

    public PlatformProfile Profile { get; }

    public ScreenSettings Screen { get; }

    public FrameClock Clock { get; }

    /// <summary>Builds the frame's draw list (the world, then the UI) that the backend draws.</summary>
    public FrameDrawing Drawing { get; }

    /// <summary>The pointer and the keys, taken once per frame in step 1.</summary>
    public InputService Input { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>Method calls by name delivered to scene objects found by name (what native code sends).</summary>
    public Messages Messages { get; }

    public RoutineScheduler Routines { get; }

    public SceneService Scenes { get; }

    public KeyValueStore Store { get; }

    public BundleService Bundles { get; }

    /// <summary>HTTP requests and local reads (file and archive URLs); transfers are aborted when the host shuts down.</summary>
    public WebFetch Web { get; }

    public AudioMixer Audio { get; }

    /// <summary>The 2D world: cameras, sprites, tile maps, colliders and their overlap queries.</summary>
    public WorldService World { get; }

    public EngineLog Log { get; }

    public AppSettings Settings { get; }

    public BuiltinResources Builtins { get; }

    public TimeProvider TimeProvider { get; }

    /// <summary>Loads the game logic from assembly images.</summary>
    public HotUpdateRuntime Runtime { get; } = new();

    /// <summary>The real time the last frames took.</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>
    /// Raised once when the host starts to quit, before any "app quits" moment runs and before anything is destroyed,
    /// so what is still loaded can be looked at (a diagnostics dump). A handler's error is logged, never thrown.
    /// </summary>
    public event Action? Quitting;

    public IHostBackend Backend => backend;

    internal FileLogSink? FileLog { get; }

    /// <summary>True once <see cref="Quit"/> was asked for; the host shuts down after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsShutDown => shutDown;

    /// <summary>Asks the app to quit at the end of the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="delay"/> of wall-clock time.</summary>
    public void PostAfter(TimeSpan delay, Action work) => MainThread.PostAfter(TimeProvider, delay, work);

    /// <summary>
    /// Runs one frame. With <see cref="HostOptions.IdleWait"/> set, it first waits, up to that long, for something to
    /// be posted to the main-thread queue (a transfer's end, a timer, a message; a transfer's progress alone waits for
    /// the next frame without ending the wait) when the frame would only poll:
    /// nothing is posted, no component waits for its first frame or has an each-frame moment or fixed step, nothing
    /// waits for destruction, no scene load or unload is under way, no routine is due or waits for game time, and
    /// background work is under way (a web transfer, or a routine waits for a request that is not done). Routines
    /// that wait a frame count as polling then: they see what the transfers report when it is posted.
    /// With <see cref="HostOptions.ResumeBudget"/> set, a frame in which a routine waits for a request goes on after
    /// its routines step, up to that long, to resume the routines whose requests end meanwhile (see the frame order).
    /// </summary>
    public void Step()
    {
        if (shutDown)
        {
            throw new InvalidOperationException("the host has shut down");
        }
        current = this;
        FrameTimes.BeginFrame();
        if (!started)
        {
            started = true;
            backend.Start(this);
        }
        else if (idleWait > TimeSpan.Zero && WouldOnlyPoll())
        {
            MainThread.WaitForPost(idleWait);
        }
        Clock.BeginFrame();
        MainThread.Drain(Log);
        Scenes.Advance();
        Input.TakeFrame(backend);
        RunFirstFrames();
        RunFixedSteps();
        RunFrames();
        Routines.StepAll();
        if (resumeBudget > TimeSpan.Zero && Routines.WaitsOnRequest)
        {
            ResumeEndedWaits();
        }
        RunEndOfFrameDestruction();
        if (shutDown)
        {
            return; // shut down by a moment of this frame: the backend is closed, nothing to draw
        }
        Drawing.Build();
        backend.Draw(this);
        Clock.Advance(backend.EndFrame(this));
        FrameTimes.EndFrame();
        Audio.Advance(Clock.UnscaledDeltaTime);
        if (backend.CloseRequested)
        {
            QuitRequested = true;
        }
        if (QuitRequested)
        {
            Shutdown();
        }
    }

    /// <summary>
    /// After the routines step, for up to the resume budget: steps the routines whose request or routine has ended,
    /// and while one waits for a request that a post ends, waits for such a post and drains the queue (progress posted
    /// meanwhile runs in that drain, but alone it does not end the wait; a wait that ran out drains it too). Stops when
    /// the app is to quit.
    /// </summary>
    private void ResumeEndedWaits()
    {
        long started = Stopwatch.GetTimestamp();
        while (!QuitRequested && !shutDown)
        {
            bool stepped = Routines.StepEndedWaits(out bool awaitsPost);
            var left = resumeBudget - Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero)
            {
                return;
            }
            if (stepped)
            {
                continue; // what they did may have ended what others wait for
            }
            if (!awaitsPost)
            {
                return;
            }
            bool woken = MainThread.WaitForPost(left);
            MainThread.Drain(Log); // progress posted meanwhile runs too, woken or not
            if (!woken)
            {
                return;
            }
        }
    }

    /// <summary>Whether the next frame would only poll background work (see <see cref="Step"/>).</summary>
    private bool WouldOnlyPoll()
    {
        if (MainThread.HasWakingPosts || QuitRequested || FirstFramesDue() || frameList.Count > 0 || fixedList.Count > 0
            || destroyQueue.Count > 0 || Scenes.HasOperations || !Routines.OnlyPolling(out bool waitsOnRequest))
        {
            return false;
        }
        return waitsOnRequest || Web.InFlight > 0;
    }

    private bool FirstFramesDue() => firstFrames.AnyDue();

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked before each frame) or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (shutDown)
            {
                return false;
            }
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames until the app quits, the window closes or <paramref name="maxFrames"/> ran; then shuts down.</summary>
    public void Run(int? maxFrames = null)
    {
        for (int i = 0; !shutDown && (maxFrames is null || i < maxFrames); i++)
        {
            Step();
        }
        Shutdown();
    }

    /// <summary>
    /// Quits: "app quits" for every component, posts under way get their grace, then every object is destroyed, the
    /// transfers left are aborted, the store is saved and the backend closed.
    /// </summary>
    public void Shutdown()
    {
        // A moment that quits again while the host shuts down must not start a second round.
        if (shutDown || shuttingDown)
        {
            return;
        }
        shuttingDown = true;
        current = this;
        RaiseQuitting();
        foreach (var obj in Scenes.AllObjects().ToArray())
        {
            foreach (var c in obj.components.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    c.RunAppQuit();
                }
            }
        }
        // Posts started by the quit moments (an exit report) get their bounded grace before their routines stop.
        Web.SettlePostsBeforeQuit();
        foreach (var scene in Scenes.Loaded.ToArray())
        {
            foreach (var root in scene.roots.ToArray())
            {
                root.DestroyTree();
            }
        }
        shutDown = true;
        Input.Dispose();
        MainThread.CancelTimers();
        Web.Dispose();
        try
        {
            Store.SaveIfDirty();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"key-value store could not be saved at quit: {ex.Message}");
        }
        backend.Dispose();
    }

    private void RaiseQuitting()
    {
        var handlers = Quitting;
        Quitting = null;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error(ex, "a quitting handler failed");
            }
        }
    }

    public void Dispose()
    {
        Shutdown();
        FileLog?.Dispose();
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    // --- component bookkeeping ------------------------------------------------------------

    internal void Register(Component component) => firstFrames.Add(component);

    /// <summary>An object with parked components became active in the hierarchy.</summary>
    internal void ParkedOwnerActivated(SceneObject obj) => firstFrames.OwnerActivated(obj);

    /// <summary>Runs the created moment of a freshly wired component.</summary>
    internal void RunCreated(Component component) => component.RunCreate();

    internal void QueueDestroy(EngineObject target)
    {
        if (!destroyQueue.Contains(target))
        {
            destroyQueue.Add(target);
        }
    }

    private void RunFirstFrames() => firstFrames.Run();

    /// <summary>Lists a component for its each-frame and fixed-step moments, then runs its first frame.</summary>
    internal void StartComponent(Component c)
    {
        var moments = MomentsOf(c.GetType());
        if (moments.HasFrame)
        {
            c.frameSlot = frameList.Count;
            frameList.Add(c);
            frameCalls.Add(c.IsActiveAndEnabled ? c : FrameStandIn.Instance);
        }
        if (moments.HasFixedStep)
        {
            fixedList.Add(c);
        }
        c.RunFirstFrame();
    }

    /// <summary>The object's active-in-hierarchy flag changed and some of its components are listed.</summary>
    internal void FrameSlotsChanged(SceneObject obj)
    {
        foreach (var c in obj.components)
        {
            if (c.frameSlot >= 0)
            {
                FrameSlotChanged(c);
            }
        }
    }

    /// <summary>A listed component became, or stopped being, active and enabled (or was destroyed).</summary>
    internal void FrameSlotChanged(Component c)
    {
        frameCalls[c.frameSlot] = c.IsActiveAndEnabled ? c : FrameStandIn.Instance;
        if (c.IsDestroyed)
        {
            listsDirty = true;
        }
    }

    private void RunFixedSteps()
    {
        int steps = 0;
        while (steps < FrameClock.MaxFixedStepsPerFrame && Clock.TryTakeFixedStep())
        {
            steps++;
            for (int i = 0; i < fixedList.Count; i++)
            {
                var c = fixedList[i];
                if (c.IsActiveAndEnabled)
                {
                    c.RunFixedStep();
                }
                else if (c.IsDestroyed)
                {
                    listsDirty = true;
                }
            }
        }
        if (steps == FrameClock.MaxFixedStepsPerFrame)
        {
            Clock.DropLateFixedSteps();
        }
    }

    private void RunFrames()
    {
        // The guard sits outside the pass, so the pass keeps its index in a register; an error skips only the thrower.
        frameIndex = 0;
        while (frameIndex < frameList.Count)
        {
            try
            {
                RunFramesFrom(frameIndex);
            }
            catch (Exception ex)
            {
                frameList[frameIndex].LogMomentError(ex, "each frame");
                frameIndex++;
            }
        }
    }

    // Not inlined into the guarded loop above: there the host would be reloaded from the stack for every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunFramesFrom(int start)
    {
        // A span, not the list's indexer: only the first-frame and end-of-frame steps change the list's length, and
        // reloading it after every call costs as much as the call. Places changed by a moment are seen at once.
        var calls = CollectionsMarshal.AsSpan(frameCalls);
        for (int i = start; i < calls.Length; i++)
        {
            frameIndex = i;
            calls[i].InvokeFrame();
        }
        frameIndex = calls.Length;
    }

    private void RunEndOfFrameDestruction()
    {
        // Destroyed moments may ask for more destruction, which still belongs to this frame; the bound keeps a
        // moment that keeps creating and destroying objects from hanging the frame (the rest waits a frame).
        for (int pass = 0; pass < MaxDestroyPasses && destroyQueue.Count > 0; pass++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
            {
                SceneObject.DestroyNow(target);
            }
            listsDirty = true;
        }
        if (listsDirty)
        {
            listsDirty = false;
            DropDestroyedFromFrameList();
            fixedList.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void DropDestroyedFromFrameList()
    {
        int write = 0;
        for (int read = 0; read < frameList.Count; read++)
        {
            var c = frameList[read];
            if (c.IsDestroyed)
            {
                c.frameSlot = -1;
                continue;
            }
            c.frameSlot = write;
            frameList[write] = c;
            frameCalls[write] = frameCalls[read];
            write++;
        }
        frameList.RemoveRange(write, frameList.Count - write);
        frameCalls.RemoveRange(write, frameCalls.Count - write);
    }

    private static Moments MomentsOf(Type type) => MomentCache.GetOrAdd(type, static t => new Moments(
        Overrides(t, "OnFrame"),
        Overrides(t, "OnFixedStep")));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private readonly record struct Moments(bool HasFrame, bool HasFixedStep);

    /// <summary>What the each-frame pass calls in the place of a component that is not active and enabled.</summary>
    private sealed class FrameStandIn : Component
    {
        public static readonly FrameStandIn Instance = new();
    }
}
