using System.IO.Compression;

namespace Sablecove.Engine;

/// <summary>
/// The zip archives that "jar:" URLs read, kept open between reads, so an archive's central directory is parsed once
/// and not once per entry (the app package is read entry after entry while it is unpacked). A
/// <see cref="ZipArchive"/> may be used by one thread at a time only, so each read takes an open copy of its own: an
/// idle one when there is one, else a newly opened one; the copy goes back when the read ends. An archive whose
/// length or write time changed since a copy was opened is opened afresh, and its older copies are closed. Closed
/// with the web fetch, when the host shuts down.
/// </summary>
internal sealed class WebArchives : IDisposable
{
    // Idle copies kept per archive (reads at the same time beyond that open copies that are closed after use), and
    // archives kept open at all (the one used longest ago is closed first).
    private const int IdlePerArchive = 4;
    private const int ArchivesKept = 8;

    private readonly object gate = new();
    private readonly Dictionary<string, Archive> archives = new(StringComparer.Ordinal);
    private long uses;
    private bool disposed;

    /// <summary>Archives with open copies (tests look at it).</summary>
    internal int OpenArchives
    {
        get
        {
            lock (gate)
            {
                return archives.Count;
            }
        }
    }

    /// <summary>
    /// An open copy of the archive at <paramref name="path"/>, its central directory read, for this caller alone until
    /// the lease is disposed. Fails as opening the file does (missing, unreadable, not a zip archive).
    /// </summary>
    public Lease Open(string path)
    {
        var full = Path.GetFullPath(path);
        var stamp = Stamp.Of(full);
        Archive? stale = null;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (stamp is { } now && archives.TryGetValue(full, out var known))
            {
                if (known.Stamp == now)
                {
                    known.LastUse = ++uses;
                    if (known.Idle.TryPop(out var idle))
                    {
                        return new Lease(this, known, idle);
                    }
                }
                else
                {
                    archives.Remove(full);
                    stale = known;
                }
            }
        }
        stale?.CloseIdle();
        var zip = ZipFile.OpenRead(full);
        try
        {
            _ = zip.Entries.Count; // the central directory, read now: a damaged one fails the open, not a read
        }
        catch
        {
            zip.Dispose();
            throw;
        }
        if (stamp is null)
        {
            return new Lease(this, null, zip); // not found before the open (it appeared meanwhile): not kept
        }
        Lease lease;
        var closing = new List<Archive>(1);
        lock (gate)
        {
            if (disposed)
            {
                return new Lease(this, null, zip);
            }
            if (!archives.TryGetValue(full, out var archive) || archive.Stamp != stamp.Value)
            {
                if (archive is not null)
                {
                    closing.Add(archive);
                }
                archive = new Archive(full, stamp.Value);
                archives[full] = archive;
                Trim(closing);
            }
            archive.LastUse = ++uses;
            lease = new Lease(this, archive, zip);
        }
        foreach (var a in closing)
        {
            a.CloseIdle();
        }
        return lease;
    }

    /// <summary>Closes every idle copy; copies still in a read are closed when that read ends.</summary>
    public void Dispose()
    {
        Archive[] all;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            all = archives.Values.ToArray();
            archives.Clear();
        }
        foreach (var a in all)
        {
            a.CloseIdle();
        }
    }

    private void Return(Archive? archive, ZipArchive zip)
    {
        if (archive is not null)
        {
            lock (gate)
            {
                if (!disposed && archive.Idle.Count < IdlePerArchive
                    && archives.TryGetValue(archive.Path, out var current) && ReferenceEquals(current, archive))
                {
                    archive.Idle.Push(zip);
                    return;
                }
            }
        }
        zip.Dispose();
    }

    // Under the lock: drops the archives used longest ago while more are kept than allowed (closed by the caller).
    private void Trim(List<Archive> closing)
    {
        while (archives.Count > ArchivesKept)
        {
            var oldest = archives.Values.MinBy(static a => a.LastUse)!;
            archives.Remove(oldest.Path);
            closing.Add(oldest);
        }
    }

    /// <summary>The file's length and last write time: a file replaced or rewritten in place changes one of them.</summary>
    internal readonly record struct Stamp(long Length, DateTime Written)
    {
        public static Stamp? Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new Stamp(info.Length, info.LastWriteTimeUtc) : null;
        }
    }

    internal sealed class Archive(string path, Stamp stamp)
    {
        public string Path { get; } = path;

        public Stamp Stamp { get; } = stamp;

        public long LastUse { get; set; }

        public Stack<ZipArchive> Idle { get; } = new();

        /// <summary>Closes the idle copies; called once the archive left the table, when nothing else touches them.</summary>
        public void CloseIdle()
        {
            foreach (var z in Idle)
            {
                z.Dispose();
            }
            Idle.Clear();
        }
    }

    /// <summary>One open copy of an archive, used by one read; disposing it hands the copy back (or closes it).</summary>
    public sealed class Lease : IDisposable
    {
        private readonly WebArchives owner;
        private readonly Archive? archive;
        private ZipArchive? zip;

        internal Lease(WebArchives owner, Archive? archive, ZipArchive zip)
        {
            this.owner = owner;
            this.archive = archive;
            this.zip = zip;
        }

        public ZipArchive Zip => zip ?? throw new ObjectDisposedException(nameof(Lease));

        public void Dispose()
        {
            if (Interlocked.Exchange(ref zip, null) is { } z)
            {
                owner.Return(archive, z);
            }
        }
    }
}
