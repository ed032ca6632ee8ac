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
/// (not from a file system call per line), and each step is a nested routine that leaves the rest to the next frame
/// once it has run for its budget, so a list of a million lines stalls no frame. A list that fits in one stretch
/// takes no frame of its own. A name listed again keeps its first line, as the registration does.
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

    private readonly string dataPath;
    private readonly long budgetTicks;
    private VersionListBytes local = VersionListBytes.Empty;
    private ListTable? localMap;
    private VersionListBytes? server;
    private long stretchStart;
    private EngineRequest? listing;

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

    public int LocalEntries => localMap?.Count ?? 0;

    /// <summary>How long the listing of the data folder took, on the main thread for short lists and on a pool thread otherwise.</summary>
    public TimeSpan ListingTook { get; private set; }

    /// <summary>Whether the compare of the server's list had to wait for the listing to end (1) or not (0).</summary>
    public int ListingWaits { get; private set; }

    public int ServerLines => server?.LineCount ?? 0;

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
        local = VersionListBytes.OfFile(dataPath + Configure.versionMapper);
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
                map.TryAdd(line.Name, line.Hash, default, out _);
            }
            if (n % CheckEvery == 0 && OverBudget())
            {
                yield return Pause();
            }
        }
        if (map.Count > 0 && Directory.Exists(dataPath))
        {
            var files = ListFiles(map);
            if (map.Count <= ListedInFrame || EngineHost.CurrentOrNull is null)
            {
                // A short list: listed at once, so the frames of a small update never depend on a thread. Without a host
                // (the content tool's diff runs the compare at once) there is no frame to wait in either.
                ListingTook = ListAll(files);
            }
            else
            {
                // On a pool thread meanwhile: the server's list is fetched, and the main thread does not touch the map until the listing ended.
                var host = EngineHost.Current;
                var done = listing = new EngineRequest();
                _ = Task.Run(() =>
                {
                    ListingTook = ListAll(files);
                    host.MainThread.Post(done.Complete);
                });
            }
        }
        End();
    }

    /// <summary>Keeps the server's list, read as the response's text would be decoded.</summary>
    public void TakeServerList(byte[] body, Encoding encoding) => server = VersionListBytes.OfBody(body, encoding);

    /// <summary>
    /// Walks the server's lines: a bundle is up to date when its file is there and the local list gives it the same
    /// hash; every other one is to fetch. Stops at the first name that is refused (<see cref="Refused"/>).
    /// </summary>
    public IEnumerator CompareServer()
    {
        if (listing is { IsDone: false })
        {
            // Resumes in the first frame after the listing posted its end; a headless host waits for that post.
            ListingWaits++;
            yield return listing;
        }
        listing = null;
        Begin();
        var list = server ?? VersionListBytes.Empty;
        var map = localMap ?? new ListTable(local.Data, 0);
        var fetch = new ListTable(list.Data, 16);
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
        End();
    }

    // False when the name is refused: the compare ends there.
    private bool Compare(VersionListBytes list, ListLine line, ListTable map, ListTable fetch)
    {
        var name = list.Text(line.Name);
        if (BundleNames.Refusal(name) is { } problem)
        {
            Refused = (name, problem);
            return false;
        }
        var key = list.Span(line.Name);
        int known = map.Find(key);
        if (known >= 0)
        {
            ref int flags = ref map.FlagsOf(known);
            if ((flags & Seen) != 0)
            {
                return true; // listed again: its first line counted
            }
            flags |= Seen;
            var localHash = local.Span(map.ValueOf(known));
            if ((flags & Present) != 0 && localHash.SequenceEqual(list.Span(line.Hash)))
            {
                return true;
            }
        }
        // The size only drives the progress shown; a field that is no number counts as 0.
        if (fetch.TryAdd(line.Name, line.Hash, line.Type, out int added) && list.TryGetSize(line.Size, out int size) && size > 0)
        {
            TotalSize += size;
            fetch.FlagsOf(added) = size;
        }
        return true;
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
    private readonly VersionListBytes list;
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
            var t = table ?? throw new ArgumentOutOfRangeException(nameof(index));
            return (list.Text(t.NameOf(index)), new ABFileInfo(list.Text(t.ValueOf(index)), list.TypeOf(t.ExtraOf(index))), t.FlagsOf(index));
        }
    }

    /// <summary>Forgets the bundles (and with them the server list's bytes they point into).</summary>
    public void Clear() => table = null;

    public IEnumerator<(string Name, ABFileInfo Info, int Size)> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
