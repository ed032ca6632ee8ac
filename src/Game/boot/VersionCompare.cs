using System.Collections;
using System.Diagnostics;
using System.IO.Enumeration;
using System.Text;
using Game.Mgr;
using Game.Utils;
using Sablecove.Engine;

namespace Game.Data;

/// <summary>
/// The update's compare of the server's version list with the data folder's, made for lists of any length: both
/// lists stay bytes, the local names sit in one table, the files present come from one listing of the data folder
/// (not from a file system call per line), and each step on the main thread is a nested routine that leaves the rest
/// to the next frame once it has run for its budget, so a list of a million lines stalls no frame. Work that cannot
/// be split so (reading a long local list and its table, checking a long server list's text) runs on a pool thread
/// meanwhile the server's list is fetched. A list that fits in one stretch takes no frame of its own. A name listed
/// again keeps its first line, as the registration does.
/// </summary>
internal sealed class VersionCompare
{
    /// <summary>How long one stretch of the compare may run before it waits for the next frame.</summary>
    internal static readonly TimeSpan DefaultBudget = TimeSpan.FromMilliseconds(20);

    private const int Present = 1;
    private const int Seen = 2;
    private const int CheckEvery = 256;

    // Local maps up to this many names have their files listed on the main thread, within the frame.
    private const int ListedInFrame = 2000;

    // Lists up to this many bytes are read on the main thread; longer ones on a pool thread (with a host to post to).
    private const int ReadInFrame = 1 << 20;

    private readonly string dataPath;
    private readonly long budgetTicks;
    private VersionListBytes local = VersionListBytes.Empty;
    private ListTable? localMap;
    private VersionListBytes? server;
    private long stretchStart;
    private (Task Work, EngineRequest Done)? localSide;
    private (Task Work, EngineRequest Done)? serverSide;

    /// <param name="dataPath">The data folder, ending in "/".</param>
    /// <param name="budget">How long a stretch may run; null: <see cref="DefaultBudget"/>.</param>
    public VersionCompare(string dataPath, TimeSpan? budget = null)
    {
        this.dataPath = dataPath;
        budgetTicks = (long)((budget ?? DefaultBudget).TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The time all stretches took.</summary>
    public TimeSpan Took { get; private set; }

    /// <summary>The longest stretch, which is the compare's share of its frame.</summary>
    public TimeSpan Longest { get; private set; }

    /// <summary>The stretches the compare ran in (one per frame).</summary>
    public int Stretches { get; private set; }

    /// <summary>The names of the data folder's list (each once).</summary>
    public int LocalEntries { get; private set; }

    /// <summary>How long the listing of the data folder took, on the main thread for short lists and on a pool thread otherwise.</summary>
    public TimeSpan ListingTook { get; private set; }

    /// <summary>Whether the compare of the server's list had to wait for the data folder's side (its list and listing) to end (1) or not (0).</summary>
    public int ListingWaits { get; private set; }

    /// <summary>The lines of the server's list.</summary>
    public int ServerLines { get; private set; }

    /// <summary>The sum of the size fields of the bundles to fetch (a field that is no number counts as 0).</summary>
    public float TotalSize { get; private set; }

    /// <summary>The bundles to fetch, in the server list's order.</summary>
    public PendingBundles Pending { get; private set; } = PendingBundles.None;

    /// <summary>The first server name that may not become a path in the data folder, and why; the compare stopped there.</summary>
    public (string Name, string Problem)? Refused { get; private set; }

    /// <summary>Reads the data folder's list (first line of a name wins) and marks the names whose file is there.</summary>
    public IEnumerator ReadLocal()
    {
        Begin();
        var path = dataPath + Configure.versionMapper;
        // Without a host (the content tool's diff runs the compare at once) there is no frame to wait in: all at once.
        var host = EngineHost.CurrentOrNull;
        if (host is not null && new FileInfo(path) is { Exists: true, Length: > ReadInFrame })
        {
            // A long list: read, mapped and its files listed on a pool thread; the main thread touches none of it until the end is posted.
            localSide = InBackground(host, () =>
            {
                local = VersionListBytes.OfFile(path);
                var mapping = MapLocal(inFrames: false);
                while (mapping.MoveNext())
                {
                }
                if (localMap!.Count > 0 && Directory.Exists(dataPath))
                {
                    ListingTook = ListAll(ListFiles(localMap));
                }
            });
            End();
            yield break;
        }
        local = VersionListBytes.OfFile(path);
        yield return MapLocal(inFrames: true);
        var map = localMap!;
        if (map.Count > 0 && Directory.Exists(dataPath))
        {
            if (map.Count <= ListedInFrame || host is null)
            {
                // A short list: listed at once, so the frames of a small update never depend on a thread.
                ListingTook = ListAll(ListFiles(map));
            }
            else
            {
                // On a pool thread meanwhile: the server's list is fetched, and the main thread does not touch the map until the listing ended.
                localSide = InBackground(host, () => ListingTook = ListAll(ListFiles(map)));
            }
        }
        End();
    }

    /// <summary>Keeps the server's list, read as the response's text would be decoded (a long one is checked on a pool thread).</summary>
    public void TakeServerList(byte[] body, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length > ReadInFrame && EngineHost.CurrentOrNull is { } host)
        {
            serverSide = InBackground(host, () => TakeList(VersionListBytes.OfBody(body, encoding)));
            return;
        }
        TakeList(VersionListBytes.OfBody(body, encoding));
    }

    /// <summary>
    /// Walks the server's lines: a bundle is up to date when its file is there and the local list gives it the same
    /// hash; every other one is to fetch. Stops at the first name that is refused (<see cref="Refused"/>). The local
    /// list and its table are let go at the end.
    /// </summary>
    public IEnumerator CompareServer()
    {
        if (localSide is { Done.IsDone: false })
        {
            // Resumes once the work posted its end (within that frame under the host's resume budget, else the next); a headless host waits for that post.
            ListingWaits++;
            yield return localSide.Value.Done;
        }
        if (serverSide is { Done.IsDone: false })
        {
            yield return serverSide.Value.Done;
        }
        // A failure of the work on a pool thread (the local list could not be read) surfaces here, as it would have in the frame.
        localSide?.Work.GetAwaiter().GetResult();
        serverSide?.Work.GetAwaiter().GetResult();
        localSide = serverSide = null;
        Begin();
        var list = server ?? VersionListBytes.Empty;
        var map = localMap ?? new ListTable(local.Data, 0);
        // Sized for every line, so the table is never rehashed within a stretch.
        var fetch = new ListTable(list.Data, ServerLines);
        int position = list.Start;
        for (int n = 1; list.NextLine(ref position, out int start, out int end); n++)
        {
            var kind = list.ParseLine(start, end, trimLine: false, out var line);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Entry && !Compare(list, line, map, fetch))
            {
                break;
            }
            if (n % CheckEvery == 0 && OverBudget())
            {
                yield return Pause();
            }
        }
        Pending = new PendingBundles(list, fetch);
        // The downloads and the registration that follow need neither; a long list is a large share of the memory.
        local = VersionListBytes.Empty;
        localMap = null;
        server = null;
        End();
    }

    private void TakeList(VersionListBytes list)
    {
        server = list;
        ServerLines = list.LineCount;
    }

    // The data folder's names into one table, the first line of a name kept; in frames, leaving the rest to the next one after the budget.
    private IEnumerator MapLocal(bool inFrames)
    {
        var map = localMap = new ListTable(local.Data, local.LineCount);
        int position = local.Start;
        for (int n = 1; local.NextLine(ref position, out int start, out int end); n++)
        {
            var kind = local.ParseLine(start, end, trimLine: false, out var line);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Entry)
            {
                map.TryAdd(line.Name, out _);
            }
            if (inFrames && n % CheckEvery == 0 && OverBudget())
            {
                yield return Pause();
            }
        }
        LocalEntries = map.Count;
    }

    // Runs the work on a pool thread; the request is done, on the main thread, once the work ended (a failure kept in the task).
    private static (Task, EngineRequest) InBackground(EngineHost host, Action work)
    {
        var done = new EngineRequest();
        var task = Task.Run(work);
        task.ContinueWith(_ => host.MainThread.Post(done.Complete), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return (task, done);
    }

    // False when the name is refused: the compare ends there.
    private bool Compare(VersionListBytes list, ListLine line, ListTable map, ListTable fetch)
    {
        if (Refusal(list, line.Name) is { } problem)
        {
            Refused = (list.Text(line.Name), problem);
            return false;
        }
        int known = map.Find(list.Span(line.Name));
        if (known >= 0)
        {
            ref int flags = ref map.FlagsOf(known);
            if ((flags & Seen) != 0)
            {
                return true; // listed again: its first line counted
            }
            flags |= Seen;
            var localHash = local.Span(local.EntryAt(map.NameOf(known).Start).Hash);
            if ((flags & Present) != 0 && localHash.SequenceEqual(list.Span(line.Hash)))
            {
                return true;
            }
        }
        // The size only drives the progress shown; a field that is no number counts as 0.
        if (fetch.TryAdd(line.Name, out int added) && list.TryGetSize(line.Size, out int size) && size > 0)
        {
            TotalSize += size;
            fetch.FlagsOf(added) = size;
        }
        return true;
    }

    // The name rule on the name's text, decoded on the stack: no string per line.
    private static string? Refusal(VersionListBytes list, ListField name)
    {
        const int OnStack = 256;
        if (name.Length > OnStack)
        {
            return BundleNames.Refusal(list.Text(name));
        }
        Span<char> text = stackalloc char[OnStack];
        return BundleNames.Refusal(text[..Encoding.UTF8.GetChars(list.Span(name), text)]);
    }

    // Every file under the data folder, each looked up by its name relative to the folder and marked present.
    private FileSystemEnumerator<string?> ListFiles(ListTable map)
    {
        // Full and without its last "/", as the enumerator names the folders it walks.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        return new Listing(root, options, map, local.Data.Length);
    }

    // Walks the whole listing; a folder that goes away meanwhile ends it: what was not seen counts as absent, and is fetched.
    private static TimeSpan ListAll(FileSystemEnumerator<string?> files)
    {
        long started = Stopwatch.GetTimestamp();
        using (files)
        {
            try
            {
                while (files.MoveNext())
                {
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return Stopwatch.GetElapsedTime(started);
    }

    private void Begin()
    {
        stretchStart = Stopwatch.GetTimestamp();
        Stretches++;
    }

    private bool OverBudget() => Stopwatch.GetTimestamp() - stretchStart >= budgetTicks;

    // Ends this stretch; the caller yields a frame and the next stretch begins when it resumes.
    private object? Pause()
    {
        End();
        Stretches++;
        stretchStart = Stopwatch.GetTimestamp();
        return null;
    }

    private void End()
    {
        var took = Stopwatch.GetElapsedTime(stretchStart);
        Took += took;
        if (took > Longest)
        {
            Longest = took;
        }
        stretchStart = Stopwatch.GetTimestamp();
    }

    private sealed class Listing(string root, EnumerationOptions options, ListTable map, int longestName)
        : FileSystemEnumerator<string?>(root, options)
    {
        private readonly int rootLength = root.Length;
        private byte[] buffer = new byte[Math.Min(Math.Max(longestName, 256), 64 * 1024)];

        protected override bool ShouldIncludeEntry(ref FileSystemEntry entry) => !entry.IsDirectory;

        // A reference type as the result: the enumerator's shared code is compiled ahead of time with the framework.
        protected override string? TransformEntry(ref FileSystemEntry entry)
        {
            // The name relative to the root: the entry's folder past the root, then its file name.
            var folder = entry.Directory.Length > rootLength ? entry.Directory[(rootLength + 1)..] : ReadOnlySpan<char>.Empty;
            var fileName = entry.FileName;
            int most = Encoding.UTF8.GetMaxByteCount(folder.Length + fileName.Length + 1);
            if (most > buffer.Length)
            {
                buffer = new byte[most];
            }
            int length = Encoding.UTF8.GetBytes(folder, buffer);
            if (!folder.IsEmpty)
            {
                buffer[length++] = (byte)'/';
            }
            length += Encoding.UTF8.GetBytes(fileName, buffer.AsSpan(length));
            int index = map.Find(buffer.AsSpan(0, length));
            if (index >= 0)
            {
                map.FlagsOf(index) |= Present;
            }
            return null;
        }
    }
}

/// <summary>
/// The bundles an update fetches, in the server list's order: each name with its record and its size field (0 when
/// it is no number), made when it is reached.
/// </summary>
internal sealed class PendingBundles : IReadOnlyList<(string Name, ABFileInfo Info, int Size)>
{
    private VersionListBytes list;
    private ListTable? table;

    internal PendingBundles(VersionListBytes list, ListTable table)
    {
        this.list = list;
        this.table = table;
    }

    public static PendingBundles None { get; } = new(VersionListBytes.Empty, new ListTable(Array.Empty<byte>(), 0));

    public int Count => table?.Count ?? 0;

    public (string Name, ABFileInfo Info, int Size) this[int index]
    {
        get
        {
            var t = table is { } found && (uint)index < (uint)found.Count ? found : throw new ArgumentOutOfRangeException(nameof(index));
            var line = list.EntryAt(t.NameOf(index).Start);
            return (list.Text(line.Name), new ABFileInfo(list.Text(line.Hash), list.TypeOf(line.Type)), t.FlagsOf(index));
        }
    }

    /// <summary>Forgets the bundles (and with them the server list's bytes they point into).</summary>
    public void Clear()
    {
        table = null;
        list = VersionListBytes.Empty;
    }

    public IEnumerator<(string Name, ABFileInfo Info, int Size)> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
