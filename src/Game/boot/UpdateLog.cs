using System.Globalization;
using System.Text;
using Game.Mgr;
using Sablecove.Engine;

/// <summary>
/// The lines the boot adds to its log about the update state and the resource update, so that a run shows what it
/// asked, what it fetched and what it left behind. None shows a key: the update state's login key never appears.
/// </summary>
internal static class UpdateLog
{
    /// <summary>At most this many bundles are named in the line that lists the bundles to fetch.</summary>
    private const int NamedAtMost = 20;

    internal static string StateAnswered(string url, ResultInfo info) => string.Create(CultureInfo.InvariantCulture,
        $"update state from {Address(url)}: flag {info.flag}, code {info.code}, server time {info.time}");

    internal static string StateFailed(string url, string cause) => $"update state: GET {Address(url)} failed: {cause}";

    internal static string Swept(IReadOnlyList<string> files) =>
        $"update: removed {files.Count} unfinished temporary file(s) left by an interrupted run: " + Names(files, files.Count, f => f);

    internal static string ToFetch(IReadOnlyList<(string Name, ABFileInfo Info, int Size)> map, float totalSize) => map.Count == 0
        ? "update: every bundle of the server's list is up to date"
        : string.Create(CultureInfo.InvariantCulture, $"update: {map.Count} bundle(s) to fetch, {totalSize:0} bytes by the list's sizes: ")
            + Names(map, map.Count, b => string.Create(CultureInfo.InvariantCulture, $"{LogText.Shown(b.Name)} ({b.Size} bytes)"));

    internal static string Fetched(string name, int bytes, int done, int count) => string.Create(CultureInfo.InvariantCulture,
        $"update: fetched {LogText.Shown(name)}, {bytes} bytes with its manifest ({done} of {count})");

    internal static string Done(int count, long bytes, TimeSpan took) => string.Create(CultureInfo.InvariantCulture,
        $"update: {count} bundle(s) fetched, {bytes} bytes with their manifests, in {took.TotalSeconds:0.00} s; the server's version list replaces the local one");

    private static string Names<T>(IReadOnlyList<T> items, int count, Func<T, string> show)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Math.Min(count, NamedAtMost); i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(show(items[i]));
        }
        return (count > NamedAtMost ? sb.Append(CultureInfo.InvariantCulture, $" and {count - NamedAtMost} more") : sb).ToString();
    }

    /// <summary>A URL as the log shows it: without any user name or password it may carry.</summary>
    private static string Address(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0)
        {
            return LogText.Shown(url);
        }
        return LogText.Shown(new UriBuilder(uri) { UserName = string.Empty, Password = string.Empty }.Uri.AbsoluteUri);
    }
}
