/*
 * Starts the built app again and again as a child process and turns what each run reports into
 * printed figures and verdicts, to show how boot and update scale with the length of the version
 * list. Both entry points follow the same order: build content, make one unmeasured first run that
 * fills a data folder, then start the app repeatedly on that folder, with a local resource server
 * once updates are measured. Runs on one folder depend on each other's files, so the local list is
 * rewritten before the update runs whose result depends on it. Each entry point returns a count of
 * failures, which the caller adds up into the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sablecove.Tools.Serve;
using static Sablecove.BootBench.Figures;

namespace Sablecove.BootBench;

/// <summary>
/// Version lists of many lines, measured in the built app started as a fresh process (what a player starts): the
/// start-up decision and the registration, the update's compare, the time to the start scene and the peak memory,
/// all read from the app's log and from /proc.
/// </summary>
internal static partial class ListBench
{
    /// <summary>
    /// Odd, so the median is one measured run and not a mean of two.
    /// </summary>
    private const int Runs = 7;
    private const int HugeRuns = 3;

    /// <summary>Packages of 10,000 and 50,000 bundles (or the sizes given) against the demo's package.</summary>
    public static async Task<int> Lists(IReadOnlyList<int> sizes)
    {
        int failures = 0;
        using var h = new BootHarness();
        var demoApp = h.CopyBuiltApp("demo-app");
        var demoScene = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            // All the demo runs share one data folder, and each ends at its "start scene" line, so
            // nothing the app logs later is waited for. The null means no settings file is passed,
            // which keeps these starts away from the update server.
            var run = AppRun.Start(demoApp, Path.Combine(h.Root, "demo-data"), null, l => l.Contains("start scene", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
            demoScene.Add(run.StartScene());
        }
        // The sizes run one after another on the same harness, because they reuse its folder names
        // and would disturb each other's timings.
        foreach (var count in sizes)
        {
            failures += await OneSize(h, count, demoScene);
        }
        return failures;
    }

    /// <summary>
    /// Measures one list size and returns its number of failures. A run that does not get far
    /// enough ends this size early, but the caller still goes on to the next one. The demo app must
    /// already have been copied, as the memory figures start it again.
    /// </summary>
    private static async Task<int> OneSize(BootHarness h, int count, List<double> demoScene)
    {
        int failures = 0;
        Console.WriteLine($"lists: {count:N0} bundles, the built app as a fresh process, {Runs} runs each (median, min-max)");
        var app = h.CopyBuiltApp();
        var v1 = Path.Combine(h.Root, "server-v1");
        var v2 = Path.Combine(h.Root, "server-v2");
        var watch = Stopwatch.StartNew();
        // Both builds use the same seed, so the second content differs from the first only in the
        // 10 bundles asked for. Only the first becomes the app's package; the second exists just
        // on the server.
        h.Build("content-v1", count, 64, seed: 5, v1, package: true);
        h.Build("content-v2", count, 64, seed: 5, v2, package: false, changed: 10);
        h.WriteDevSettings();
        var list = Path.Combine(v1, "android", "version.txt");
        long listBytes = new FileInfo(list).Length;
        // Trimmed first, because a final line break would otherwise count as one more line.
        int lines = File.ReadAllText(list).Trim().Split('\n').Length;
        Console.WriteLine($"  built in {watch.Elapsed.TotalSeconds:F1} s; version list {lines:N0} lines, {Mib(listBytes)}");

        var data = Path.Combine(h.Root, "data-" + count);
        // The first run works on a new folder and gets ten minutes instead of two. Its times are
        // not reported; it only has to leave a registered data folder for the warm runs.
        var cold = AppRun.Start(app, data, null, Registered, TimeSpan.FromMinutes(10));
        if (cold.Registration() is null)
        {
            Console.WriteLine("  the first run did not register: " + cold.Tail());
            // No verdict has been given yet, so the failure count is exactly this one.
            return 1;
        }
        var warm = new List<AppRun>();
        for (int i = 0; i < Runs; i++)
        {
            warm.Add(AppRun.Start(app, data, null, Registered, TimeSpan.FromMinutes(2)));
        }
        var total = warm.Select(r => r.Registration()!.Value.Total).ToList();
        Console.WriteLine($"  decision + registration: {Spread(total)} (decision {Spread(warm.Select(r => r.Registration()!.Value.Decision).ToList())}, registration {Spread(warm.Select(r => r.Registration()!.Value.Registration).ToList())})");
        // The time bound applies up to 10,000 bundles; for 50,000 the figures are printed but
        // cannot fail the bench.
        if (count <= 10_000)
        {
            failures += Verdict("decision + registration <= 33 ms", Median(total) <= 33);
        }
        // The same starts with the assemblies as plain IL: what ReadyToRun brings.
        var plain = h.CopyBuiltAppWithoutReadyToRun(app, "app-il");
        // These starts use the same data folder as the warm ones, so only the app's assemblies
        // differ between the two figures.
        var il = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            il.Add(AppRun.Start(plain, data, null, Registered, TimeSpan.FromMinutes(2)).Registration()!.Value.Total);
        }
        Console.WriteLine($"  decision + registration without ReadyToRun: {Spread(il)}");
        var scene = warm.Select(r => r.StartScene()).ToList();
        Console.WriteLine($"  start scene after the process start: {Spread(scene)}; demo package {Spread(demoScene)}");
        // Relative to the demo runs made earlier on the same machine: a demo median of 400 ms
        // allows 440 ms here.
        failures += Verdict("start scene as fast as with the demo's package (median within 10 %)", Median(scene) <= Median(demoScene) * 1.1);

        // The update: the server's list differs in 10 hashes; the local list is put back before each run.
        var saved = Path.Combine(h.Root, "local-list-" + count);
        // Kept outside the data folder, so that runs of the app cannot change this copy.
        File.Copy(Path.Combine(data, "Sablecove", "version.txt"), saved, overwrite: true);
        // The null writer keeps the server's log out of the printed figures. The server stops when
        // the method is left, on the early return as well.
        await using var server = new ResourceServer(new ResourceServerOptions { Folder = v2, ReportSignKey = "abcdefghijklmn", UpdateFlag = 1, Log = TextWriter.Null });
        await server.StartAsync();
        var settings = UpdateSettings(h, server);
        var updates = new List<AppRun>();
        for (int i = 0; i < Runs; i++)
        {
            File.Copy(saved, Path.Combine(data, "Sablecove", "version.txt"), overwrite: true);
            var run = AppRun.Start(app, data, settings, Registered, TimeSpan.FromMinutes(2));
            // Exactly 10 entries must be due, the number changed in the second build. Any other
            // count means the run started from a different list, and its time would not belong in
            // this sample. The check also makes the later reads of the comparison valid.
            if (run.Comparison() is not { } c || c.ToFetch != 10)
            {
                Console.WriteLine("  the update did not compare as expected: " + run.Tail());
                return failures + 1;
            }
            updates.Add(run);
        }
        var compare = updates.Select(r => r.Comparison()!.Value.Total).ToList();
        Console.WriteLine($"  compare, 10 of {lines:N0} lines changed: {Spread(compare)} over {updates.Max(r => r.Comparison()!.Value.Frames)} frames at most, longest stretch {Spread(updates.Select(r => r.Comparison()!.Value.Longest).ToList())}, longest frame {Spread(updates.Select(r => r.Comparison()!.Value.LongestFrame).ToList())}; the data folder listed meanwhile the list is fetched, in {Spread(updates.Select(r => r.Comparison()!.Value.Listing).ToList())}, the compare waited for it in {updates.Count(r => r.Comparison()!.Value.Waits > 0)} of {updates.Count} runs");
        if (count <= 10_000)
        {
            failures += Verdict("compare <= 16 ms", Median(compare) <= 16);
        }
        Console.WriteLine($"  peak memory: warm start {Spread(warm.Select(r => r.PeakMib).ToList(), "MiB")}, update {Spread(updates.Select(r => r.PeakMib).ToList(), "MiB")}; the list {Mib(listBytes)} (demo app's warm start in the same run: {Spread(WarmDemoPeaks(h), "MiB")})");
        // The server folders have the same names for each size, so they must be gone before the
        // next size builds into them.
        Directory.Delete(data, recursive: true);
        Directory.Delete(v1, recursive: true);
        Directory.Delete(v2, recursive: true);
        return failures;
    }

    // The demo app's own warm start, for the memory a start holds without a large list.
    private static List<double> WarmDemoPeaks(BootHarness h)
    {
        // Relies on the copy made under this name before the first size was measured.
        var app = Path.Combine(h.Root, "demo-app");
        var data = Path.Combine(h.Root, "demo-warm");
        // Not counted: on a new folder this is a first run, which would not be comparable with the
        // warm peaks below.
        AppRun.Start(app, data, null, Registered, TimeSpan.FromMinutes(1));
        var peaks = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            peaks.Add(AppRun.Start(app, data, null, Registered, TimeSpan.FromMinutes(1)).PeakMib);
        }
        return peaks;
    }

    /// <summary>
    /// A list of 1,000,000 more lines: named by the server only (all to fetch; the first fetch fails, as the bundles
    /// do not exist), and then already in place (the files present, the local list the same as the server's). The
    /// baseline in the same run: the same update with the package's own short list.
    /// </summary>
    public static async Task<int> Huge(int extra)
    {
        int failures = 0;
        Console.WriteLine($"lists-huge: {extra:N0} more lines, the built app as a fresh process, {HugeRuns} runs each (median, min-max)");
        using var h = new BootHarness();
        var app = h.CopyBuiltApp();
        var root = Path.Combine(h.Root, "server");
        h.Build("content", 10, 64, seed: 6, root, package: true);
        h.WriteDevSettings();
        var data = Path.Combine(h.Root, "data");
        // This run also writes the local list that is read back below as the short one.
        if (AppRun.Start(app, data, null, Registered, TimeSpan.FromMinutes(2)).Registration() is null)
        {
            Console.WriteLine("  the first run did not register");
            return 1;
        }
        await using var server = new ResourceServer(new ResourceServerOptions { Folder = root, ReportSignKey = "abcdefghijklmn", UpdateFlag = 1, Log = TextWriter.Null });
        await server.StartAsync();
        var settings = UpdateSettings(h, server);
        var local = Path.Combine(data, "Sablecove", "version.txt");
        var smallLocal = File.ReadAllBytes(local);

        var baseline = new List<AppRun>();
        for (int i = 0; i < HugeRuns; i++)
        {
            // The last argument marks a line within the run: the peak up to the compare is taken
            // there, and the overall peak at the end of the run. The two are reported separately.
            var run = AppRun.Start(app, data, settings, Registered, TimeSpan.FromMinutes(2), Compared);
            if (run.Comparison() is null || run.Registration() is null)
            {
                Console.WriteLine("  the update with the short list did not register: " + run.Tail());
                return 1;
            }
            baseline.Add(run);
        }

        var serverList = Path.Combine(root, "android", "version.txt");
        // The baseline has to be finished by now, since the server's short list is overwritten
        // here. The same bytes are kept in memory to serve as the local list later.
        var huge = HugeList(File.ReadAllBytes(serverList), extra);
        File.WriteAllBytes(serverList, huge);
        long size = huge.Length;
        // With 1,000,000 added lines of 60 bytes each the list is about 57 MiB, so the limit comes
        // to about 236 MiB.
        long limit = 3 * size + 64L * 1024 * 1024;
        Console.WriteLine($"  the list: {Mib(size)}; peak limit 3 x the list + 64 MiB = {Mib(limit)}");
        Console.WriteLine($"  baseline, the same update with the package's {smallLocal.Length} bytes list: compare {Spread(baseline.Select(r => r.Comparison()!.Value.Total).ToList())}; longest frame {Spread(baseline.Select(r => r.Comparison()!.Value.LongestFrame).ToList())}, the first frame {Spread(baseline.Select(r => r.Comparison()!.Value.FirstFrame).ToList())}; peak through the compare {Spread(baseline.Select(r => r.PeakAtMarkMib).ToList(), "MiB")}, through the registration {Spread(baseline.Select(r => r.PeakMib).ToList(), "MiB")}");

        var fetching = new List<AppRun>();
        for (int i = 0; i < HugeRuns; i++)
        {
            // Starting from the short list makes each added line new to the app, so the whole
            // addition counts as due in each run.
            File.WriteAllBytes(local, smallLocal);
            // The run ends at the first bundle's failure: its manifest is not on the server.
            var run = AppRun.Start(app, data, settings, l => l.StartsWith("更新资源-->", StringComparison.Ordinal) || Registered(l), TimeSpan.FromMinutes(5), Compared);
            // A lower bound is enough, as only the added lines must all be due.
            if (run.Comparison() is not { } c || c.ToFetch < extra)
            {
                Console.WriteLine("  the compare did not finish: " + run.Tail());
                return failures + 1;
            }
            fetching.Add(run);
        }
        failures += Report("all to fetch", fetching, limit);
        Console.WriteLine($"  all to fetch: peak through the first (failing) download {Spread(fetching.Select(r => r.PeakMib).ToList(), "MiB")}");
        // Uses the peak of the whole run, while the report above judges the peak at the compare's
        // mark.
        failures += Verdict($"all to fetch: peak through the first download <= {Mib(limit)}", fetching.All(r => r.PeakMib * 1024 * 1024 <= limit));

        // The same lines in place: every named file exists and the local list is the server's.
        var watch = Stopwatch.StartNew();
        var folder = Path.Combine(data, "Sablecove");
        for (int i = 0; i < extra; i++)
        {
            var path = Path.Combine(folder, HugeName(i));
            // Names are grouped by thousands, so a multiple of 1000 is the first file of its
            // folder. This must stay in step with the grouping in HugeName, or the writes would
            // hit folders that do not exist.
            if (i % 1000 == 0)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }
            File.WriteAllBytes(path, Array.Empty<byte>());
        }
        Console.WriteLine($"  ({extra:N0} empty files made in {watch.Elapsed.TotalSeconds:F0} s)");
        var present = new List<AppRun>();
        for (int i = 0; i < HugeRuns; i++)
        {
            // Byte for byte the server's list, so nothing may be due for fetching.
            File.WriteAllBytes(local, huge);
            var run = AppRun.Start(app, data, settings, Registered, TimeSpan.FromMinutes(5), Compared);
            if (run.Comparison() is not { } c || c.ToFetch != 0 || run.Registration() is null)
            {
                Console.WriteLine("  the up-to-date boot did not register: " + run.Tail());
                return failures + 1;
            }
            present.Add(run);
        }
        failures += Report("all in place", present, limit);
        // One synchronous call by design, so outside the compare's targets: its figures are shown against the same bound.
        bool fits = present.All(r => r.PeakMib * 1024 * 1024 <= limit);
        // Printed only: going over the limit here does not add to the failures.
        Console.WriteLine($"  registration of the {extra:N0} more lines in place (one frame, outside the compare's targets): {Spread(present.Select(r => r.Registration()!.Value.Registration).ToList())}; peak through it {Spread(present.Select(r => r.PeakMib).ToList(), "MiB")}, {(fits ? "within" : "OVER")} {Mib(limit)}");
        return failures;
    }

    // A settings file that points the app's update state and resource server at the content tool's server.
    private static string UpdateSettings(BootHarness h, ResourceServer server)
    {
        // The file name is fixed, so each call replaces the previous settings. The server must
        // have been started, as its address and port are written into the file.
        var settings = Path.Combine(h.Root, "update-settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["RequestUpdateState"] = "1",
            ["assetsUri"] = server.BaseUri + "android/",
            ["requestUpdateStateHost"] = "http://127.0.0.1",
            ["requestUpdateStatePort"] = server.BaseUri.Port.ToString(CultureInfo.InvariantCulture),
        }));
        return settings;
    }

    /// <summary>
    /// Prints the compare's figures for one scenario and returns its number of missed targets. The
    /// caller must pass only runs whose comparison was logged.
    /// </summary>
    private static int Report(string what, List<AppRun> runs, long limit)
    {
        var compared = runs.Select(r => r.Comparison()!.Value).ToList();
        var longest = compared.Select(c => c.Longest).ToList();
        var frames = compared.Select(c => c.LongestFrame).ToList();
        var first = compared.Select(c => c.FirstFrame).ToList();
        var peaks = runs.Select(r => r.PeakAtMarkMib).ToList();
        Console.WriteLine($"  {what}: compare {Spread(compared.Select(c => c.Total).ToList())} over {Spread(compared.Select(c => (double)c.Frames).ToList(), "frames")}, longest stretch {Spread(longest)}; longest frame {Spread(frames)}, the first frame (which also handles the update state's answer) {Spread(first)}; data folder listed in {Spread(compared.Select(c => c.Listing).ToList())}; peak through the compare {Spread(peaks, "MiB")}");
        // Judged on the worst value of all runs, not the median: longest frames of 40, 60 and 101
        // ms miss the target. The verdicts are added, so each one is evaluated and printed even
        // after a miss.
        return Verdict($"{what}: no frame over 100 ms while compared (the first one included)", frames.Concat(first).Max() <= 100)
            + Verdict($"{what}: no compare stretch over 100 ms", longest.Max() <= 100)
            + Verdict($"{what}: peak through the compare <= {Mib(limit)}", peaks.All(p => p * 1024 * 1024 <= limit));
    }

    /// <summary>
    /// Shares its prefix with the registration line, so the second phrase is what tells the two
    /// apart.
    /// </summary>
    private static bool Compared(string line) => line.StartsWith("version list:", StringComparison.Ordinal) && line.Contains("compared with", StringComparison.Ordinal);

    /// <summary>
    /// Puts 1000 names in each folder: 12345 gives huge/f0012/b0012345.
    /// </summary>
    private static string HugeName(int i) => string.Create(CultureInfo.InvariantCulture, $"huge/f{i / 1000:D4}/b{i:D7}");

    private static byte[] HugeList(byte[] small, int extra)
    {
        // The end is trimmed because each added line brings its own leading line break; an
        // existing one would leave an empty line in between.
        var sb = new StringBuilder(Encoding.UTF8.GetString(small).TrimEnd());
        for (int i = 0; i < extra; i++)
        {
            // The product is computed as a long and cut to its low 32 bits. As the multiplier is
            // odd, different indexes give different values: 1 gives 9e3779b1 and 2 gives 3c6ef362.
            // With the 24 fixed digits each hash has 32 hex digits.
            sb.Append('\n').Append(HugeName(i)).Append('|').Append(((uint)(i * 2654435761u)).ToString("x8", CultureInfo.InvariantCulture)).Append("0123456789abcdef01234567|1000|1");
        }
        return Encoding.UTF8.GetBytes(sb.Append('\n').ToString());
    }

    /// <summary>
    /// Ends most runs: the app is followed until it logs this line or the time allowed is over.
    /// </summary>
    private static bool Registered(string line) => line.StartsWith("version list:", StringComparison.Ordinal) && line.Contains("registered", StringComparison.Ordinal);
}
