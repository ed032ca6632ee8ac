using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Sablecove.TestSupport;
using Sablecove.Tools.Serve;

namespace Sablecove.Bench;

/// <summary>
/// The content tool's server against nginx serving the same resource folder: 200 bundles of 320 KiB and 200
/// manifests of about 7.7 KiB (64 MiB in all), fetched over the same URLs by one curl run each (curl reuses its
/// connection, as the app's sequential update does). Baseline: nginx, a process of its own logging to a file. The
/// main row is the content tool's <c>serve</c> command as it is run, a process of its own (its log lines go to its
/// standard output, read and dropped here); a third row runs the same <see cref="ResourceServer"/> inside this
/// process, where socket operations finish on the thread pool (as in a test or beside other socket code).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class ServeBenchmarks
{
    private ServeRaceFixture race = null!;

    [GlobalSetup]
    public async Task SetupAsync() => race = await ServeRaceFixture.StartAsync();

    [GlobalCleanup]
    public Task CleanupAsync() => race.DisposeAsync().AsTask();

    [Benchmark(Baseline = true, Description = "nginx, 400 files, 64 MiB, one curl run")]
    public Task Nginx() => ServeRaceFixture.CurlAsync(race.NginxUrls, null);

    [Benchmark(Description = "serve (the tool's command, a process of its own), 400 files, 64 MiB, one curl run")]
    public Task Serve() => ServeRaceFixture.CurlAsync(race.ServeUrls, null);

    [Benchmark(Description = "ResourceServer inside this process (thread-pool completions), same run")]
    public Task InProcess() => ServeRaceFixture.CurlAsync(race.InProcessUrls, null);
}

/// <summary>
/// The same race with the three servers taking turns: each round fetches the 400 files once from each, in an order
/// that rotates, so load that comes and goes on a shared machine falls on all three alike (BenchmarkDotNet measures
/// one row after the other). Prints the medians, the median of each round's ratio to nginx with its spread, and
/// whether serve meets its target (ratio at most 1.3); exit code 1 when it does not.
/// </summary>
public static class ServeRace
{
    public const double Target = 1.3;

    public static async Task<int> RunAsync(int rounds = 40, int warmups = 5)
    {
        await using var race = await ServeRaceFixture.StartAsync();
        var servers = new[] { ("nginx", race.NginxUrls), ("serve", race.ServeUrls), ("in process", race.InProcessUrls) };
        var times = servers.ToDictionary(s => s.Item1, _ => new List<double>());
        for (int round = 0; round < warmups + rounds; round++)
        {
            for (int k = 0; k < servers.Length; k++)
            {
                var (name, urls) = servers[(round + k) % servers.Length];
                var clock = Stopwatch.StartNew();
                await ServeRaceFixture.CurlAsync(urls, null);
                if (round >= warmups)
                {
                    times[name].Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"400 files, 64 MiB, one curl run each, {rounds} rounds in turn after {warmups} warm-up rounds; medians:"));
        bool met = true;
        foreach (var (name, _) in servers)
        {
            var t = times[name];
            var ratios = t.Zip(times["nginx"], (a, b) => a / b).Order().ToList();
            var line = string.Create(CultureInfo.InvariantCulture, $"  {name,-10} {Median(t),7:F1} ms");
            if (name != "nginx")
            {
                line += string.Create(CultureInfo.InvariantCulture,
                    $"   ratio {Median(ratios):F2} (10th-90th percentile {ratios[ratios.Count / 10]:F2}-{ratios[ratios.Count * 9 / 10]:F2})");
            }
            if (name == "serve")
            {
                met = Median(ratios) <= Target;
                line += met ? $"   target <= {Target}: met" : $"   target <= {Target}: MISSED";
            }
            Console.WriteLine(line);
        }
        return met ? 0 : 1;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

/// <summary>
/// The servers of the race and their curl configurations: a resource folder of 200 bundles of 320 KiB and 200
/// manifests of about 7.7 KiB (64 MiB in all), served by nginx (a process of its own, logging to a file), by the
/// content tool's <c>serve</c> command as it is run (a process of its own; its log lines go to its standard output,
/// read and dropped here), and by a <see cref="ResourceServer"/> inside this process (logging to a file).
/// </summary>
internal sealed class ServeRaceFixture : IAsyncDisposable
{
    private const int Files = 200;
    private const int BundleBytes = 320 * 1024;
    private const long TotalBytes = 64L * 1024 * 1024;

    private string root = null!;
    private ResourceServer inProcess = null!;
    private StreamWriter inProcessLog = null!;
    private Process serve = null!;
    private NginxServer nginx = null!;

    public string ServeUrls { get; private set; } = null!;

    public string InProcessUrls { get; private set; } = null!;

    public string NginxUrls { get; private set; } = null!;

    public static async Task<ServeRaceFixture> StartAsync()
    {
        if (NginxServer.Unavailable is { } why)
        {
            throw new InvalidOperationException(why);
        }
        var race = new ServeRaceFixture();
        var root = race.root = Path.Combine(Path.GetTempPath(), "sablecove-bench-serve-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "res");
        var names = WriteFolder(folder);

        var signKey = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 14);
        race.inProcessLog = new StreamWriter(Path.Combine(root, "serve.log")) { AutoFlush = true };
        race.inProcess = new ResourceServer(new ResourceServerOptions { Folder = folder, ReportSignKey = signKey, Log = race.inProcessLog });
        await race.inProcess.StartAsync();
        Uri serveUri;
        (race.serve, serveUri) = await StartServeAsync(root, folder, signKey);
        race.nginx = await NginxServer.StartAsync(folder);

        race.ServeUrls = WriteCurlConfig(Path.Combine(root, "serve.curl"), serveUri, names);
        race.InProcessUrls = WriteCurlConfig(Path.Combine(root, "in-process.curl"), race.inProcess.BaseUri, names);
        race.NginxUrls = WriteCurlConfig(Path.Combine(root, "nginx.curl"), race.nginx.BaseUri, names);
        // All must deliver every byte, or the race is not a fair one.
        foreach (var config in new[] { race.ServeUrls, race.InProcessUrls, race.NginxUrls })
        {
            var sizes = await CurlAsync(config, "%{size_download}\\n");
            long sum = sizes.Split('\n', StringSplitOptions.RemoveEmptyEntries).Sum(s => long.Parse(s, CultureInfo.InvariantCulture));
            if (sum != TotalBytes)
            {
                throw new InvalidOperationException($"{config}: {sum} bytes fetched, {TotalBytes} expected");
            }
        }
        return race;
    }

    public async ValueTask DisposeAsync()
    {
        serve.Kill();
        await serve.WaitForExitAsync();
        serve.Dispose();
        await inProcess.DisposeAsync();
        await nginx.DisposeAsync();
        await inProcessLog.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>200 bundles and 200 manifests, 64 MiB exactly; returns their names in fetch order.</summary>
    private static List<string> WriteFolder(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "bundles"));
        long manifestBytes = TotalBytes - (long)Files * BundleBytes;
        var random = new Random(20261224);
        var names = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            var bundle = $"bundles/b{i:D3}";
            var bytes = new byte[BundleBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, bundle), bytes);
            // Spread the remainder so the total is exact.
            var manifest = new byte[manifestBytes / Files + (i < manifestBytes % Files ? 1 : 0)];
            random.NextBytes(manifest);
            File.WriteAllBytes(Path.Combine(folder, bundle + ".manifest"), manifest);
            names.Add(bundle + ".manifest");
            names.Add(bundle);
        }
        return names;
    }

    /// <summary>Starts <c>sablecove-tools serve FOLDER --port 0</c> as a process of its own; returns it and the address its first line names.</summary>
    private static async Task<(Process Process, Uri Address)> StartServeAsync(string root, string folder, string signKey)
    {
        var tool = Path.Combine(Path.GetDirectoryName(typeof(ResourceServer).Assembly.Location)!, "sablecove-tools.dll");
        if (!File.Exists(Path.ChangeExtension(tool, ".runtimeconfig.json")))
        {
            throw new InvalidOperationException($"the content tool is not built beside the benchmark ({tool})");
        }
        var settings = Path.Combine(root, "serve-settings.json");
        await File.WriteAllTextAsync(settings, $$"""{ "ReportSignKey": "{{signKey}}" }""");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { tool, "serve", folder, "--port", "0", "--settings", settings })
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("serve did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var first = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
        var at = first.IndexOf(" at http://", StringComparison.Ordinal);
        if (at < 0)
        {
            process.Kill();
            throw new InvalidOperationException($"serve did not start: {first} {await process.StandardError.ReadToEndAsync(timeout.Token)}");
        }
        // Its log lines are read as a terminal would read them, and dropped.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
        return (process, new Uri(first[(at + 4)..].Split(' ')[0]));
    }

    private static string WriteCurlConfig(string path, Uri baseUri, List<string> names)
    {
        var config = new StringBuilder();
        foreach (var name in names)
        {
            config.Append(CultureInfo.InvariantCulture, $"url = \"{new Uri(baseUri, name)}\"\noutput = \"/dev/null\"\n");
        }
        File.WriteAllText(path, config.ToString());
        return path;
    }

    /// <summary>One curl run over every URL of the config; fails unless every fetch succeeded.</summary>
    public static async Task<string> CurlAsync(string config, string? writeOut)
    {
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--config", config })
        {
            info.ArgumentList.Add(a);
        }
        if (writeOut is not null)
        {
            info.ArgumentList.Add("--write-out");
            info.ArgumentList.Add(writeOut);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("curl did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl exited with {process.ExitCode}: {await error}");
        }
        return await output;
    }
}
