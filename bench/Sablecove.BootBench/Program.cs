using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Sablecove.BootBench;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;
using static Sablecove.BootBench.Figures;

// The boot's measurements, each against its baseline in the same run (see bench/README.md):
//   unpack   first-run unpacking of 200 bundles / 64 MiB by the built app as a fresh process, headless, from the
//            process's start to Logic.Main, against cp -r as a process; with and without ReadyToRun, and the same
//            boot inside this process as a breakdown
//   update   update of 200 changed bundles / 64 MiB from nginx on loopback, timed so, against curl fetching the same
//            400 URLs in one process
//   memory   peak memory during an unpacking of 1 GiB (16 bundles of 64 MiB) above the idle process
//   window   warm start and cold first run (50 bundles) of the built app in a window at 60 fps, from the process's
//            start to Logic.Main (on the session's display, else on an Xvfb started for the mode)
//   lists    (not in the default set) the built app as a fresh process with 10,000 and 50,000 bundles: decision and
//            registration, the update's compare, the start scene, peak memory
//   lists-huge (not in the default set) a version list of 1,000,000 more lines: frames and peak memory of the compare
//   frames   (not in the default set) the window's frame CPU time on the demo game's busiest screen, against the same
//            window with the UI and world hidden (needs a display or xvfb-run; the app's build puts the demo package
//            beside the harness)
//   game     (not in the default set) the demo game's frame time headless on its busiest screen (meadow open, 200
//            pickups, 50 crickets) against the engine's plain draw-list build, and the bytes allocated per frame
//   fetch    (diagnostic, not in the default set) the engine's fetch alone of the unpack's 406 package entries, one
//            after another on an uncapped headless host, with plain writes: the floor under the unpack's time
var modes = args.Length == 0 ? new[] { "unpack", "update", "memory", "window" } : args;
int failures = 0;
foreach (var mode in modes)
{
    failures += mode switch
    {
        "unpack" => Unpack(),
        "update" => await Update(),
        "memory" => Memory(),
        "window" => Window(),
        "fetch" => Fetch(),
        "lists" => await ListBench.Lists(new[] { 10_000, 50_000 }),
        "lists-10k" => await ListBench.Lists(new[] { 10_000 }),
        "lists-huge" => await ListBench.Huge(1_000_000),
        "frames" => FrameHarness.Run(),
        "game" => GameHarness.Run(),
        _ => throw new ArgumentException($"unknown mode '{mode}': use unpack, update, memory, window, fetch, lists, lists-10k, lists-huge, frames or game"),
    };
}
return failures == 0 ? 0 : 1;

static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms";

// Where a boot's time went, from its log lines: up to the first and after the last line that starts with "each".
static string Phases(List<(double Ms, string Line)> timed, string each, TimeSpan took)
{
    var per = timed.Where(l => l.Line.StartsWith(each, StringComparison.Ordinal)).Select(l => l.Ms).ToList();
    if (per.Count < 2)
    {
        return "no bundle lines";
    }
    double total = took.TotalMilliseconds;
    double loop = per[^1] - per[0];
    return string.Create(CultureInfo.InvariantCulture,
        $"{per[0]:F1} ms to the first bundle, {loop:F1} ms for the next {per.Count - 1} ({loop * 1000 / (per.Count - 1):F0} µs each), {total - per[^1]:F1} ms from the last to the end");
}

static void Extract(string package, string to)
{
    using var zip = ZipFile.OpenRead(package);
    foreach (var e in zip.Entries.Where(e => e.FullName.StartsWith("assets/", StringComparison.Ordinal) && !e.FullName.EndsWith('/')))
    {
        var dest = Path.Combine(to, e.FullName["assets/".Length..]);
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        e.ExtractToFile(dest);
    }
}

static int Unpack()
{
    const int Count = 200, Bytes = 64 * 1024 * 1024 / 200, Runs = 7;
    Console.WriteLine($"unpack: {Count} bundles, {Count * (long)Bytes / (1024 * 1024)} MiB, {Runs} rounds after a warm-up, median (min-max)");
    using var h = new BootHarness();
    var fresh = new FreshBoots(h, () => h.Build("content", Count, Bytes, seed: 1, Path.Combine(h.Root, "server"), package: true), TimeSpan.FromMinutes(2));
    int lines = BootHarness.Lines(Path.Combine(h.Root, "server", "android", "version.txt")).Trim().Split('\n').Length;
    var assets = Path.Combine(h.Root, "assets");
    Extract(h.PackagePath, assets);
    var copies = new List<double>();
    var boots = new List<double>();
    int frames = 0;
    string phases = "";
    for (int i = 0; i < Runs + 1; i++)
    {
        // The first round warms the page cache for all of them.
        fresh.Round(b => Path.Combine(h.Root, $"data{b}-{i}"), null, keep: i > 0);
        var copy = BootHarness.Run("cp", new[] { "-r", assets, Path.Combine(h.Root, "copy" + i) });
        var data = Path.Combine(h.Root, "phone" + i);
        var (time, f) = h.Boot(data);
        phases = Phases(h.Timed, "解压读取", time);
        if (i > 0)
        {
            copies.Add(copy.TotalMilliseconds);
            boots.Add(time.TotalMilliseconds);
            frames = Math.Max(frames, f);
        }
        foreach (var folder in Directory.EnumerateDirectories(h.Root).Where(d => Path.GetFileName(d) is var n && (n.StartsWith("data", StringComparison.Ordinal) || n.StartsWith("copy", StringComparison.Ordinal) || n.StartsWith("phone", StringComparison.Ordinal))))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    Console.WriteLine($"  cp -r of the extracted files, as a process: {Spread(copies)}");
    var shipped = fresh.Report("start to Logic.Main", copies, new[] { Mark.StartScene, Mark.FirstFrame, new Mark("unpack begins", l => l == "=========加载资源========="),
        Mark.Starts("first bundle", "解压读取"), Mark.Starts("last bundle", "解压读取", last: true), Mark.InPlace, Mark.LogicLoaded, Mark.LogicMain });
    Console.WriteLine($"  breakdown, the same boot inside this process (warm JIT, from building the host): {Spread(boots)}, ratio {Ratio(boots, copies)}; frames {frames} for {lines} lines");
    Console.WriteLine("    last run: " + phases);
    return Verdict("fresh process <= 1.5 x cp -r", Median(shipped) <= 1.5 * Median(copies)) + Verdict($"frames <= {lines + 10}", frames <= lines + 10);
}

static async Task<int> Update()
{
    const int Count = 200, Bytes = 64 * 1024 * 1024 / 200, Runs = 5;
    if (NginxServer.Unavailable is { } why)
    {
        Console.WriteLine("update: skipped, " + why);
        return 0;
    }
    Console.WriteLine($"update: {Count} changed bundles, {Count * (long)Bytes / (1024 * 1024)} MiB from nginx, {Runs} rounds after a warm-up, median (min-max)");
    using var h = new BootHarness();
    var v1 = Path.Combine(h.Root, "server-v1");
    var fresh = new FreshBoots(h, () => h.Build("content-v1", Count, Bytes, seed: 1, v1, package: true), TimeSpan.FromMinutes(2));
    // The phone before the update: unpacked once by the app itself, and once by this process for the breakdown.
    var appUnpacked = Path.Combine(h.Root, "app-unpacked");
    fresh.Round(_ => appUnpacked, null, keep: false);
    Directory.Delete(Path.Combine(appUnpacked, "logs"), recursive: true);
    var unpacked = Path.Combine(h.Root, "unpacked");
    h.Boot(unpacked);
    var v2 = Path.Combine(h.Root, "server-v2");
    var built = h.Build("content-v2", Count, Bytes, seed: 2, v2, package: false);
    await using var nginx = await NginxServer.StartAsync(v2);
    await using var state = new ResourceServer(new ResourceServerOptions { Folder = v2, ReportSignKey = "abcdefghijklmn", UpdateFlag = 1, Log = TextWriter.Null });
    await state.StartAsync();
    var settings = new Dictionary<string, string>
    {
        ["RequestUpdateState"] = "1",
        ["assetsUri"] = nginx.BaseUri + "android/",
        ["requestUpdateStateHost"] = "http://127.0.0.1",
        ["requestUpdateStatePort"] = state.BaseUri.Port.ToString(CultureInfo.InvariantCulture),
    };
    var settingsFile = Path.Combine(h.Root, "update-settings.json");
    File.WriteAllText(settingsFile, System.Text.Json.JsonSerializer.Serialize(settings));
    // The same 400 URLs the update fetches (each changed bundle's manifest, then the bundle), one after another.
    var changed = built.Where(b => b.Name.StartsWith("pack/", StringComparison.Ordinal)).Select(b => b.Name).ToList();
    var boots = new List<double>();
    var curls = new List<double>();
    int frames = 0;
    for (int i = 0; i < Runs + 1; i++)
    {
        fresh.Round(b =>
        {
            var to = Path.Combine(h.Root, $"data{b}-{i}");
            TestFolders.Copy(appUnpacked, to);
            return to;
        }, settingsFile, keep: i > 0);
        var data = Path.Combine(h.Root, "phone" + i);
        TestFolders.Copy(unpacked, data);
        var (time, f) = h.Boot(data, settings);
        if (h.Sink.Infos.Count(l => l.StartsWith("Logic.Main", StringComparison.Ordinal) || l == "更新完成") == 0)
        {
            throw new InvalidOperationException("the update did not register");
        }
        var dest = Path.Combine(h.Root, "curl" + i);
        var curlArgs = new List<string> { "-s", "-f", "--create-dirs" };
        foreach (var name in changed)
        {
            curlArgs.AddRange(new[] { "-o", Path.Combine(dest, name + ".manifest"), nginx.BaseUri + "android/" + name + ".manifest" });
            curlArgs.AddRange(new[] { "-o", Path.Combine(dest, name), nginx.BaseUri + "android/" + name });
        }
        var curl = BootHarness.Run("curl", curlArgs);
        if (i > 0)
        {
            boots.Add(time.TotalMilliseconds);
            curls.Add(curl.TotalMilliseconds);
            frames = Math.Max(frames, f);
        }
        foreach (var folder in Directory.EnumerateDirectories(h.Root).Where(d => Path.GetFileName(d) is var n && (n.StartsWith("data", StringComparison.Ordinal) || n.StartsWith("curl", StringComparison.Ordinal) || n.StartsWith("phone", StringComparison.Ordinal))))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    var fetched = Mark.Starts("bundles fetched", "update: " + changed.Count + " bundle(s) fetched");
    if (fresh.Names.SelectMany(n => fresh.Of(n)).Any(r => double.IsNaN(r.At(fetched.Line))))
    {
        throw new InvalidOperationException("a fresh process did not fetch the update");
    }
    Console.WriteLine($"  curl of the {changed.Count * 2} URLs in one process, written to files: {Spread(curls)}");
    var shipped = fresh.Report("start to Logic.Main with the update", curls, new[] { Mark.StartScene, Mark.FirstFrame, Mark.Starts("update state answered", "update state from"),
        Mark.Starts("first bundle", "update: fetched "), fetched, Mark.InPlace, Mark.LogicLoaded, Mark.LogicMain });
    // The update's own one-frame waits: after each bundle, after sending each bundle's GET, and three fixed ones.
    int waits = (2 * changed.Count) + 3;
    Console.WriteLine($"  breakdown, the same boot inside this process (warm JIT, from building the host): {Spread(boots)}, ratio {Ratio(boots, curls)}; frames {frames} for {changed.Count} bundles ({waits} one-frame waits)");
    return Verdict("fresh process <= 1.3 x curl", Median(shipped) <= 1.3 * Median(curls)) + Verdict($"frames <= {waits + 10}", frames <= waits + 10);
}

static int Fetch()
{
    // The same package as the unpack; each way runs four rounds (the first warms up), median of the other three.
    using var h = new BootHarness();
    var built = h.Build("content", 200, 64 * 1024 * 1024 / 200, seed: 1, Path.Combine(h.Root, "server"), package: true);
    var names = built.SelectMany(b => new[] { b.Name + ".manifest", b.Name }).ToList();
    var assets = Path.Combine(h.Root, "assets");
    Extract(h.PackagePath, assets);
    using var host = new Sablecove.Engine.EngineHost(new Sablecove.Engine.HostOptions
    {
        Profile = new Sablecove.Engine.PlatformProfile { Kind = Sablecove.Engine.PlatformKind.Android, AppVersion = "1", AppDataPath = h.PackagePath, PersistentDataPath = h.Root, StreamingAssetsPath = h.Root },
        LogSinks = Array.Empty<Sablecove.Engine.ILogSink>(),
        IdleWait = BootHarness.IdleWait,
        ResumeBudget = BootHarness.ResumeBudget,
    });
    int round = 0;
    string Folder()
    {
        var to = Path.Combine(h.Root, "out" + round++);
        foreach (var n in names)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, n))!);
        }
        return to;
    }
    static string Temp(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
    void Way(string what, Func<string, int> run)
    {
        var times = new List<TimeSpan>();
        int frames = 0;
        for (int i = 0; i < 4; i++)
        {
            var to = Folder();
            var watch = Stopwatch.StartNew();
            frames = run(to);
            if (i > 0)
            {
                times.Add(watch.Elapsed);
            }
            Directory.Delete(to, recursive: true);
        }
        Console.WriteLine($"  {what}: {Ms(TimeSpan.FromMilliseconds(Median(times.Select(t => t.TotalMilliseconds))))}{(frames > 0 ? $", {frames} frames" : "")}");
    }
    int Step(Sablecove.Engine.WebRequest r)
    {
        int frames = 0;
        while (!r.IsDone)
        {
            host.Step();
            frames++;
        }
        if (r.Result != Sablecove.Engine.WebResult.Success)
        {
            throw new InvalidOperationException(r.Error);
        }
        return frames;
    }
    Console.WriteLine($"fetch: {names.Count} package entries, one after another");
    Way("cp -r of the extracted entries", to =>
    {
        BootHarness.Run("cp", new[] { "-r", assets, to + "-cp" });
        Directory.Delete(to + "-cp", recursive: true);
        return 0;
    });
    Way("plain copy out of the open archive, one thread", to =>
    {
        using var zip = ZipFile.OpenRead(h.PackagePath);
        foreach (var n in names)
        {
            using var from = zip.GetEntry("assets/" + n)!.Open();
            using var file = new FileStream(Path.Combine(to, n), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            from.CopyTo(file, 1 << 20);
        }
        return 0;
    });
    Way("the same, to a temporary name then renamed", to =>
    {
        using var zip = ZipFile.OpenRead(h.PackagePath);
        foreach (var n in names)
        {
            var path = Path.Combine(to, n);
            var temp = Temp(path);
            using (var from = zip.GetEntry("assets/" + n)!.Open())
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                from.CopyTo(file, 1 << 20);
            }
            File.Move(temp, path);
        }
        return 0;
    });
    Way("engine fetch into memory, then File.WriteAllBytes", to =>
    {
        int frames = 0;
        foreach (var n in names)
        {
            using var r = host.Web.Get("jar:file://" + h.PackagePath + "!/assets/" + n);
            frames += Step(r);
            File.WriteAllBytes(Path.Combine(to, n), r.Data!);
        }
        return frames;
    });
    Way("engine fetch to a temporary file, then renamed", to =>
    {
        int frames = 0;
        foreach (var n in names)
        {
            var path = Path.Combine(to, n);
            using var r = host.Web.GetToFile("jar:file://" + h.PackagePath + "!/assets/" + n, Temp(path));
            frames += Step(r);
            File.Move(r.FilePath, path);
        }
        return frames;
    });
    return 0;
}

static int Memory()
{
    const int Count = 16, Bytes = 64 * 1024 * 1024;
    Console.WriteLine($"memory: unpacking {Count} bundles of 64 MiB (1 GiB)");
    using var h = new BootHarness();
    h.Build("content", Count, Bytes, seed: 3, Path.Combine(h.Root, "server"), package: true);
    Directory.Delete(Path.Combine(h.Root, "server"), recursive: true);
    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    long idle = Status("VmRSS");
    ResetPeak();
    long peak = 0;
    h.Boot(Path.Combine(h.Root, "phone"), eachFrame: () => peak = Math.Max(peak, Status("VmRSS")));
    peak = Math.Max(peak, Status("VmHWM"));
    long above = peak - idle;
    const long Limit = (2 * 64 + 100) * 1024L * 1024;
    Console.WriteLine($"  idle {idle / (1024 * 1024)} MiB, peak {peak / (1024 * 1024)} MiB, above idle {above / (1024 * 1024)} MiB (limit {Limit / (1024 * 1024)} MiB)");
    return Verdict("peak above idle <= 2 x 64 MiB + 100 MiB", above <= Limit);
}

static int Window()
{
    const int Runs = 3;
    using var display = XDisplay.Open();
    if (display is null)
    {
        Console.WriteLine("window: skipped, no display and no Xvfb");
        return 0;
    }
    Console.WriteLine($"window: the built app at 60 fps on display {display.Name}, a fresh process from its start to Logic.Main, {Runs} rounds after a warm-up, median (min-max)");
    using var h = new BootHarness();
    var fresh = new FreshBoots(h, () => h.Build("content", 50, 64 * 1024, seed: 4, Path.Combine(h.Root, "server"), package: true), TimeSpan.FromMinutes(1));
    // The unpacking's own one-frame waits (after sending each bundle's GET, and one at its end) at 60 fps.
    int waits = BootHarness.Lines(Path.Combine(h.Root, "server", "android", "version.txt")).Trim().Split('\n').Length + 1;
    Console.WriteLine($"  the cold run's floor: {waits} one-frame waits, {waits * 1000.0 / 60:F0} ms at 60 fps");
    var warm = Path.Combine(h.Root, "warm");
    // The warm start's data folder: unpacked by a first run of each build.
    fresh.Round(b => warm + b, null, keep: false, display.Name);
    for (int i = 0; i < Runs + 1; i++)
    {
        fresh.Round(b => warm + b, null, keep: i > 0, display.Name, "warm");
        fresh.Round(b => Path.Combine(h.Root, $"cold{b}-{i}"), null, keep: i > 0, display.Name, "cold");
    }
    var start = new[] { Mark.StartScene, Mark.FirstFrame };
    var end = new[] { Mark.LogicLoaded, Mark.LogicMain };
    var warmTimes = fresh.Report("warm start", null, start.Concat(end).ToArray(), "warm");
    var coldTimes = fresh.Report("cold first run, 50 bundles", null,
        start.Concat(new[] { new Mark("unpack begins", l => l == "=========加载资源========="), Mark.InPlace }).Concat(end).ToArray(), "cold");
    return Verdict("warm start < 1000 ms", Median(warmTimes) < 1000) + Verdict("cold first run < 500 ms", Median(coldTimes) < 500);
}


static long Status(string field)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith(field + ":", StringComparison.Ordinal))
        {
            return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
    }
    return 0;
}

static void ResetPeak()
{
    try
    {
        // Linux: "5" resets the peak resident set size (VmHWM) to the current one.
        File.WriteAllText("/proc/self/clear_refs", "5");
    }
    catch (IOException)
    {
    }
    catch (UnauthorizedAccessException)
    {
    }
}
