using System.Runtime.InteropServices;

namespace Game.Base;

/// <summary>
/// The registry of plain objects that take part in the frame loop: per-frame entries (<see cref="AbstractUpdate"/>)
/// and fixed-step entries (<see cref="AbstractFixedUpdate"/>). The game logic drives it: <see cref="Update"/> once
/// per rendered frame and <see cref="FixedUpdate"/> once per fixed step, on the main thread (see
/// <see cref="UpdateDriver"/>). Disposed entries keep being called until the sweep that runs on every 31st counted
/// pass removes them.
/// </summary>
public sealed class Updater
{
    private static readonly List<AbstractUpdate> __allUpdater = new();
    private static readonly List<AbstractFixedUpdate> __allFixedUpdater = new();

    /// <summary>Timing values for the logic; only a driver writes them, the registry never reads them.</summary>
    public static float timeScale;

    public static float time;

    public static float deltaTime;

    public static float fixedTime;

    public static float fixedDeltaTime;

    private const int _check_ = 30;
    private static int _check_update;
    private static int _check_fixedUpdate;
    private static bool isStopUpdate;
    private static bool isStopFixedUpdate;

    // Passes in progress, and sweeps that a pass nested inside another asked for. Sweeps wait for the outermost
    // pass to end, so during a pass a list only grows: the entries below the length a pass started with never move,
    // and walking a span of the list, then the entries appended meanwhile, calls exactly what re-reading the length
    // at every step would, without the list's indexer on the hot path.
    private static int _updateDepth;
    private static int _fixedUpdateDepth;
    private static bool _updateSweepPending;
    private static bool _fixedUpdateSweepPending;

    private Updater()
    {
    }

    /// <summary>Appends <paramref name="u"/> unless the very same object is already registered.</summary>
    internal static void AddUpdate(AbstractUpdate u)
    {
        var list = __allUpdater;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], u))
            {
                return;
            }
        }
        list.Add(u);
    }

    /// <summary>Appends <paramref name="u"/> unless the very same object is already registered.</summary>
    internal static void AddFixedUpdate(AbstractFixedUpdate u)
    {
        var list = __allFixedUpdater;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], u))
            {
                return;
            }
        }
        list.Add(u);
    }

    /// <summary>
    /// One per-frame pass. The length is re-read at every step, so an entry registered during the pass is called in
    /// it too. An error from an entry ends the pass and propagates; that pass is not counted.
    /// </summary>
    public static void Update()
    {
        if (isStopUpdate)
        {
            return;
        }
        RunPass<AbstractUpdate, FramePass>(__allUpdater, ref _updateDepth, ref _check_update, ref _updateSweepPending);
    }

    /// <summary>One fixed-step pass; the same rules as <see cref="Update"/>, with a counter of its own.</summary>
    public static void FixedUpdate()
    {
        if (isStopFixedUpdate)
        {
            return;
        }
        RunPass<AbstractFixedUpdate, FixedPass>(__allFixedUpdater, ref _fixedUpdateDepth, ref _check_fixedUpdate, ref _fixedUpdateSweepPending);
    }

    /// <summary>Calls every entry, then counts the pass and sweeps disposed entries on every 31st.</summary>
    private static void RunPass<T, TPass>(List<T> list, ref int depth, ref int check, ref bool sweepPending)
        where T : class
        where TPass : struct, IPass<T>
    {
        var pass = default(TPass);
        depth++;
        try
        {
            var span = CollectionsMarshal.AsSpan(list);
            int i = 0;
            while (true)
            {
                for (; i < span.Length; i++)
                {
                    pass.Call(span[i]);
                }
                if (list.Count == span.Length)
                {
                    break;
                }
                span = CollectionsMarshal.AsSpan(list);
            }
        }
        finally
        {
            depth--;
        }
        if (++check > _check_)
        {
            check = 0;
            sweepPending = true;
        }
        if (sweepPending && depth == 0)
        {
            sweepPending = false;
            // From the end, so a removal never shifts an index still to be visited.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (pass.IsDisposed(list[i]))
                {
                    list.RemoveAt(i);
                }
            }
        }
    }

    // The two lists differ only in the call and the disposed flag; struct policies keep both inlined.
    private interface IPass<in T>
    {
        void Call(T entry);

        bool IsDisposed(T entry);
    }

    private readonly struct FramePass : IPass<AbstractUpdate>
    {
        public void Call(AbstractUpdate entry) => entry.Update();

        public bool IsDisposed(AbstractUpdate entry) => entry.IsDisposed;
    }

    private readonly struct FixedPass : IPass<AbstractFixedUpdate>
    {
        public void Call(AbstractFixedUpdate entry) => entry.FixedUpdate();

        public bool IsDisposed(AbstractFixedUpdate entry) => entry.isDisposed;
    }

    /// <summary>Suspends per-frame passes; suspended passes call nothing and do not count towards the sweep.</summary>
    public static void StopUpdate() => isStopUpdate = true;

    public static void ResumeUpdate() => isStopUpdate = false;

    /// <summary>Suspends fixed-step passes; suspended passes call nothing and do not count towards the sweep.</summary>
    public static void StopFixedUpdate() => isStopFixedUpdate = true;

    public static void ResumeFixedUpdate() => isStopFixedUpdate = false;

    public static void Stop()
    {
        isStopUpdate = true;
        isStopFixedUpdate = true;
    }

    public static void Resume()
    {
        isStopUpdate = false;
        isStopFixedUpdate = false;
    }
}
