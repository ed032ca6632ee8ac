namespace Sablecove.Engine;

/// <summary>One entry of a bundle as its index lists it: name, kind and the size of its stored payload in bytes.</summary>
public readonly record struct BundleEntryInfo(string Name, BundleEntryKind Kind, int Size);

/// <summary>
/// A bundle file opened for reading what it holds, without a host (the content tool's inspection): its name, its
/// signed flag, its entries in stored order with their sizes, and each entry's stored payload. Opening needs the
/// bundle key, since the index is sealed; <see cref="ReadHeader"/> reads what the header shows without it.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    private readonly BundleFile file;
    private readonly BundleEntryInfo[] entries;

    private BundleArchive(BundleFile file, long length)
    {
        this.file = file;
        Length = length;
        entries = file.Entries.Select(e => new BundleEntryInfo(e.Name, e.Kind, e.SealedLength - BundleKey.TagSize)).ToArray();
    }

    /// <summary>The bundle's own name as built.</summary>
    public string Name => file.Name;

    public bool IsSigned => file.IsSigned;

    /// <summary>The file's size in bytes.</summary>
    public long Length { get; }

    /// <summary>The entries in stored order.</summary>
    public IReadOnlyList<BundleEntryInfo> Entries => entries;

    /// <summary>Opens a bundle file; null with the reason when it is missing, damaged or sealed with another key.</summary>
    public static BundleArchive? Open(string path, BundleKey key, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(key);
        BundleSource source;
        try
        {
            source = BundleSource.OfFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            return null;
        }
        long length = source.Length;
        var file = BundleFile.Open(source, key, 0, out problem);
        return file is null ? null : new BundleArchive(file, length);
    }

    /// <summary>The stored payload of the entry at <paramref name="index"/> (in stored order); null with the reason when it does not open.</summary>
    public byte[]? ReadPayload(int index, out string problem) => file.ReadEntry(file.Entries[index], out problem);

    /// <summary>
    /// The bundle name and signed flag that a file's header shows, read without the key; null when the file does not
    /// start with a bundle header (or cannot be read).
    /// </summary>
    public static (string Name, bool Signed)? ReadHeader(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var start = new byte[BundleFormat.FixedHeader + BundleFormat.MaxNameBytes];
            int n = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            var head = start.AsSpan(0, n);
            if (BundleFormat.ReadName(head) is not { } name)
            {
                return null;
            }
            return (name, (head[9] & BundleFormat.SignedFlag) != 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
