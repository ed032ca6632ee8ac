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
/// connection, as the app's sequential update does). Baseline: nginx. Both log one line per request to a file.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class ServeBenchmarks
{
    private const int Files = 200;
    private const int BundleBytes = 320 * 1024;
    private const long TotalBytes = 64L * 1024 * 1024;

    private string root = null!;
    private ResourceServer serve = null!;
    private StreamWriter serveLog = null!;
    private NginxServer nginx = null!;
    private string serveUrls = null!;
    private string nginxUrls = null!;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        if (NginxServer.Unavailable is { } why)
        {
            throw new InvalidOperationException(why);
        }
        root = Path.Combine(Path.GetTempPath(), "sablecove-bench-serve-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "res");
        var names = WriteFolder(folder);

        serveLog = new StreamWriter(Path.Combine(root, "serve.log")) { AutoFlush = true };
        serve = new ResourceServer(new ResourceServerOptions
        {
            Folder = folder,
            ReportSignKey = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 14),
            Log = serveLog,
        });
        await serve.StartAsync();
        nginx = await NginxServer.StartAsync(folder);

        serveUrls = WriteCurlConfig(Path.Combine(root, "serve.curl"), serve.BaseUri, names);
        nginxUrls = WriteCurlConfig(Path.Combine(root, "nginx.curl"), nginx.BaseUri, names);
        // Both must deliver every byte, or the race is not a fair one.
        foreach (var config in new[] { serveUrls, nginxUrls })
        {
            var sizes = await CurlAsync(config, "%{size_download}\\n");
            long sum = sizes.Split('\n', StringSplitOptions.RemoveEmptyEntries).Sum(s => long.Parse(s, CultureInfo.InvariantCulture));
            if (sum != TotalBytes)
            {
                throw new InvalidOperationException($"{config}: {sum} bytes fetched, {TotalBytes} expected");
            }
        }
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        await serve.DisposeAsync();
        await nginx.DisposeAsync();
        await serveLog.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "nginx, 400 files, 64 MiB, one curl run")]
    public Task Nginx() => CurlAsync(nginxUrls, null);

    [Benchmark(Description = "serve, 400 files, 64 MiB, one curl run")]
    public Task Serve() => CurlAsync(serveUrls, null);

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
    private static async Task<string> CurlAsync(string config, string? writeOut)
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
