namespace Game.Utils;

/// <summary>
/// Older files that downloads replaced, renamed aside (<see cref="UnfinishedFiles.Aside"/>) and deleted one after
/// another on a pool thread: freeing a file's blocks holds the caller longer than renaming it (on ext4 with online
/// discard 50 to 60 µs for a bundle of a few hundred KiB, against some 35 µs), and nothing needs to wait for it.
/// What a process that ends first leaves behind keeps its aside name, which the update's sweep removes.
/// </summary>
internal static class ReplacedFiles
{
    private static readonly object Gate = new();
    private static readonly Queue<string> Pending = new();
    private static bool deleting;
    private static TaskCompletionSource? settled;

    /// <summary>Deletes <paramref name="path"/> in the background, after those handed over before it.</summary>
    internal static void Delete(string path)
    {
        lock (Gate)
        {
            Pending.Enqueue(path);
            if (deleting)
            {
                return;
            }
            deleting = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => DeletePending(), null);
    }

    /// <summary>Completes once every file handed over so far is deleted.</summary>
    internal static Task WhenSettled()
    {
        lock (Gate)
        {
            return deleting ? (settled ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task : Task.CompletedTask;
        }
    }

    /// <summary>
    /// Deletes what still waits on the calling thread and lets a deletion under way end (at most a second): the web
    /// request manager does so when it is destroyed, as the app quits.
    /// </summary>
    internal static void DeleteNow()
    {
        while (Next() is { } path)
        {
            TryDelete(path);
        }
        SpinWait.SpinUntil(static () => !Volatile.Read(ref deleting), TimeSpan.FromSeconds(1));
    }

    private static void DeletePending()
    {
        while (true)
        {
            string? path;
            TaskCompletionSource? done = null;
            lock (Gate)
            {
                if (!Pending.TryDequeue(out path))
                {
                    deleting = false;
                    (done, settled) = (settled, null);
                }
            }
            if (path is null)
            {
                done?.TrySetResult();
                return;
            }
            TryDelete(path);
        }
    }

    private static string? Next()
    {
        lock (Gate)
        {
            return Pending.TryDequeue(out var path) ? path : null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left under its aside name for the next sweep.
        }
    }
}
