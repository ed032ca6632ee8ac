namespace Sablecove.Tools.Inspect;

/// <summary>One entry of a bundle: its name, its type as the bundle map names it, and (read with the key) its stored size and a hash of its content.</summary>
public sealed record InspectedEntry(string Name, string Type, int? Size, string? ContentHash);

/// <summary>What a built folder says about one bundle.</summary>
public sealed class InspectedBundle
{
    public InspectedBundle(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The location kind from version.txt; null for a bundle outside a built folder.</summary>
    public string? Kind { get; set; }

    /// <summary>The file's size in bytes; null when the file is missing.</summary>
    public long? Size { get; set; }

    /// <summary>The size field of version.txt, as written; null outside a built folder.</summary>
    public string? ListedSize { get; set; }

    /// <summary>The hash field of version.txt (or the manifest's outside a folder).</summary>
    public string? Hash { get; set; }

    /// <summary>Whether the file's header says it carries a publisher signature; null when the file is missing or no bundle.</summary>
    public bool? Signed { get; set; }

    /// <summary>True when the entries were read from the file with the bundle key (sizes known), false when they come from the manifest.</summary>
    public bool EntriesFromFile { get; set; }

    public List<InspectedEntry> Entries { get; } = new();

    /// <summary>Direct dependencies, from the manifest.</summary>
    public List<string> Dependencies { get; } = new();

    /// <summary>The bundles that depend on this one directly.</summary>
    public List<string> Dependents { get; } = new();

    /// <summary>What is wrong with it, one line each (a missing file, a stale manifest, a file the key does not open).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The size that counts in totals: the file's, else the listed one, else 0.</summary>
    public long Bytes => Size ?? (long.TryParse(ListedSize, out long n) && n > 0 ? n : 0);
}

/// <summary>An asset that stands in more than one bundle: the same content (read with the key) or, without it, the same type and name.</summary>
public sealed record Duplicate(string Type, string Name, int? Size, bool ByContent, IReadOnlyList<(string Bundle, string Entry)> Places)
{
    /// <summary>Bytes a player holds more than once: the size times the copies beyond the first; 0 when the size is unknown.</summary>
    public long WastedBytes => (Size ?? 0) * (Places.Select(p => p.Bundle).Distinct(StringComparer.Ordinal).Count() - 1);
}

/// <summary>What <c>inspect</c> found in a built folder or one bundle.</summary>
public sealed class Inspection
{
    public Inspection(string source, bool keyGiven)
    {
        Source = source;
        KeyGiven = keyGiven;
    }

    /// <summary>The folder or file inspected, as given (the built folder's full path for a bundle found inside one).</summary>
    public string Source { get; }

    /// <summary>True when the bundle key was set, so entries were read from the files.</summary>
    public bool KeyGiven { get; }

    /// <summary>The bundles in version list order.</summary>
    public List<InspectedBundle> Bundles { get; } = new();

    public List<Duplicate> Duplicates { get; } = new();

    /// <summary>The longest run of dependencies, "a" needing "b" needing "c"…; empty when no bundle has a dependency.</summary>
    public List<string> LongestChain { get; } = new();

    /// <summary>The largest entries with their bundle, largest first (only with the key: sizes need it).</summary>
    public List<(string Bundle, InspectedEntry Entry)> LargestEntries { get; } = new();

    /// <summary>Lines about the whole (the key was absent, version.txt ended early).</summary>
    public List<string> Notes { get; } = new();

    public long TotalBytes => Bundles.Sum(b => b.Bytes);

    /// <summary>Bundles and bytes by location kind, kinds in order of first appearance.</summary>
    public IEnumerable<(string Kind, int Bundles, long Bytes)> ByKind =>
        Bundles.GroupBy(b => b.Kind ?? "?", StringComparer.Ordinal).Select(g => (g.Key, g.Count(), g.Sum(b => b.Bytes)));

    public InspectedBundle? Find(string name) => Bundles.Find(b => b.Name == name);
}
