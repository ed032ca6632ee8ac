using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Sablecove.Bench;

/// <summary>
/// 200 bundles with their manifests (64 MiB in all, random bytes) downloaded one after another from a loopback static
/// server, by the web request manager (<c>RequestWebAssetsBundleOrManifest</c>, headless host stepped uncapped, files
/// written to a data folder over the previous iteration's) against plain <see cref="HttpClient"/> loops in this process
/// over the same 400 URLs that do the same work: one writes each file under its name, one writes it under a temporary
/// name beside it, deletes the older file and renames the new one into place. Targets: at most 1.3 times the first,
/// 1.1 times the second. Also shown: a plain loop that writes nothing and curl run once over the URLs.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class WebDownloadBenchmarks
{
    private const int Count = 200;
    private const int ManifestBytes = 1024;
    private const int BundleBytes = (64 << 20) / Count - ManifestBytes;

    private string folder = null!;
    private string[] names = null!;
    private string[] urls = null!;
    private string[] writePaths = null!;
    private string[] atomicPaths = null!;
    private string curlConfig = null!;
    private IWebBenchServer server = null!;
    private HttpClient client = null!;
    private WebBenchManager manager = null!;

    /// <summary>The static server: Kestrel in this process, or nginx.</summary>
    [Params("kestrel", "nginx")]
    public string Server { get; set; } = "kestrel";

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-web-" + Guid.NewGuid().ToString("N"));
        var www = Path.Combine(folder, "www");
        names = WebBenchContent.Write(www, Count, BundleBytes, ManifestBytes);
        server = Server == "nginx"
            ? await NginxFolderServer.StartAsync(www) ?? throw new InvalidOperationException("nginx is not installed")
            : await KestrelFolderServer.StartAsync(www);
        var files = names.SelectMany(n => new[] { n + ".manifest", n }).ToArray();
        urls = files.Select(f => server.BaseUrl + f).ToArray();
        writePaths = WebBenchPlainLoop.Paths(Path.Combine(folder, "plain-write"), files);
        atomicPaths = WebBenchPlainLoop.Paths(Path.Combine(folder, "plain-atomic"), files);
        curlConfig = WebBenchCurl.WriteConfig(folder, urls);
        client = new HttpClient();
        manager = new WebBenchManager();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        manager.Dispose();
        client.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Description = "plain loop, each file written under its name")]
    public Task<long> PlainWrite() => WebBenchPlainLoop.FetchAllAsync(client, urls, writePaths, atomic: false);

    [Benchmark(Description = "plain loop, temporary file, old deleted, renamed")]
    public Task<long> PlainAtomic() => WebBenchPlainLoop.FetchAllAsync(client, urls, atomicPaths, atomic: true);

    [Benchmark(Description = "plain loop, nothing written")]
    public async Task<long> PlainHttpClient()
    {
        long bytes = 0;
        foreach (var url in urls)
        {
            bytes += (await client.GetByteArrayAsync(url)).Length;
        }
        return bytes;
    }

    [Benchmark(Description = "WebRequestMgr, 200 bundles + manifests to files")]
    public long Manager() =>
        manager.DownloadAll(server.BaseUrl, names) is var bytes && bytes == Count * (long)(BundleBytes + ManifestBytes)
            ? bytes
            : throw new InvalidOperationException("a download came short");

    [Benchmark(Description = "curl once over the 400 URLs")]
    public Task Curl() => WebBenchCurl.RunAsync(curlConfig);

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(
            new RatioToRowColumn(nameof(PlainWrite), "vs write loop", "the plain loop writing each file under its name"),
            new RatioToRowColumn(nameof(PlainAtomic), "vs atomic loop", "the plain loop writing a temporary file and renaming it"),
            new RatioToRowColumn(nameof(Curl), "vs curl", "curl fetching the same URLs once"));
    }
}
