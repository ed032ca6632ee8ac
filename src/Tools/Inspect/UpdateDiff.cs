using Game.Data;

namespace Sablecove.Tools.Inspect;

/// <summary>One bundle an update downloads.</summary>
/// <param name="Name">The bundle's name.</param>
/// <param name="Kind">Its location kind in the new list.</param>
/// <param name="Change">"changed" (another hash), "added" (not in the old list), or "not on the device" (same hash, but the device has no file: a bundle that is not packaged, after a fresh install).</param>
/// <param name="Size">The size field of the new list, as the update counts it (0 when it is no number).</param>
/// <param name="ManifestBytes">The size of its manifest, fetched before it; 0 when the new folder has none.</param>
/// <param name="OldHash">Its hash in the old list; null when the old list does not name it.</param>
/// <param name="NewHash">Its hash in the new list.</param>
public sealed record DiffBundle(string Name, string Kind, string Change, long Size, long ManifestBytes, string? OldHash, string NewHash);

/// <summary>
/// What an update from one built folder to another downloads, by the boot's own rule (<see cref="UpdatePlan"/>):
/// every bundle of the new version list whose hash differs from the device's list or whose file the device lacks.
/// The device holds the old folder's version list and, by default, every bundle file of the old folder (it has been
/// updated to it before); with <see cref="FreshInstall"/> only the old list's packaged bundles (kind "1"), as right
/// after installing the old app package. Removed bundles are never deleted by an update: they stay on devices.
/// </summary>
public sealed class UpdateDiff
{
    private UpdateDiff(string oldFolder, string newFolder, bool freshInstall)
    {
        Old = oldFolder;
        New = newFolder;
        FreshInstall = freshInstall;
    }

    /// <summary>The old folder as given.</summary>
    public string Old { get; }

    /// <summary>The new folder as given.</summary>
    public string New { get; }

    public bool FreshInstall { get; }

    /// <summary>The bundles the update downloads, in the order it fetches them (the new list's).</summary>
    public List<DiffBundle> Downloads { get; } = new();

    /// <summary>Bundles of the old list that the new one no longer names: they stay on devices.</summary>
    public List<(string Name, string Kind, long Size)> Removed { get; } = new();

    /// <summary>Bundles of the new list the device already holds.</summary>
    public int Unchanged { get; private set; }

    /// <summary>The update's total as it adds it (single precision, size fields only): what "总共" shows.</summary>
    public float TotalSize { get; private set; }

    /// <summary>The total as the loading screen writes it, in kilobytes with two decimals.</summary>
    public string TotalKilobytes => UpdatePlan.FormatKilobytes(TotalSize);

    /// <summary>The sum of the downloaded bundles' size fields, exactly.</summary>
    public long BundleBytes => Downloads.Sum(d => d.Size);

    /// <summary>The manifests fetched with them (the progress counts them as loaded; the total does not).</summary>
    public long ManifestBytes => Downloads.Sum(d => d.ManifestBytes);

    /// <summary>The code bundles among the downloads ("core_aot", "core_hot"): a new logic or new metadata.</summary>
    public IEnumerable<string> CodeBundles => Downloads.Select(d => d.Name).Where(n => n is Initer.CoreAot or Initer.CoreHot);

    /// <summary>Downloads and bytes by location kind, in order of first appearance.</summary>
    public IEnumerable<(string Kind, int Bundles, long Bytes)> ByKind =>
        Downloads.GroupBy(d => d.Kind, StringComparer.Ordinal).Select(g => (g.Key, g.Count(), g.Sum(d => d.Size)));

    /// <summary>A name of the new list that the boot refuses as a path: the update would stop there, download nothing and fail with 101.</summary>
    public string? RefusedName { get; private set; }

    public static UpdateDiff Compute(string oldFolder, string newFolder, bool freshInstall)
    {
        ArgumentNullException.ThrowIfNull(oldFolder);
        ArgumentNullException.ThrowIfNull(newFolder);
        var oldFull = Path.GetFullPath(oldFolder);
        var newFull = Path.GetFullPath(newFolder);
        var oldText = Inspector.ReadVersionList(oldFull);
        Inspector.ReadVersionList(newFull);
        var newBytes = File.ReadAllBytes(Path.Combine(newFull, Inspector.VersionList));
        var diff = new UpdateDiff(oldFolder, newFolder, freshInstall);

        // The device's data folder: the old folder itself, or (fresh from the package) its list and its packaged bundles.
        var plan = freshInstall
            ? WithFreshInstall(oldFull, oldText, device => UpdatePlan.Compare(device, newBytes))
            : UpdatePlan.Compare(oldFull + Path.DirectorySeparatorChar, newBytes);
        diff.RefusedName = plan.Refused?.Name;
        diff.TotalSize = plan.TotalSize;

        // The device's list as the update reads it: a name listed again keeps its first line.
        var oldEntries = VersionList.Read(oldText, trimLines: false).DistinctBy(e => e.Name, StringComparer.Ordinal).ToList();
        var local = oldEntries.ToDictionary(e => e.Name, e => e.Hash, StringComparer.Ordinal);
        foreach (var (name, info, size) in plan.Bundles)
        {
            string change = !local.TryGetValue(name, out var oldHash) ? "added" : oldHash != info.hash ? "changed" : "not on the device";
            var manifest = Path.Combine(newFull, (name + ".manifest").Replace('/', Path.DirectorySeparatorChar));
            long manifestBytes = File.Exists(manifest) ? new FileInfo(manifest).Length : 0;
            diff.Downloads.Add(new DiffBundle(name, info.type ?? string.Empty, change, size, manifestBytes, oldHash, info.hash ?? string.Empty));
        }
        var newNames = VersionList.Read(System.Text.Encoding.UTF8.GetString(newBytes), trimLines: false).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var e in oldEntries)
        {
            if (!newNames.Contains(e.Name))
            {
                diff.Removed.Add((e.Name, e.Type, e.TryGetSize(out int n) && n > 0 ? n : 0));
            }
        }
        diff.Unchanged = plan.Refused is null ? newNames.Count - diff.Downloads.Count : 0;
        return diff;
    }

    /// <summary>
    /// Runs <paramref name="compare"/> on a throwaway data folder that holds what a fresh install of the old package
    /// leaves: the old list and (as empty files: only their presence counts) its packaged bundles.
    /// </summary>
    private static UpdatePlan WithFreshInstall(string oldFull, string oldText, Func<string, UpdatePlan> compare)
    {
        var device = Path.Combine(Path.GetTempPath(), "sablecove-diff-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(device);
            File.Copy(Path.Combine(oldFull, Inspector.VersionList), Path.Combine(device, Inspector.VersionList));
            foreach (var name in Packaged(oldText))
            {
                // The unpacking refuses such names too; here they must not become paths outside the folder.
                if (Build.BundleNames.Problem(name) is null)
                {
                    var path = Path.Combine(device, name.Replace('/', Path.DirectorySeparatorChar));
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, []);
                }
            }
            return compare(device + Path.DirectorySeparatorChar);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InspectException($"a fresh install cannot be staged in '{device}': {ex.Message}");
        }
        finally
        {
            try
            {
                Directory.Delete(device, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Only a throwaway folder of empty files is left behind.
            }
        }
    }

    /// <summary>The names the first-run unpacking copies from the package: lines trimmed, type "1".</summary>
    private static HashSet<string> Packaged(string listText)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in VersionList.Read(listText, trimLines: true))
        {
            if (e.TypeField == "1")
            {
                names.Add(e.Name);
            }
        }
        return names;
    }
}
