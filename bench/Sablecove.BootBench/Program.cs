using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Sablecove.BootBench;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

// The boot's measurements, each against its baseline in the same run (see bench/README.md):
//   unpack   first-run unpacking of 200 bundles / 64 MiB, headless uncapped, start to Logic.Main, against cp -r
//   update   update of 200 changed bundles / 64 MiB from nginx on loopback, against curl fetching the same 400 URLs
//   memory   peak memory during an unpacking of 1 GiB (16 bundles of 64 MiB) above the idle process
//   window   warm start and cold first run (50 bundles) of the app in a window at 60 fps (needs a display or xvfb-run)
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

static int Verdict(string what, bool met)
{
    Console.WriteLine($"  {what}: {(met ? "met" : "MISSED")}");
    return met ? 0 : 1;
}

static TimeSpan Median(List<TimeSpan> times)
{
    times.Sort();
    return times[times.Count / 2];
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
    const int Count = 200, Bytes = 64 * 1024 * 1024 / 200, Runs = 5;
    Console.WriteLine($"unpack: {Count} bundles, {Count * (long)Bytes / (1024 * 1024)} MiB, {Runs} runs each, median");
    using var h = new BootHarness();
    h.Build("content", Count, Bytes, seed: 1, Path.Combine(h.Root, "server"), package: true);
    int lines = BootHarness.Lines(Path.Combine(h.Root, "server", "android", "version.txt")).Trim().Split('\n').Length;
    var assets = Path.Combine(h.Root, "assets");
    Extract(h.PackagePath, assets);
    var boots = new List<TimeSpan>();
    var copies = new List<TimeSpan>();
    int frames = 0;
    string phases = "";
    for (int i = 0; i < Runs + 1; i++)
    {
        var data = Path.Combine(h.Root, "phone" + i);
        var (time, f) = h.Boot(data);
        phases = Phases(h.Timed, "解压读取", time);
        var copy = BootHarness.Run("cp", new[] { "-r", assets, Path.Combine(h.Root, "copy" + i) });
        if (i > 0)
        {
            // The first round warms the JIT and the page cache for both.
            boots.Add(time);
            copies.Add(copy);
            frames = Math.Max(frames, f);
        }
        Directory.Delete(data, recursive: true);
        Directory.Delete(Path.Combine(h.Root, "copy" + i), recursive: true);
    }
    var boot = Median(boots);
    var cp = Median(copies);
    double ratio = boot / cp;
    Console.WriteLine($"  boot to Logic.Main {Ms(boot)}, cp -r {Ms(cp)}, ratio {ratio:F2}; frames {frames} for {lines} lines");
    Console.WriteLine("  last run: " + phases);
    return Verdict("ratio <= 1.5", ratio <= 1.5) + Verdict($"frames <= {lines + 10}", frames <= lines + 10);
}

static async Task<int> Update()
{
    const int Count = 200, Bytes = 64 * 1024 * 1024 / 200, Runs = 3;
    if (NginxServer.Unavailable is { } why)
    {
        Console.WriteLine("update: skipped, " + why);
        return 0;
    }
    Console.WriteLine($"update: {Count} changed bundles, {Count * (long)Bytes / (1024 * 1024)} MiB from nginx, {Runs} runs each, median");
    using var h = new BootHarness();
    var v1 = Path.Combine(h.Root, "server-v1");
    h.Build("content-v1", Count, Bytes, seed: 1, v1, package: true);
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
    // The same 400 URLs the update fetches (each changed bundle's manifest, then the bundle), one after another.
    var changed = built.Where(b => b.Name.StartsWith("pack/", StringComparison.Ordinal)).Select(b => b.Name).ToList();
    var boots = new List<TimeSpan>();
    var curls = new List<TimeSpan>();
    int frames = 0;
    for (int i = 0; i < Runs + 1; i++)
    {
        var data = Path.Combine(h.Root, "phone" + i);
        TestFolders.Copy(unpacked, data);
        var (time, f) = h.Boot(data, settings);
        var dest = Path.Combine(h.Root, "curl" + i);
        var curlArgs = new List<string> { "-s", "-f", "--create-dirs" };
        foreach (var name in changed)
        {
            curlArgs.AddRange(new[] { "-o", Path.Combine(dest, name + ".manifest"), nginx.BaseUri + "android/" + name + ".manifest" });
            curlArgs.AddRange(new[] { "-o", Path.Combine(dest, name), nginx.BaseUri + "android/" + name });
        }
        var curl = BootHarness.Run("curl", curlArgs);
        if (h.Sink.Infos.Count(l => l.StartsWith("Logic.Main", StringComparison.Ordinal) || l == "更新完成") == 0)
        {
            throw new InvalidOperationException("the update did not register");
        }
        if (i > 0)
        {
            boots.Add(time);
            curls.Add(curl);
            frames = Math.Max(frames, f);
        }
        Directory.Delete(data, recursive: true);
        Directory.Delete(dest, recursive: true);
    }
    var boot = Median(boots);
    var fetch = Median(curls);
    double ratio = boot / fetch;
    // The update's own one-frame waits: after each bundle, after sending each bundle's GET, and three fixed ones.
    int waits = (2 * changed.Count) + 3;
    Console.WriteLine($"  boot with the update to Logic.Main {Ms(boot)}, curl of {changed.Count * 2} URLs {Ms(fetch)}, ratio {ratio:F2}; frames {frames} for {changed.Count} bundles ({waits} one-frame waits)");
    return Verdict("ratio <= 1.3", ratio <= 1.3) + Verdict($"frames <= {waits + 10}", frames <= waits + 10);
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
        Console.WriteLine($"  {what}: {Ms(Median(times))}{(frames > 0 ? $", {frames} frames" : "")}");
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
    Console.WriteLine("window: the built app at 60 fps, start to Logic.Main from its log");
    var xvfb = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : "xvfb-run";
    using var h = new BootHarness();
    var appDir = h.CopyBuiltApp();
    h.Build("content", 50, 64 * 1024, seed: 4, Path.Combine(h.Root, "server"), package: true);
    h.WriteDevSettings();
    // The unpacking's own one-frame waits (after sending each bundle's GET, and one at its end) at 60 fps.
    int waits = BootHarness.Lines(Path.Combine(h.Root, "server", "android", "version.txt")).Trim().Split('\n').Length + 1;
    Console.WriteLine($"  the cold run's floor: {waits} one-frame waits, {waits * 1000.0 / 60:F0} ms at 60 fps");
    var data = Path.Combine(h.Root, "data");
    int failures = 0;
    foreach (var (what, limit) in new[] { ("cold first run, 50 bundles", 500.0), ("warm start", 1000.0) })
    {
        var log = Path.Combine(data, "logs", "sablecove.log");
        long before = File.Exists(log) ? new FileInfo(log).Length : 0;
        var args = new List<string>();
        string file = "dotnet";
        if (xvfb is not null)
        {
            file = xvfb;
            args.AddRange(new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" });
        }
        args.AddRange(new[] { Path.Combine(appDir, "Sablecove.dll"), "--data", data, "--frames", "240" });
        BootHarness.Run(file, args);
        var bytes = File.ReadAllBytes(log);
        var lines = System.Text.Encoding.UTF8.GetString(bytes, (int)before, bytes.Length - (int)before).Split('\n');
        if (lines.FirstOrDefault(l => l.Contains("start scene", StringComparison.Ordinal)) is not { } started)
        {
            Console.WriteLine($"  {what}: the app did not start: " + string.Join(" | ", lines.Take(5)));
            failures++;
            continue;
        }
        var first = Stamp(started);
        var entered = lines.FirstOrDefault(l => l.Contains("gamecore--->asset", StringComparison.Ordinal));
        if (entered is null)
        {
            Console.WriteLine($"  {what}: the logic was not entered");
            failures++;
            continue;
        }
        double ms = (Stamp(entered) - first).TotalMilliseconds;
        Console.WriteLine($"  {what}: start scene to the logic's loading {ms:F0} ms");
        failures += Verdict($"{what} < {limit:F0} ms", ms < limit);
    }
    return failures;
}

static DateTime Stamp(string line) => DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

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
