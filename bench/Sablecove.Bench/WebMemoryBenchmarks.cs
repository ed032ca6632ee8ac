using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Sablecove.Bench;

/// <summary>
/// Peak memory while the web request manager downloads 16 bundles of 64 MiB (with small manifests) one after another
/// to files, from Kestrel on loopback. Target: at most 3 × 64 MiB above the idle process. The baseline row is a
/// plain <see cref="HttpClient"/> loop that fetches each bundle into an array and writes it with File.WriteAllBytes.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class WebMemoryBenchmarks
{
    private const int Count = 16;
    private const int BundleBytes = 64 << 20;

    private string folder = null!;
    private string[] names = null!;
    private IWebBenchServer server = null!;
    private HttpClient client = null!;
    private WebBenchManager manager = null!;
    private long idle;

    private async Task Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "sablecove-bench-webmem-" + Guid.NewGuid().ToString("N"));
        var www = Path.Combine(folder, "www");
        names = WebBenchContent.Write(www, Count, BundleBytes, 1024);
        server = await KestrelFolderServer.StartAsync(www);
        client = new HttpClient();
        manager = new WebBenchManager();
    }

    // Each benchmark runs in a process of its own: each clears only its own figure.
    [GlobalSetup(Target = nameof(Plain))]
    public async Task SetupPlain()
    {
        await Setup();
        PeakMemory.Reset(nameof(Plain));
    }

    [GlobalSetup(Target = nameof(Manager))]
    public async Task SetupManager()
    {
        await Setup();
        PeakMemory.Reset(nameof(Manager));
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

    [IterationSetup]
    public void Before() => idle = PeakMemory.Idle();

    [IterationCleanup(Target = nameof(Plain))]
    public void AfterPlain() => PeakMemory.Record(nameof(Plain), PeakMemory.HighWaterMark() - idle);

    [IterationCleanup(Target = nameof(Manager))]
    public void AfterManager() => PeakMemory.Record(nameof(Manager), PeakMemory.HighWaterMark() - idle);

    [Benchmark(Baseline = true, Description = "plain HttpClient loop + File.WriteAllBytes, 16 x 64 MiB")]
    public async Task<long> Plain()
    {
        long bytes = 0;
        string root = manager.Root;
        foreach (var name in names)
        {
            var manifest = await client.GetByteArrayAsync(server.BaseUrl + name + ".manifest");
            await File.WriteAllBytesAsync(root + "plain-" + name + ".manifest", manifest);
            var bundle = await client.GetByteArrayAsync(server.BaseUrl + name);
            await File.WriteAllBytesAsync(root + "plain-" + name, bundle);
            bytes += manifest.Length + bundle.Length;
        }
        return Checked(bytes);
    }

    [Benchmark(Description = "WebRequestMgr, 16 x 64 MiB bundles + manifests to files")]
    public long Manager() => Checked(manager.DownloadAll(server.BaseUrl, names));

    private static long Checked(long bytes) =>
        bytes == Count * (BundleBytes + 1024L) ? bytes : throw new InvalidOperationException($"downloaded {bytes} bytes");

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PeakAboveIdleColumn());
    }
}
