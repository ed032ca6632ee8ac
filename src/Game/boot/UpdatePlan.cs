using System.Collections;
using System.Globalization;
using Game.Mgr;

namespace Game.Data;

/// <summary>
/// What the resource update downloads, worked out by the update's own compare (<see cref="VersionCompare"/>) run at
/// once, outside any frame loop: every bundle of the server's version list whose file is missing from the data folder
/// or whose hash differs from the data folder's list, each once, in the server list's order, and the total the
/// loading screen shows ("总共"). The content tool's <c>diff</c> uses it, so a publisher sees the figure the players
/// will see; the update uses <see cref="ProgressText"/> for its line.
/// </summary>
public sealed class UpdatePlan
{
    /// <summary>Bytes to kilobytes of 1024 bytes, as the loading screen shows sizes.</summary>
    public const float Kilobytes = 0.0009765625f;

    private UpdatePlan(List<(string, ABFileInfo, int)> bundles, float totalSize, (string, string)? refused)
    {
        Bundles = bundles;
        TotalSize = totalSize;
        Refused = refused;
    }

    /// <summary>The bundles to download, in the server list's order, with their size fields (0 when no number above 0).</summary>
    public IReadOnlyList<(string Name, ABFileInfo Info, int Size)> Bundles { get; }

    /// <summary>
    /// The sum of the size fields of <see cref="Bundles"/> (only the bundles: their manifests are fetched too but are
    /// not counted), in single precision as the update adds them.
    /// </summary>
    public float TotalSize { get; }

    /// <summary>The first name the update refuses to turn into a path, and why: it stops there and downloads nothing.</summary>
    public (string Name, string Problem)? Refused { get; }

    /// <summary>
    /// Compares <paramref name="serverList"/> (the server's version.txt, as bytes) with a data folder as the update
    /// does: its version.txt and the files it holds. <paramref name="dataPath"/> ends in "/".
    /// </summary>
    public static UpdatePlan Compare(string dataPath, byte[] serverList)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(serverList);
        var compare = new VersionCompare(dataPath, TimeSpan.FromDays(1));
        RunToEnd(compare.ReadLocal());
        compare.TakeServerList(serverList, Sablecove.Engine.WebResponseBody.EncodingOf(null));
        RunToEnd(compare.CompareServer());
        return new UpdatePlan(compare.Pending.ToList(), compare.TotalSize, compare.Refused);
    }

    /// <summary>The loading screen's line while the update downloads: "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb".</summary>
    public static string ProgressText(float totalSize, float loaded) =>
        string.Format(CultureInfo.InvariantCulture, "资源更新中...（总共：{0:F2}kb） 已经加载：{1:F2}kb", totalSize * Kilobytes, loaded * Kilobytes);

    /// <summary>A size as the loading screen writes it: kilobytes with two decimals.</summary>
    public static string FormatKilobytes(float bytes) => (bytes * Kilobytes).ToString("F2", CultureInfo.InvariantCulture);

    // The compare's steps wait for nothing but frames (no host, no background listing), so they run straight through.
    private static void RunToEnd(IEnumerator routine)
    {
        var steps = new Stack<IEnumerator>();
        steps.Push(routine);
        while (steps.Count > 0)
        {
            var step = steps.Peek();
            if (!step.MoveNext())
            {
                steps.Pop();
            }
            else if (step.Current is IEnumerator nested)
            {
                steps.Push(nested);
            }
            else if (step.Current is not null)
            {
                throw new InvalidOperationException("the compare waits for " + step.Current + ", which needs a host");
            }
        }
    }
}
