using System.Globalization;
using Game.Mgr;
using Game.Utils;

namespace Game.Data;

/// <summary>
/// What the resource update downloads: every bundle of the server's version list whose file is missing from the
/// data folder or whose hash differs from the data folder's list, each once, in the server list's order, and the
/// total the loading screen shows ("总共"). The boot's update and the content tool's <c>diff</c> both use it, so a
/// publisher sees the figure the players will see.
/// </summary>
public sealed class UpdatePlan
{
    /// <summary>Bytes to kilobytes of 1024 bytes, as the loading screen shows sizes.</summary>
    public const float Kilobytes = 0.0009765625f;

    private UpdatePlan()
    {
    }

    /// <summary>The bundles to download, in the server list's order, with their size fields (0 when no number above 0).</summary>
    public List<(string Name, ABFileInfo Info, int Size)> Bundles { get; } = new();

    /// <summary>
    /// The sum of the size fields of <see cref="Bundles"/> (only the bundles: their manifests are fetched too but are
    /// not counted), in single precision as the update adds them; a field that is no number, or not above 0, counts 0.
    /// </summary>
    public float TotalSize { get; private set; }

    /// <summary>A name the update refuses to turn into a path (it stops there and downloads nothing); null when none.</summary>
    public string? RefusedName { get; private set; }

    /// <summary>Why <see cref="RefusedName"/> is refused.</summary>
    public string? RefusedProblem { get; private set; }

    /// <summary>The data folder's list as the update reads it: lines split as they stand, up to the end rule; a later line of a name wins.</summary>
    public static Dictionary<string, string> LocalMap(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var kind = VersionList.ParseLine(line, trimLine: false, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Entry)
            {
                map[entry.Name] = entry.Hash;
            }
        }
        return map;
    }

    /// <summary>
    /// Compares the server's lines (split as they stand) with the data folder's <paramref name="localMap"/>: a bundle is
    /// up to date when <paramref name="fileExists"/> says its file is there and the local hash equals the server's.
    /// A name that may not become a path inside the data folder ends the comparison with <see cref="RefusedName"/> set.
    /// </summary>
    public static UpdatePlan Select(IEnumerable<string> serverLines, IReadOnlyDictionary<string, string> localMap, Func<string, bool> fileExists)
    {
        ArgumentNullException.ThrowIfNull(serverLines);
        ArgumentNullException.ThrowIfNull(localMap);
        ArgumentNullException.ThrowIfNull(fileExists);
        var plan = new UpdatePlan();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in serverLines)
        {
            var kind = VersionList.ParseLine(line, trimLine: false, out var entry);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Blank)
            {
                continue;
            }
            var name = entry.Name;
            if (BundleNames.Refusal(name) is { } problem)
            {
                plan.RefusedName = name;
                plan.RefusedProblem = problem;
                return plan;
            }
            if (fileExists(name) && localMap.TryGetValue(name, out var localHash) && localHash == entry.Hash)
            {
                continue;
            }
            if (!listed.Add(name))
            {
                continue;
            }
            // The size only drives the progress shown; a field that is no number counts as 0.
            if (entry.TryGetSize(out int size) && size > 0)
            {
                plan.TotalSize += size;
            }
            plan.Bundles.Add((name, new ABFileInfo(entry.Hash, entry.Type), Math.Max(size, 0)));
        }
        return plan;
    }

    /// <summary>The loading screen's line while the update downloads: "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb".</summary>
    public static string ProgressText(float totalSize, float loaded) =>
        string.Format(CultureInfo.InvariantCulture, "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb", totalSize * Kilobytes, loaded * Kilobytes);

    /// <summary>A size as the loading screen writes it: kilobytes with two decimals.</summary>
    public static string FormatKilobytes(float bytes) => (bytes * Kilobytes).ToString("F2", CultureInfo.InvariantCulture);
}
