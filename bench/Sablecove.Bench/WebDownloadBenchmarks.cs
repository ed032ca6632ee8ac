using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Sablecove.Bench;

/// <summary>
/// 200 bundles with their manifests (64 MiB in all, random bytes) downloaded one after another from a loopback static
/// server, by the web request manager (<c>RequestWebAssetsBundleOrManifest</c>, headless host stepped uncapped, files
/// written to a data folder) against the same 400 URLs fetched one after another with a plain <see cref="HttpClient"/>
/// loop in this process (baseline), and against curl run once over them. Target: ratio to the plain loop at most 1.3.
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
        urls = names.SelectMany(n => new[] { server.BaseUrl + n + ".manifest", server.BaseUrl + n }).ToArray();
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

    [Benchmark(Baseline = true, Description = "plain HttpClient loop, 400 GETs")]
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
        public Columns() => AddColumn(new RatioToCurlColumn());
    }
}
