using System.Collections;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.Bench;

/// <summary>A folder of random bundles with their manifests, served as a resource server's folder.</summary>
internal static class WebBenchContent
{
    /// <summary>Writes <paramref name="count"/> bundles "bNNN" of <paramref name="bundleBytes"/> and manifests "bNNN.manifest" of <paramref name="manifestBytes"/>.</summary>
    public static string[] Write(string folder, int count, int bundleBytes, int manifestBytes)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(42);
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = "b" + i.ToString("000", CultureInfo.InvariantCulture);
            string bundle = Path.Combine(folder, names[i]);
            var data = new byte[bundleBytes];
            random.NextBytes(data);
            File.WriteAllBytes(bundle, data);
            // A text manifest, as the download checks: "name: value" lines, filled up to the size asked for.
            var manifest = new byte[manifestBytes];
            Array.Fill(manifest, (byte)'-');
            var head = System.Text.Encoding.UTF8.GetBytes("format: 1\nbundle: " + names[i] + "\n");
            head.AsSpan(0, Math.Min(head.Length, manifest.Length)).CopyTo(manifest);
            manifest[^1] = (byte)'\n';
            File.WriteAllBytes(bundle + ".manifest", manifest);
        }
        return names;
    }
}

/// <summary>
/// The web request manager on a headless host (uncapped frames, the resume budget of the app's headless run, so a
/// routine resumes in the frame in which its transfer ends), downloading bundles with their manifests one after another.
/// </summary>
internal sealed class WebBenchManager : IDisposable
{
    // The app's headless run (src/App's AppHost.ResumeBudget). The app is not referenced: its Release build is
    // self-contained for one platform, which the benchmark's generated projects cannot restore.
    private static readonly TimeSpan ResumeBudget = TimeSpan.FromMilliseconds(4);

    private readonly BenchHost bench;
    private readonly WebRequestMgr mgr;
    private readonly WebProbe probe;

    public WebBenchManager()
    {
        bench = BenchHost.Create(ResumeBudget);
        var game = new SceneObject("Game");
        mgr = game.AddComponent<WebRequestMgr>();
        probe = new SceneObject("Driver").AddComponent<WebProbe>();
        Root = Path.Combine(bench.Folder, "data") + "/";
        Directory.CreateDirectory(Root);
    }

    /// <summary>Where the downloads are written (ends in "/").</summary>
    public string Root { get; }

    public EngineHost Host => bench.Host;

    /// <summary>Downloads every bundle with its manifest, one after another, stepping frames until the last is written; returns the bytes.</summary>
    public long DownloadAll(string baseUrl, string[] names)
    {
        long bytes = 0;
        int failures = 0;
        IEnumerator All()
        {
            foreach (var name in names)
            {
                var handler = mgr.AddHandler();
                yield return mgr.RequestWebAssetsBundleOrManifest(baseUrl, name, handler, (code, n) =>
                {
                    bytes += n;
                    failures += code == 0 ? 0 : 1;
                }, null, true, Root);
            }
        }
        var routine = probe.StartRoutine(All());
        while (!routine.IsDone)
        {
            bench.Host.Step();
        }
        if (failures > 0)
        {
            throw new InvalidOperationException($"{failures} downloads failed");
        }
        return bytes;
    }

    public void Dispose() => bench.Dispose();

    private sealed class WebProbe : Component
    {
    }
}

/// <summary>
/// The plain loops the manager is measured against: each URL fetched with <see cref="HttpClient"/> and its body copied
/// to a file as it arrives, either straight under its name (an older file truncated) or the safe way: a temporary file
/// beside the target, the older file deleted, the new one renamed into place.
/// </summary>
internal static class WebBenchPlainLoop
{
    private const int CopyBuffer = 1 << 20;

    /// <summary>The target of each file in <paramref name="folder"/> (created).</summary>
    public static string[] Paths(string folder, string[] files)
    {
        Directory.CreateDirectory(folder);
        return files.Select(f => Path.Combine(folder, f)).ToArray();
    }

    public static async Task<long> FetchAllAsync(HttpClient client, string[] urls, string[] paths, bool atomic)
    {
        long bytes = 0;
        for (int i = 0; i < urls.Length; i++)
        {
            using var response = await client.GetAsync(urls[i], HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            string target = paths[i];
            string written = atomic ? Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".part") : target;
            var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var file = new FileStream(written, atomic ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            await using (body.ConfigureAwait(false))
            await using (file.ConfigureAwait(false))
            {
                // Pieces of up to 1 MiB, as the manager's: of the plain ways tried, the fastest here.
                await body.CopyToAsync(file, CopyBuffer).ConfigureAwait(false);
                bytes += file.Length;
            }
            if (atomic)
            {
                if (File.Exists(target))
                {
                    File.Delete(target);
                }
                File.Move(written, target);
            }
        }
        return bytes;
    }
}

/// <summary>Runs curl once over a list of URLs (one connection reused), bodies to /dev/null.</summary>
internal static class WebBenchCurl
{
    public static string WriteConfig(string folder, IEnumerable<string> urls)
    {
        string path = Path.Combine(folder, "curl.conf");
        File.WriteAllLines(path, urls.SelectMany(u => new[] { $"url = \"{u}\"", "output = \"/dev/null\"" }));
        return path;
    }

    public static async Task RunAsync(string config)
    {
        using var curl = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("curl", ["-s", "-S", "--fail", "-K", config])
        {
            RedirectStandardError = true,
        })!;
        string errors = await curl.StandardError.ReadToEndAsync().ConfigureAwait(false);
        await curl.WaitForExitAsync().ConfigureAwait(false);
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors}");
        }
    }
}

/// <summary>The row's mean over the mean of another row (a benchmark method) with the same parameters.</summary>
internal sealed class RatioToRowColumn(string method, string columnName, string what) : IColumn
{
    public string Id => nameof(RatioToRowColumn) + "." + method;

    public string ColumnName => columnName;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"Mean divided by the mean of {what} (same parameters)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var other = summary.BenchmarksCases.FirstOrDefault(c =>
            c.Descriptor.WorkloadMethod.Name == method && c.Parameters.DisplayInfo == benchmarkCase.Parameters.DisplayInfo);
        double? mine = summary[benchmarkCase]?.ResultStatistics?.Mean;
        double? theirs = other is null ? null : summary[other]?.ResultStatistics?.Mean;
        return mine is double a && theirs is double b && b > 0 ? (a / b).ToString("0.00", CultureInfo.InvariantCulture) : "-";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}

/// <summary>Peak resident memory above the idle process during an iteration, measured by the benchmark process itself.</summary>
internal sealed class PeakAboveIdleColumn : IColumn
{
    public string Id => nameof(PeakAboveIdleColumn);

    public string ColumnName => "Peak above idle";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Largest rise of the resident set (VmHWM) over the resident set after a full collection before the iteration, in MiB";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        PeakMemory.Read(benchmarkCase.Descriptor.WorkloadMethod.Name) is long bytes
            ? (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MiB"
            : "-";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}

/// <summary>Peak resident memory of this process from /proc (Linux): reset the high-water mark, read it back.</summary>
internal static class PeakMemory
{
    private static string FileOf(string method) => Path.Combine(Path.GetTempPath(), $"sablecove-bench-web-peak-{method}.txt");

    /// <summary>Collects fully, resets the high-water mark and returns the resident set now (the idle figure).</summary>
    public static long Idle()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Status("VmRSS:");
    }

    public static long HighWaterMark() => Status("VmHWM:");

    /// <summary>Keeps the largest figure of a benchmark method across iterations, for the column to read.</summary>
    public static void Record(string method, long bytes)
    {
        long best = Math.Max(bytes, Read(method) ?? 0);
        File.WriteAllText(FileOf(method), best.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine($"// {method}: peak above idle {bytes / (1024.0 * 1024.0):0.0} MiB");
    }

    public static void Reset(string method) => File.Delete(FileOf(method));

    public static long? Read(string method) =>
        File.Exists(FileOf(method)) && long.TryParse(File.ReadAllText(FileOf(method)), CultureInfo.InvariantCulture, out long v) ? v : null;

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }
        throw new InvalidOperationException("/proc/self/status has no " + field);
    }
}
